namespace Ridgerun.Game;

/// <summary>The weekly tournament the player is in. Two values with the same endDate are the same tournament.</summary>
public sealed class Tournament
{
    public int currentCount;
    public long endDate;
    public bool isValid;
    public int reward1th;
    public int reward2th;
    public int reward3th;
    public TournamentUser[]? users;
    public int[]? rewards;
}

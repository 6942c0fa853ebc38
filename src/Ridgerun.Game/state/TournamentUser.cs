namespace Ridgerun.Game;

/// <summary>One row of a tournament table.</summary>
public sealed class TournamentUser
{
    public string? cc;
    public int point;
    public string? userId;
    public string? userName;
}

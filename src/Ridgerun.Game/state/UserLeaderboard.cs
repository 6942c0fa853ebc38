namespace Ridgerun.Game;

/// <summary>One row of the global leaderboard.</summary>
public sealed class UserLeaderboard
{
    public string? userName;
    public int point;
    public string? country;
    public bool isMe;
}

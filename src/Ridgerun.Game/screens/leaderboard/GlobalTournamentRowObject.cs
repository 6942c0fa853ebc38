namespace Ridgerun.Game;

/// <summary>One row of the global table: the backend's row, the place shown (from 1) and whether it is the player.</summary>
public sealed class GlobalTournamentRowObject
{
    public UserLeaderboard item;
    public int index;
    public bool isMe;

    public GlobalTournamentRowObject(UserLeaderboard item, int index)
    {
        this.item = item;
        this.index = index;
        isMe = item.isMe;
    }
}

namespace Ridgerun.Game;

/// <summary>One row of the weekly table: the player, the diamonds for the place (0 for none) and the place (from 0).</summary>
public sealed class WeeklyTournamentRowObject
{
    public TournamentUser user;
    public int reward;
    public int index;

    public WeeklyTournamentRowObject(TournamentUser user, int index, Tournament tournament)
    {
        this.user = user;
        this.index = index;
        reward = rewardFor(tournament, index);
    }

    /// <summary>
    /// The prize of a place: the tournament's <c>rewards</c> list when it sends one (0 past its
    /// end), else the three fixed prizes of the first three places.
    /// </summary>
    public static int rewardFor(Tournament tournament, int index)
    {
        if (tournament.rewards is { } rewards) return index >= 0 && index < rewards.Length ? rewards[index] : 0;
        return index switch
        {
            0 => tournament.reward1th,
            1 => tournament.reward2th,
            2 => tournament.reward3th,
            _ => 0,
        };
    }
}

namespace Ridgerun.Game;

public static class TournamentUtils
{
    /// <summary>
    /// Works out the player's place in <paramref name="tournament"/> (1 when the player is not in
    /// the table), the trend arrow against the last known place of the same tournament, and
    /// stores place, arrow and the tournament itself.
    /// </summary>
    public static void findMyRankInTournament(Tournament tournament)
    {
        var pref = SharedPref.getInstance();
        var myId = pref.getUserid();

        var table = new List<TournamentUser>(tournament.users ?? []);
        table.Sort((a, b) => b.point.CompareTo(a.point));
        int index = table.FindIndex(u => u.userId == myId);
        int place = index < 0 ? 1 : index + 1;

        var previous = pref.getCurrentTournament();
        if (previous is null || !tournament.isValid)
            pref.setArrowDirection(0);
        else if (previous.endDate == tournament.endDate)
        {
            int last = pref.getLastKnownRank();
            pref.setArrowDirection(place > last ? -1 : place < last ? 1 : 0);
        }
        // A different tournament keeps the arrow it had.

        pref.setLastKnownRank(place);
        pref.setCurrentTournament(tournament);
    }
}

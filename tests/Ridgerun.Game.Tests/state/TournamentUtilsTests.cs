/*
 * Checks how findMyRankInTournament works out the player's place and the arrow that tells whether
 * it rose or fell. The method returns nothing to the tests: they put the user id, last place,
 * arrow and stored tournament into the shared preferences, call it with a table built by Table,
 * and read the preferences back.
 */
using Ridgerun.Game;

namespace Ridgerun.Game.Tests;

public class TournamentUtilsTests : IDisposable
{
    private readonly GameTestHost game = new();
    private SharedPref pref => game.pref;

    public void Dispose() => game.Dispose();

    private static Tournament Table(long endDate, bool valid, params (string id, int point)[] rows) => new()
    {
        endDate = endDate,
        isValid = valid,
        users = rows.Select(r => new TournamentUser { userId = r.id, point = r.point, userName = r.id }).ToArray(),
    };

    /// <summary>
    /// The table is given unsorted: by points it runs me 90, b 70, a 50, c 10. An id that is not in
    /// the table, or an empty one, ends up with place 1.
    /// </summary>
    [Theory]
    [InlineData("me", 1)]   // highest points although listed last
    [InlineData("b", 2)]
    [InlineData("a", 3)]
    [InlineData("c", 4)]
    [InlineData("stranger", 1)]
    [InlineData("", 1)]
    public void The_place_counts_from_the_highest_points(string myId, int place)
    {
        pref.setUserid(myId);
        TournamentUtils.findMyRankInTournament(Table(10, true, ("a", 50), ("b", 70), ("c", 10), ("me", 90)));
        Assert.Equal(place, pref.getLastKnownRank());
    }

    [Fact]
    public void An_empty_or_missing_table_gives_place_1()
    {
        pref.setUserid("me");
        TournamentUtils.findMyRankInTournament(new Tournament { endDate = 1, isValid = true, users = [] });
        Assert.Equal(1, pref.getLastKnownRank());
        // A leftover 9 makes sure that the 1 below was written by the second call, where users is
        // not set.
        pref.setLastKnownRank(9);
        TournamentUtils.findMyRankInTournament(new Tournament { endDate = 1, isValid = true });
        Assert.Equal(1, pref.getLastKnownRank());
    }

    [Fact]
    public void Equal_points_at_the_top_give_place_1_or_2()
    {
        pref.setUserid("me");
        TournamentUtils.findMyRankInTournament(Table(10, true, ("x", 90), ("me", 90), ("y", 5)));
        // The order among equal points is left open, so either place passes.
        Assert.InRange(pref.getLastKnownRank(), 1, 2);
    }

    [Theory]
    [InlineData(5, 3, 1)]    // better
    [InlineData(3, 5, -1)]   // worse
    [InlineData(4, 4, 0)]
    public void In_the_same_tournament_the_arrow_follows_the_place(int lastPlace, int newPlace, int arrow)
    {
        pref.setUserid("me");
        // Points fall from 99 to 94, so row i has place i; with newPlace 3, "me" holds 97 points.
        var rows = Enumerable.Range(1, 6).Select(i => (id: i == newPlace ? "me" : "p" + i, point: 100 - i)).ToArray();
        pref.setCurrentTournament(Table(77, true));
        pref.setLastKnownRank(lastPlace);
        // No case expects 9, so the arrow must be written even when the place is unchanged.
        pref.setArrowDirection(9);

        TournamentUtils.findMyRankInTournament(Table(77, true, rows));

        Assert.Equal(arrow, pref.getArrowDirection());
        Assert.Equal(newPlace, pref.getLastKnownRank());
    }

    [Fact]
    public void A_new_tournament_keeps_the_arrow_and_stores_place_and_tournament()
    {
        pref.setUserid("me");
        pref.setCurrentTournament(Table(77, true));
        pref.setLastKnownRank(5);
        pref.setArrowDirection(1);

        // The end date 88 differs from the stored 77, which makes this another tournament.
        TournamentUtils.findMyRankInTournament(Table(88, true, ("a", 9), ("b", 8), ("me", 1)));

        Assert.Equal(1, pref.getArrowDirection());
        Assert.Equal(3, pref.getLastKnownRank());
        Assert.Equal(88, pref.getCurrentTournament()!.endDate);
    }

    [Theory]
    [InlineData(false, true)]  // no stored tournament
    [InlineData(true, false)]  // the tournament is over
    public void Without_a_comparison_the_arrow_is_0(bool storedBefore, bool valid)
    {
        pref.setUserid("me");
        if (storedBefore) pref.setCurrentTournament(Table(77, true));
        pref.setLastKnownRank(5);
        // Going from place 5 to 1 would give arrow 1 if compared, so 0 shows that neither the
        // comparison nor the old -1 was used.
        pref.setArrowDirection(-1);

        TournamentUtils.findMyRankInTournament(Table(77, valid, ("me", 1)));

        Assert.Equal(0, pref.getArrowDirection());
        Assert.Equal(1, pref.getLastKnownRank());
    }
}

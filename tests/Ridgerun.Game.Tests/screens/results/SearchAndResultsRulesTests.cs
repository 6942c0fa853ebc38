/*
 * Checks the rules behind the rival search, the place badge, the earnings text and the
 * end-of-tournament panel without building the menu scene. Components are put on bare game objects
 * and their methods called directly, so each test wires up just the fields its path touches. What
 * the rules read, such as points, trend, rank and tournament, is stored in the preferences of the
 * shared GameTestHost first, because the components look there when called.
 */
using Ridgerun.Engine;
using Ridgerun.Game;

namespace Ridgerun.Game.Tests.menus;

public sealed class SearchAndResultsRulesTests : IDisposable
{
    private readonly GameTestHost game = new();

    public void Dispose() => game.Dispose();

    private static SearchPlayerScript Search(int seed = 1)
    {
        var s = new GameObject("Search").AddComponent<SearchPlayerScript>();
        // A fixed seed makes the guest numbers repeatable from run to run.
        s.random = new System.Random(seed);
        return s;
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(999, 0)]
    [InlineData(1000, 1)]
    [InlineData(1249, 1)]
    [InlineData(1250, 2)]
    [InlineData(1500, 3)]
    [InlineData(90000, 3)]
    [InlineData(-1, -1)]
    public void Place_rewards_are_the_base_table_plus_ten_per_tier(int points, int tier)
    {
        var search = Search();
        // The tier rises at 1000, 1250 and 1500 points and stops at 3. With 1249 points the
        // rewards are 50, 40, 30, 20, and with 1250 they are 60, 50, 40, 30. A points value of -1
        // gives tier -1, which takes ten off each place and leaves 0 for the last.
        Assert.Equal(new[] { 40, 30, 20, 10 }.Select(b => b + 10 * tier), search.calculeteGems(points));
    }

    [Fact]
    public void The_backends_point_list_replaces_the_base_table_when_the_dialog_is_prepared()
    {
        // Has to be stored before prepGameScreen, which is where the list takes the place of the
        // base table.
        game.pref.setRaceSettings(new RaceSettings { pointList = [50, 35, 25, 15] });
        var search = Search();
        // prepGameScreen makes its rows from this template, so it must carry a SearchPlayerUIRow.
        search.prefPlayer = Resources.MakeTemplate(() => { var g = new GameObject("Row"); g.AddComponent<SearchPlayerUIRow>(); return g; });
        search.prepGameScreen();
        // 1000 points is tier 1, so ten is added to each entry of the backend's list: 50 becomes
        // 60.
        Assert.Equal([60, 45, 35, 25], search.calculeteGems(1000));
        // Only the three rivals are in this list; the player's own row is held apart in myCarRow.
        Assert.Equal(3, search.playerUI!.Count);
        Assert.NotNull(search.myCarRow);
    }

    [Fact]
    public void A_rival_named_like_the_player_case_ignored_becomes_a_guest_and_a_second_namesake_too()
    {
        var search = Search();
        // Slot 0 holds the player's name and the empty slots await the rivals; the second argument
        // of addUserToList is the slot to fill.
        search.nickList = ["Ace", "", "", ""];
        var first = search.addUserToList("ACE", 1);
        Assert.Matches("^Guest[0-9]{4,5}$", first);
        // Skips the five letters of "Guest" to read the number; both ends of the range are
        // allowed.
        Assert.InRange(int.Parse(first[5..]), 1000, 99998);
        Assert.Equal("Zed", search.addUserToList("Zed", 2));
        // The clash here is with the rival in slot 2, not with the player, so a new name is
        // compared with the earlier rivals too.
        var third = search.addUserToList("zed", 3);
        Assert.StartsWith("Guest", third);
        Assert.Equal(["Ace", first, "Zed", third], search.nickList);
    }

    [Fact]
    public void Distinct_names_stay_as_they_are()
    {
        var search = Search();
        search.nickList = ["Ace", "", "", ""];
        Assert.Equal("Bo", search.addUserToList("Bo", 1));
        Assert.Equal("Cy", search.addUserToList("Cy", 2));
        Assert.Equal("Dee", search.addUserToList("Dee", 3));
    }

    [Theory]
    [InlineData(1, "1st")]
    [InlineData(2, "2nd")]
    [InlineData(3, "3rd")]
    [InlineData(4, "4th")]
    [InlineData(11, "11th")]
    [InlineData(21, "21th")]
    [InlineData(22, "22th")]
    public void The_badge_reads_the_place_with_its_ending(int rank, string text) => Assert.Equal(text, UpDownAreaScript.placeText(rank));

    [Theory]
    [InlineData(0, false, null)]
    [InlineData(1, true, "up_arrow")]
    [InlineData(3, true, "up_arrow")]
    [InlineData(-1, true, "down_arrow")]
    public void The_badge_shows_only_with_a_trend_and_points_its_arrow_by_it(int direction, bool shown, string? arrow)
    {
        // With 40 points the player has earned a badge, so the trend alone decides whether it
        // shows.
        game.pref.setCurrentUser(new User { userName = "Ann", point = 40 });
        var badge = Badge(direction, 2);
        Assert.Equal(shown, badge.gameObject.activeSelf);
        // A hidden badge has no arrow worth comparing; the null in that case only fills the
        // column.
        if (!shown) return;
        Assert.Equal("2nd", badge.textArea!.text);
        Assert.Equal(arrow, badge.arrow!.sprite!.name);
    }

    private UpDownAreaScript Badge(int direction, int rank)
    {
        // The art and both stored values have to be in place before updateAreas, which picks the
        // arrow and the place text from them.
        ArtCatalog.RegisterAll();
        game.pref.setArrowDirection(direction);
        game.pref.setLastKnownRank(rank);
        var badge = new GameObject("Badge").AddComponent<UpDownAreaScript>();
        badge.textArea = new GameObject("Text").AddComponent<Text>();
        badge.arrow = new GameObject("Arrow").AddComponent<Image>();
        badge.updateAreas();
        return badge;
    }

    [Theory]
    [InlineData(0, false, 90, false)]  // a brand-new player: the stored "1st" is only a stand-in
    [InlineData(0, true, 90, true)]    // in the table with no points yet, behind someone who scored
    [InlineData(0, true, 0, false)]    // in a fresh week's table where nobody has scored
    [InlineData(15, false, 90, true)]  // points, the table not fetched
    public void The_badge_waits_for_points_or_a_real_place_in_the_table(int points, bool inTable, int otherPoints, bool shown)
    {
        game.pref.setUserid("u-1");
        game.pref.setCurrentUser(new User { userName = "Ann", point = points });
        var others = new TournamentUser { userId = "u-2", point = otherPoints, userName = "Kenji" };
        var me = new TournamentUser { userId = "u-1", point = 0, userName = "Ann" };
        // The player's entry is recognised by the user id "u-1" stored above; leaving it out
        // stands for a player the table does not know.
        game.pref.setCurrentTournament(new Tournament { endDate = 7, isValid = true, users = inTable ? [others, me] : [others] });
        // Trend and rank are fixed at 1, so only points and table decide. Own points are enough
        // without an entry; with none, the player must be listed and someone else must have
        // scored.
        Assert.Equal(shown, Badge(1, 1).gameObject.activeSelf);
    }

    [Theory]
    [InlineData(0, "0")]
    [InlineData(12, "+12")]
    [InlineData(1, "+1")]
    [InlineData(-3, "-3")]
    public void Earnings_show_a_plus_only_for_a_gain(int value, string text) => Assert.Equal(text, AfterGameScript.signed(value));

    private sealed class Listener : ITournamentListener
    {
        public int calls;
        public void onTournamentCompleted() => calls++;
    }

    [Fact]
    public void An_ended_tournament_throws_confetti_once_and_tells_the_menu_after_its_OK_or_at_once_on_later_starts()
    {
        game.pref.setCurrentTournament(new Tournament { isValid = false, endDate = 5 });
        var listener = new Listener();
        // Each call makes a fresh panel over the same preferences and listener, so the second one
        // behaves like a later start of the game.
        TournamentCompleteScript Panel()
        {
            var go = new GameObject("Panel");
            var confetti = new GameObject("Confetti");
            confetti.SetActive(false);
            // Panel and confetti start switched off, so finding them active proves that
            // checkTournamentStatus turned them on.
            go.SetActive(false);
            var p = go.AddComponent<TournamentCompleteScript>();
            p.confetti = confetti;
            p.setListener(listener);
            return p;
        }
        var first = Panel();
        first.checkTournamentStatus();
        Assert.True(first.gameObject.activeSelf);
        Assert.True(first.confetti!.activeSelf);
        // This stored flag is what keeps a later panel from celebrating the same tournament again.
        Assert.True(game.pref.getTournamentWasCompleteDialogShown());
        Assert.Equal(0, listener.calls); // the panel is read before the leaderboard opens
        first.clear();
        Assert.False(first.confetti.activeSelf);
        Assert.Equal(1, listener.calls);
        // A second OK must not reach the listener again.
        first.clear();
        Assert.Equal(1, listener.calls);

        var second = Panel();
        second.checkTournamentStatus();
        Assert.False(second.gameObject.activeSelf);
        // The count goes from 1 to 2 without a call to clear: with no panel to read, the listener
        // is told straight away.
        Assert.Equal(2, listener.calls);
    }

    [Fact]
    public void A_running_or_absent_tournament_shows_nothing()
    {
        var listener = new Listener();
        var p = new GameObject("Panel").AddComponent<TournamentCompleteScript>();
        p.setListener(listener);
        p.gameObject.SetActive(false);
        // At this point no tournament has been stored, so the check has to cope with finding none;
        // the next one finds a tournament still running.
        p.checkTournamentStatus();
        game.pref.setCurrentTournament(new Tournament { isValid = true });
        p.checkTournamentStatus();
        Assert.False(p.gameObject.activeSelf);
        Assert.Equal(0, listener.calls);
    }
}

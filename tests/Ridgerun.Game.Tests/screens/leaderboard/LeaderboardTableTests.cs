/*
 * Tests the leaderboard's weekly tournament table and its global list by filling them with
 * hand-made answers, so no backend is involved. For the weekly table they follow the prizes, the
 * sorting, the remaining time and the join area, with the clock set by hand. For the global list
 * they follow how a player missing from the table gets an extra row, whose place is estimated from
 * a reference score and the number of users. Both tables create views only for rows on screen, so
 * the tests read the data lists for complete results and the active views for looks.
 */
using Ridgerun.Engine;
using Ridgerun.Game;

namespace Ridgerun.Game.Tests.meta;

/// <summary>The two tables of the leaderboard: prizes per place, diamond icons, the player's own row and the estimated place.</summary>
public sealed class LeaderboardTableTests : IDisposable
{
    private readonly GameTestHost game = new();

    public LeaderboardTableTests()
    {
        game.host.SetScreenSize(1920, 1080);
        ArtCatalog.RegisterAll();
        // The weekly table finds the player's own row by comparing user ids with this stored one.
        game.pref.setUserid("me");
    }

    public void Dispose() => game.Dispose();

    /// <summary>
    /// Scores rise with the index, from 0 for P0 to 50 for P5, so the table has to reverse the
    /// order. The end lies three days after the moment the tests set on the clock.
    /// </summary>
    private static Tournament Week(int[]? rewards) => new()
    {
        reward1th = 500, reward2th = 300, reward3th = 200, rewards = rewards, isValid = true,
        endDate = 1_700_000_000_000 + 3 * 86_400_000L,
        users = Enumerable.Range(0, 6).Select(i => new TournamentUser { userId = "u" + i, userName = "P" + i, point = 10 * i }).ToArray(),
    };

    /// <summary>
    /// A rewards list replaces the fixed prizes as a whole: with 70 and 40 given, third place gets
    /// 0 and not the fixed 200. Places beyond the end of the list get 0 too.
    /// </summary>
    [Theory]
    [InlineData(null, new[] { 500, 300, 200, 0, 0 })]
    [InlineData(new[] { 70, 40 }, new[] { 70, 40, 0, 0, 0 })]
    [InlineData(new[] { 9, 8, 7, 6 }, new[] { 9, 8, 7, 6, 0 })]
    public void A_place_takes_the_prize_of_the_rewards_list_when_there_is_one_else_the_three_fixed_prizes(int[]? rewards, int[] expected)
    {
        var week = Week(rewards);
        Assert.Equal(expected, Enumerable.Range(0, expected.Length).Select(i => WeeklyTournamentRowObject.rewardFor(week, i)).ToArray());
    }

    /// <summary>
    /// Places count from zero. The first three show three, two and one icons whatever the prize, as
    /// the case of place 2 with prize 0 shows; from place 3 on there is one icon, and only for a
    /// prize above 0.
    /// </summary>
    [Theory]
    [InlineData(0, 500, true, true, true)]
    [InlineData(1, 300, true, true, false)]
    [InlineData(2, 0, true, false, false)]
    [InlineData(3, 120, true, false, false)]
    [InlineData(3, 0, false, false, false)]
    [InlineData(40, 0, false, false, false)]
    public void Diamond_icons_follow_the_place_and_later_places_show_one_only_with_a_prize(int place, int reward, bool g1, bool g2, bool g3)
    {
        var row = EngineObject.Instantiate(Resources.MakeTemplate(LeaderboardRows.Weekly)).GetComponent<WeeklyTournamentRowUI>()!;
        row.fillUI(new WeeklyTournamentRowObject(new TournamentUser { userId = "x", userName = "Ann", point = 42 }, place, new Tournament { rewards = Reward(place, reward) }));
        Assert.Equal((g1, g2, g3), (row.gem1!.activeSelf, row.gem2!.activeSelf, row.gem3!.activeSelf));
        Assert.Equal((place + 1) + ".", row.tvOrder!.text);
        Assert.Equal(reward > 0 ? reward.ToString(System.Globalization.CultureInfo.InvariantCulture) : "", row.tvReward!.text);
        Assert.Equal("42", row.tvScore!.text);
    }

    private static int[] Reward(int place, int reward)
    {
        // The list is just long enough to hold the wanted place, and the places before it stay at
        // 0.
        var r = new int[place + 1];
        r[place] = reward;
        return r;
    }

    [Fact]
    public void The_weekly_table_is_sorted_by_score_with_the_prizes_and_only_the_players_row_tinted()
    {
        var dialog = LeaderboardDialog.Build(UiKit.Canvas("Canvas").transform);
        dialog.gameObject.SetActive(true);
        game.host.Step();
        var weekly = dialog.weeklyTournament!;
        // No tournament id is stored, so this sends no request and the rows come from fillRows
        // alone.
        weekly.getTournamentFromServer();
        var week = Week([70, 40]);
        // P2 has 20 points and lands in fourth place, so the tinted row is not simply the first
        // one.
        week.users![2].userId = "me";
        // The time left is worked out while the rows are filled, so the clock has to be set before
        // that.
        game.clock.Set(1_700_000_000_000);
        weekly.fillRows(week);
        game.host.Step();
        Assert.Equal(["P5", "P4", "P3", "P2", "P1", "P0"], weekly._data!.Select(r => r.user.userName));
        Assert.Equal([70, 40, 0, 0, 0, 0], weekly._data!.Select(r => r.reward));
        Assert.Equal("3 Days Left", weekly.tvTournamentInfo!.text);
        Assert.False(weekly.btnJoinNextTournamentArea!.activeSelf);
        var rows = weekly.scroller!.activeCellViews.Values.Select(c => c.GetComponent<WeeklyTournamentRowUI>()!).ToList();
        // Without this check and the one for P2 below, the test of the tints would also pass with
        // no rows, or without the player's row, on screen.
        Assert.NotEmpty(rows);
        Assert.All(rows, r => Assert.Equal(r.tvNickname!.text == "P2" ? 0.4f : 0f, r.imageBackground!.color.a));
        Assert.Contains(rows, r => r.tvNickname!.text == "P2");
    }

    /// <summary>
    /// The text depends on the end time alone, while the join area also looks at isValid: the
    /// second case still reads 2 hours but offers to join. In the third, the end passed one
    /// millisecond ago, which is enough although isValid is still true.
    /// </summary>
    [Theory]
    [InlineData(true, 1_700_000_000_000 + 2 * 3_600_000L, "2 Hours Left", false)]
    [InlineData(false, 1_700_000_000_000 + 2 * 3_600_000L, "2 Hours Left", true)]
    [InlineData(true, 1_700_000_000_000 - 1, "Tournament Completed.", true)]
    public void The_join_area_shows_for_a_tournament_that_is_no_longer_valid_or_whose_time_is_up(bool isValid, long endDate, string text, bool joinShown)
    {
        var dialog = LeaderboardDialog.Build(UiKit.Canvas("Canvas").transform);
        game.host.Step();
        game.clock.Set(1_700_000_000_000);
        var weekly = dialog.weeklyTournament!;
        weekly.fillRows(new Tournament { isValid = isValid, endDate = endDate, users = [] });
        Assert.Equal(text, weekly.tvTournamentInfo!.text);
        Assert.Equal(joinShown, weekly.btnJoinNextTournamentArea!.activeSelf);
        Assert.Equal(!joinShown, weekly.verticalLayoutGroup!.childControlHeight);
    }

    [Fact]
    public void Without_a_stored_tournament_id_nothing_is_asked_and_the_page_stays_empty()
    {
        var dialog = LeaderboardDialog.Build(UiKit.Canvas("Canvas").transform);
        game.host.Step();
        var weekly = dialog.weeklyTournament!;
        weekly.getTournamentFromServer();
        Assert.Empty(weekly._data!);
        // An empty list could also come from a failed request, so the log is checked for the
        // message of one.
        Assert.DoesNotContain(game.host.log.Messages, l => l.Contains("Tournament not fetched"));
    }

    private static GetLeaderboardResponse Leaders(int userCount, params int[] points) => new()
    {
        userCount = userCount,
        userList = points.Select((p, i) => new UserLeaderboard { userName = "L" + i, point = p, country = "us" }).ToArray(),
    };

    /// <summary>
    /// The page is opened and asked for its list as in use; the tests then pass their own answer to
    /// fillList.
    /// </summary>
    private GlobalLeadersListScript GlobalPage()
    {
        var dialog = LeaderboardDialog.Build(UiKit.Canvas("Canvas").transform);
        dialog.gameObject.SetActive(true);
        game.host.Step();
        var page = dialog.globalList!;
        page.getGlobalList();
        return page;
    }

    [Fact]
    public void A_player_outside_the_table_is_added_below_it_with_the_estimated_place()
    {
        // 50 rows, the second-to-last with 200 points, 1000 players, the player with 100 points.
        var points = Enumerable.Range(0, 50).Select(i => i == 48 ? 200 : i == 49 ? 150 : 1000 - i).ToArray();
        var page = GlobalPage();
        // The reference is the 200 of the second-to-last row. The player has half of it and lands
        // halfway between place 50 and place 1000: 50 + 950 / 2 = 525. Taking the last row's 150
        // would give about 367.
        page.fillList(Leaders(1000, points), new User { userName = "Me", country = "DE", point = 100 });
        Assert.Equal(51, page._data.Count);
        var mine = page._data[^1];
        Assert.True(mine.isMe);
        Assert.Equal((525, "Me", 100, "DE"), (mine.index, mine.item.userName, mine.item.point, mine.item.country));
        Assert.Equal(Enumerable.Range(1, 50), page._data.Take(50).Select(r => r.index));
    }

    /// <summary>
    /// A second-to-last score of 0 becomes 1, so that it can serve as a divisor. With fewer than
    /// two rows the result is 0, which stands for no reference.
    /// </summary>
    [Theory]
    [InlineData(new[] { 900, 0, 0 }, 1)]
    [InlineData(new[] { 900, 40, 7 }, 40)]
    [InlineData(new[] { 7, 900, 40 }, 40)]
    [InlineData(new[] { 900 }, 0)]
    [InlineData(new int[0], 0)]
    public void The_reference_is_the_second_to_last_row_with_zero_read_as_one(int[] points, int reference)
    {
        // The method expects its rows already sorted from high to low, so the test sorts them; 7,
        // 900, 40 then gives 40.
        var sorted = points.OrderByDescending(p => p).Select(p => new UserLeaderboard { point = p }).ToList();
        Assert.Equal(reference, GlobalLeadersListScript.referencePoint(sorted));
    }

    /// <summary>
    /// The results fit userCount - (userCount - rows) × point / reference, with the place kept no
    /// better than the last row: 5000 points against 200 still give 50. Without a reference the
    /// place is rows + 1, so an empty table gives 1.
    /// </summary>
    [Theory]
    [InlineData(1000, 50, 200, 100, 525)]
    [InlineData(1000, 50, 200, 200, 50)]
    [InlineData(1000, 50, 200, 0, 1000)]
    [InlineData(1000, 3, 1, 0, 1000)]
    [InlineData(1000, 50, 200, 5000, 50)]
    [InlineData(7, 0, 0, 10, 1)]
    [InlineData(7, 1, 0, 10, 2)]
    public void The_estimate_scales_the_players_points_and_without_a_reference_places_the_player_after_the_last_row(
        int userCount, int rows, int reference, int point, int place) =>
        Assert.Equal(place, GlobalLeadersListScript.estimatePlace(userCount, rows, reference, point));

    [Fact]
    public void A_table_that_holds_the_player_gets_no_extra_row_and_the_players_row_is_tinted()
    {
        var page = GlobalPage();
        var leaders = Leaders(10, 30, 20, 10);
        // The answer's own isMe flag marks the player here; the names differ, so a match by name
        // would miss the row and add a fourth.
        leaders.userList![1].isMe = true;
        page.fillList(leaders, new User { userName = "Me", point = 20 });
        game.host.Step();
        Assert.Equal(3, page._data.Count);
        var rows = page.scroller!.activeCellViews.Values.Select(c => c.GetComponent<GlobalLeadersRowUI>()!).ToList();
        Assert.Equal(3, rows.Count);
        Assert.All(rows, r => Assert.Equal(r.tvNickname!.text == "L1" ? 0.5f : 0f, r.imageBackground!.color.a));
        var second = rows.Single(r => r.tvNickname!.text == "L1");
        Assert.Equal(("2.", "20"), (second.tvRank!.text, second.tvPoint!.text));
        Assert.NotNull(second.flag!.sprite);
    }

    [Fact]
    public void An_empty_table_shows_only_the_player_in_first_place()
    {
        var page = GlobalPage();
        // The user list is left null, which must be treated as an empty table: no rows and no
        // reference give place 0 + 1.
        page.fillList(new GetLeaderboardResponse { userCount = 1 }, new User { userName = "Me", point = 0 });
        var only = Assert.Single(page._data);
        Assert.Equal((1, true), (only.index, only.isMe));
    }

    [Fact]
    public void Ten_thousand_players_make_views_only_for_the_rows_on_screen_and_scrolling_fills_the_new_ones()
    {
        var page = GlobalPage();
        page.fillList(Leaders(20_000, Enumerable.Range(0, 10_000).Select(i => 100_000 - i).ToArray()), new User { userName = "Me", point = 1 });
        game.host.Step();
        var list = page.scroller!;
        var content = page.scrollRect!.content!;
        // The rows that fit are rounded up, and one more is allowed because a scrolled list can
        // cut a row at both ends.
        int onScreen = (int)MathF.Ceiling(page.scrollRect.viewRect.rect.height / GlobalLeadersListScript.RowHeight) + 1;
        Assert.InRange(content.childCount, 1, onScreen);
        list.JumpToDataIndex(5000);
        game.host.Step();
        Assert.InRange(content.childCount, 1, onScreen);
        var first = list.activeCellViews.OrderBy(kv => kv.Key).First();
        // Data indexes count from zero and ranks from one, so index 5000 shows rank 5001. The rank
        // text also proves that the view was filled anew after the jump.
        Assert.Equal(("Cell 5000", "5001."), (first.Value.name, first.Value.GetComponent<GlobalLeadersRowUI>()!.tvRank!.text));
        // Views in use and views kept for reuse together stay within two screens' worth, so a jump
        // over thousands of rows does not pile up objects.
        Assert.True(list.recycledCount + content.childCount <= 2 * onScreen);
    }
}

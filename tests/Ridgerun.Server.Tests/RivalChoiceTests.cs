namespace Ridgerun.Server.Tests;

public class RivalChoiceTests
{
    private static RivalChoice.Candidate Run(string player, int point, string file) => new(player, point, file);

    private static List<RivalChoice.Candidate> Pick(IReadOnlyList<RivalChoice.Candidate> runs, int point, int seed = 1) =>
        RivalChoice.Pick(runs, r => r, point, 3, new Random(seed));

    [Fact]
    public void Three_different_players_are_preferred_over_one_players_many_runs()
    {
        var runs = new[] { Run("p", 10, "p1"), Run("p", 12, "p2"), Run("p", 14, "p3"), Run("p", 16, "p4"), Run("q", 20, "q1"), Run("r", 30, "r1") };

        for (int seed = 0; seed < 20; seed++)
            Assert.Equal(["p", "q", "r"], Pick(runs, 0, seed).Select(r => r.PlayerId).Order());
    }

    [Fact]
    public void With_fewer_than_three_players_their_runs_fill_the_three_places_nearest_first()
    {
        var runs = new[] { Run("p", 100, "p1"), Run("p", 5000, "p2"), Run("p", 40, "p3"), Run("q", 9000, "q1") };

        var picked = Pick(runs, 0);

        Assert.Equal(["p3", "q1", "p1"], picked.Select(r => r.FileName));
    }

    [Theory]
    [InlineData(60, "a,b,c")]          // all three within 100
    [InlineData(400, "c,d,e")]         // the ±250 window holds c, d and e
    [InlineData(10_000, "f,g,h")]      // past the widest window: the nearest three
    public void The_window_widens_from_the_callers_points_until_it_holds_three(int point, string expected)
    {
        var runs = new[]
        {
            Run("a", 0, "a"), Run("b", 50, "b"), Run("c", 150, "c"), Run("d", 400, "d"), Run("e", 600, "e"),
            Run("f", 3000, "f"), Run("g", 4000, "g"), Run("h", 5000, "h"),
        };

        Assert.Equal(expected.Split(','), Pick(runs, point).Select(r => r.FileName).Order());
    }

    [Fact]
    public void Rivals_inside_the_window_vary_from_one_search_to_the_next()
    {
        var runs = Enumerable.Range(0, 8).Select(i => Run("p" + i, i * 10, "f" + i)).ToList();

        var choices = Enumerable.Range(0, 30).Select(seed => string.Join(",", Pick(runs, 40, seed).Select(r => r.FileName).Order())).ToHashSet();

        Assert.True(choices.Count > 5, $"only {choices.Count} different choices");
    }

    [Fact]
    public void Each_run_of_a_player_inside_the_window_is_drawn_about_as_often()
    {
        var runs = new[] { Run("p", 10, "p1"), Run("q", 11, "q1"), Run("p", 12, "p2"), Run("r", 13, "r1"), Run("p", 14, "p3"), Run("p", 16, "p4") };

        var drawn = Enumerable.Range(0, 800).Select(seed => Pick(runs, 0, seed).Single(r => r.PlayerId == "p").FileName).CountBy(f => f).ToDictionary();

        Assert.Equal(["p1", "p2", "p3", "p4"], drawn.Keys.Order());
        Assert.All(drawn.Values, n => Assert.InRange(n, 140, 260)); // 200 each when fair
    }

    // The draw from runs already inside the window must choose as the full read of the window does.

    private static List<RivalChoice.Candidate>? FromWindow(IReadOnlyList<RivalChoice.Candidate> window, int seed, string? caller = null) =>
        RivalChoice.PickFromWindow(window, r => r, 3, new Random(seed), caller);

    [Fact]
    public void Drawn_from_the_window_each_player_is_as_likely_however_many_runs_it_has()
    {
        // p has twelve runs, four others one each: each player is among the three in 3 of 5 searches.
        var window = Enumerable.Range(0, 12).Select(i => Run("p", i, "p" + i)).Concat(new[] { "q", "r", "s", "t" }.Select(n => Run(n, 5, n))).ToList();

        var picks = Enumerable.Range(0, 1000).Select(seed => FromWindow(window, seed)!).ToList();

        Assert.All(picks, p => Assert.Equal(3, p.Select(r => r.PlayerId).Distinct().Count()));
        foreach (var player in new[] { "p", "q", "r", "s", "t" })
            Assert.InRange(picks.Count(p => p.Any(r => r.PlayerId == player)), 540, 660); // 600 when fair
        var pRuns = picks.SelectMany(p => p).Where(r => r.PlayerId == "p").CountBy(r => r.FileName).ToDictionary();
        Assert.Equal(12, pRuns.Count);
        Assert.All(pRuns.Values, n => Assert.InRange(n, 25, 80)); // 50 each when fair
    }

    public static TheoryData<string, string?, string?> Windows() => new()
    {
        // the window's runs as player:file, the caller, then the players chosen (null: too few players)
        { "a:a1,b:b1,c:c1,d:d1", "d", "a,b,c" },
        { "a:a1,a:a2,a:a3,b:b1,c:c1", null, "a,b,c" },
        { "a:a1,a:a2,b:b1,b:b2,c:c1", "c", null },
        { "a:a1,a:a2,a:a3,a:a4,a:a5,a:a6,a:a7,a:a8,a:a9,b:b1,c:c1", null, "a,b,c" }, // the draws mostly miss: read whole
        { "", null, null },
    };

    [Theory]
    [MemberData(nameof(Windows))]
    public void Drawn_from_the_window_the_caller_is_left_out_and_too_few_players_give_none(string runs, string? caller, string? expected)
    {
        var window = runs.Split(',', StringSplitOptions.RemoveEmptyEntries).Select(r => r.Split(':')).Select(r => Run(r[0], 0, r[1])).ToList();

        for (int seed = 0; seed < 50; seed++)
            Assert.Equal(expected?.Split(','), FromWindow(window, seed, caller)?.Select(r => r.PlayerId).Order().ToArray());
    }
}

/*
 * Checks what players earn and when they are refused: race rewards, the timed gift, diamonds for
 * ads and the doubled race reward. Each test starts its own server, acts through the client API
 * and then compares both the answer and the player's stored balance, since an answer alone does
 * not show what was paid. Waiting is done by advancing the server's test clock. The sealed classes
 * at the end run all of it on SQLite and on PostgreSQL.
 */
using Ridgerun.Game;

namespace Ridgerun.Server.Tests;

public abstract class RaceAndRewardTests(TestBackend backend)
{
    /// <summary>
    /// Ranks count from 0. Third place (rank 2) with 1250 points pays 20 + 2 * 10 = 40, and a win
    /// with 1500 pays 40 + 3 * 10 = 70. The last place with 999 points pays 10, as it is one point
    /// short of the first paid tier.
    /// </summary>
    [SkippableTheory]
    // rank, points before, reward: base by place (40, 30, 20, 10) plus 10 per tier (tiers at 0, 1000, 1250, 1500)
    [InlineData(0, 0, 40)]
    [InlineData(3, 999, 10)]
    [InlineData(1, 1000, 40)]
    [InlineData(2, 1250, 40)]
    [InlineData(0, 1500, 70)]
    [InlineData(3, 5000, 40)]
    public async Task A_race_pays_diamonds_and_points_by_place_and_tier(int rank, int pointsBefore, int reward)
    {
        await using var server = await TestServer.StartAsync(backend);
        using var client = await server.NewPlayerAsync();
        // Written straight to the database, as reaching 5000 points by racing would take far too
        // many races.
        await server.SetPlayerAsync(client.Uid, "point = @pointsBefore", new { pointsBefore });
        var before = await client.MeAsync();

        var answer = await client.RaceAsync(rank);

        Assert.Equal((1, reward, reward), (answer.status, answer.earnedGem, answer.earnedStar));
        var after = await client.MeAsync();
        Assert.Equal(before.diamond + reward, after.diamond);
        Assert.Equal(pointsBefore + reward, after.point);
        Assert.Equal(1, after.playCount);
        // A new player's tournament score holds this race's reward alone; the points set
        // beforehand do not carry over into it.
        Assert.Equal(reward, answer.tournament!.users!.Single(u => u.userId == client.Uid).point);
        // needSave 0: the run is still asked for, as it backs the place, but it is never published.
        Assert.NotNull(answer.playerPool!.userName);
        // The call answers 1 even though the run is not to be published, so the status proves
        // nothing here and the state is read from the database.
        Assert.Equal(1, (await client.CallOkAsync<SavePlayerPoolResponse>("savePlayerPool", new SavePlayerPoolRequest(answer.playerPool))).status);
        Assert.NotEqual(PoolState.Published, await server.Db.ReadAsync(c => new PoolRepository().StateAsync(c, answer.playerPool.fileName!, client.Uid)));
    }

    /// <summary>
    /// The columns are map, track, rank, car and the expected refusal. A row departs from a valid
    /// race in one respect, so the message shows which rule refused it.
    /// </summary>
    public static TheoryData<string, int, int, int, string> BadRaces() => new()
    {
        { "USA", 1, 0, 1, RaceFunctions.BadRace },   // USA has no track 1
        { "USA", 2, 4, 1, RaceFunctions.BadRace },   // only four places
        { "USA", 2, -1, 1, RaceFunctions.BadRace },
        { "XX", 2, 0, 1, RaceFunctions.BadRace },
        { "FR", 1, 0, 1, RaceFunctions.BadRace },    // not shipped
        { "JP", 1, 0, 1, RaceFunctions.LockedMap },
        { "USA", 2, 0, 5, RaceFunctions.NotYourCar },
    };

    [SkippableTheory]
    [MemberData(nameof(BadRaces))]
    public async Task A_race_that_could_not_have_been_driven_is_refused_and_pays_nothing(string map, int track, int rank, int car, string refusal)
    {
        await using var server = await TestServer.StartAsync(backend);
        using var client = await server.NewPlayerAsync();
        var before = await client.MeAsync();

        var answer = await client.RaceAsync(rank, map, track, car, needSave: 1);

        Assert.Equal((0, refusal), (answer.status, answer.message));
        var after = await client.MeAsync();
        // A refusal must leave no trace: neither diamonds nor points change, and the race does not
        // add to the play count.
        Assert.Equal((before.diamond, before.point, 0), (after.diamond, after.point, after.playCount));
    }

    [SkippableFact]
    public async Task Races_reported_faster_than_a_race_can_be_driven_are_refused()
    {
        // The track's own minimum is off here, so that the spacing of reports alone is tried; each
        // report has a search of its own (a report ends the searches made before it).
        await using var server = await TestServer.StartAsync(backend, o => (o.Rules.MinSecondsBetweenRaces, o.Rules.RaceClockChecks) = (15, false));
        using var client = await server.NewPlayerAsync();
        // The search and the report are sent as separate calls, so the test decides how much time
        // passes between them.
        Task<GameFinishResponse> Report() => client.CallOkAsync<GameFinishResponse>("gameFinished", new GameFinishRequest(client.Uid, "USA", 2, 0, 1, 0));
        Task Search() => client.CallOkAsync<GetRivalsResponse>("getRivals", new GetRivalsRequest("USA", 2, 0));
        await Search();
        // Lets as much time pass as an honest run of this track takes before the first report.
        server.Clock.Advance(TimeSpan.FromMilliseconds(GhostRuns.HonestMillis("USA", 2)));

        var first = await Report();
        await Search();
        server.Clock.Advance(TimeSpan.FromSeconds(5));
        var second = await Report();
        // Now 5 + 11 = 16 seconds after the first report but only 11 after the refused one. Since
        // 15 are required, the third passes only if a refused report does not restart the wait. It
        // also relies on the second search, which the refusal must leave open.
        server.Clock.Advance(TimeSpan.FromSeconds(11));
        var third = await Report();

        Assert.Equal([1, 0, 1], new[] { first.status, second.status, third.status });
        Assert.Equal(RaceFunctions.TooFast, second.message);
    }

    [SkippableFact]
    public async Task The_gift_pays_once_per_interval_and_a_refusal_tells_the_true_next_time()
    {
        await using var server = await TestServer.StartAsync(backend);
        using var client = await server.NewPlayerAsync();
        var rules = server.Options.Rules;
        var start = (await client.MeAsync()).diamond;

        var first = await client.CallOkAsync<GetAchieveCoinResponse>("achieveDiamond", new GetAchieveCoinRequest(client.Uid));
        // One minute short of the interval, so the claim must fail. The next minute lands exactly
        // on the interval, where the claim must already succeed.
        server.Clock.Advance(TimeSpan.FromMinutes(rules.GiftIntervalMinutes - 1));
        await client.RefreshAsync();
        var early = await client.CallOkAsync<GetAchieveCoinResponse>("achieveDiamond", new GetAchieveCoinRequest(client.Uid));
        server.Clock.Advance(TimeSpan.FromMinutes(1));
        var due = await client.CallOkAsync<GetAchieveCoinResponse>("achieveDiamond", new GetAchieveCoinRequest(client.Uid));

        Assert.Equal((1, rules.GiftAmount), (first.status, first.earned));
        // The refusal repeats the time given by the first claim; a claim made too early must not
        // push the next gift further away.
        Assert.Equal((0, 0, first.nextAchieveDate), (early.status, early.earned, early.nextAchieveDate));
        Assert.Equal((1, rules.GiftAmount), (due.status, due.earned));
        // The next gift is counted from the moment of this claim, and the answer must agree with
        // the time in the player's profile.
        Assert.Equal(server.Clock.NowMillis + rules.GiftIntervalMinutes * 60_000L, due.nextAchieveDate);
        var me = await client.MeAsync();
        Assert.Equal(start + 2 * rules.GiftAmount, me.diamond);
        Assert.Equal(due.nextAchieveDate, me.achiveCoinTime);
    }

    [SkippableFact]
    public async Task Concurrent_gift_claims_pay_once()
    {
        await using var server = await TestServer.StartAsync(backend);
        using var client = await server.NewPlayerAsync();

        var answers = await Task.WhenAll(Enumerable.Range(0, 10).Select(_ =>
            client.CallOkAsync<GetAchieveCoinResponse>("achieveDiamond", new GetAchieveCoinRequest(client.Uid))));

        // Sums what was earned over the ten answers, so a second payment shows up whichever call
        // received it.
        Assert.Equal(server.Options.Rules.GiftAmount, answers.Sum(a => a.earned));
    }

    [SkippableFact]
    public async Task Ad_diamonds_stop_at_the_daily_cap()
    {
        // The cap counts paid claims and not diamonds: three claims of 2 give 6 diamonds in a day
        // although the cap is 3.
        await using var server = await TestServer.StartAsync(backend, o => { o.Rules.AdsDiamondDailyCap = 3; o.Rules.AdsDiamondAmount = 2; });
        using var client = await server.NewPlayerAsync();
        Task<EarnAdsDiamondResponse> Earn() => client.CallOkAsync<EarnAdsDiamondResponse>("earnAdsPoint", new EarnAdsDiamondRequest(client.Uid, TestServer.ClientKey));
        // Starts the ads and then lets the required watching time pass once for all of them.
        // Without the clock step the claims would come before an ad could have been watched.
        async Task WatchAsync(int ads)
        {
            for (int i = 0; i < ads; i++) await client.StartRewardedAdAsync();
            server.Clock.Advance(TimeSpan.FromSeconds(server.Options.Rules.RewardedAdSeconds));
        }

        // Five ads for five claims, so the last two can be refused only because of the cap and not
        // for want of an ad.
        await WatchAsync(5);
        var paid = new List<EarnAdsDiamondResponse>();
        for (int i = 0; i < 5; i++) paid.Add(await Earn());
        server.Clock.Advance(TimeSpan.FromDays(1));
        await client.RefreshAsync();
        await WatchAsync(1);
        var nextDay = await Earn();

        Assert.Equal(3, paid.Count(a => a.status == 1 && a.amount == 2));
        Assert.All(paid.Where(a => a.status == 0), a => Assert.Equal(RewardFunctions.AdsCapReached, a.message));
        Assert.Equal(1, nextDay.status);
        // Three claims on the first day and one on the next, at 2 diamonds each: 4 * 2 = 8.
        Assert.Equal(8, (await client.MeAsync()).adsDiamond);
    }

    [SkippableFact]
    public async Task The_race_reward_doubles_once_for_the_latest_race_and_its_place_only()
    {
        await using var server = await TestServer.StartAsync(backend);
        using var client = await server.NewPlayerAsync();
        Task<EarnX2DiamondResponse> Double(int rank) =>
            client.CallOkAsync<EarnX2DiamondResponse>("earnX2AfterGame", new EarnX2DiamondRequest(client.Uid, TestServer.ClientKey, rank));

        // There is no race yet, so there is nothing to double.
        var before = await Double(0);
        var race = await client.RaceAsync(1);
        var afterRace = await client.MeAsync();
        var wrongPlace = await Double(0);
        // One ad for each of the five parallel calls below, so that four of them fail because the
        // reward was already doubled and not because an ad is missing.
        for (int i = 0; i < 5; i++) await client.StartRewardedAdAsync();
        server.Clock.Advance(TimeSpan.FromSeconds(server.Options.Rules.RewardedAdSeconds));
        var doubled = await Task.WhenAll(Enumerable.Range(0, 5).Select(_ => Double(1)));

        Assert.Equal(0, before.status);
        Assert.Equal(0, wrongPlace.status);
        // Assert.Single fails both when no call was paid and when more than one was, and returns
        // the paid answer for the next check.
        var paid = Assert.Single(doubled, d => d.status == 1);
        Assert.Equal(race.earnedGem, paid.amount);
        var me = await client.MeAsync();
        // Compared with the balance after the race: doubling adds the race's reward once more, to
        // diamonds and to points alike.
        Assert.Equal(afterRace.diamond + race.earnedGem, me.diamond);
        Assert.Equal(afterRace.point + race.earnedGem, me.point);
    }

    [SkippableFact]
    public async Task A_race_reward_can_no_longer_be_doubled_once_its_time_is_over()
    {
        await using var server = await TestServer.StartAsync(backend);
        using var client = await server.NewPlayerAsync();
        await client.RaceAsync(2);
        // One minute past the allowed time, read from the options so that the test follows a
        // changed setting.
        server.Clock.Advance(TimeSpan.FromMinutes(server.Options.Rules.DoubleRewardMinutes + 1));

        var late = await client.CallOkAsync<EarnX2DiamondResponse>("earnX2AfterGame", new EarnX2DiamondRequest(client.Uid, TestServer.ClientKey, 2));

        // An expired reward is reported as nothing to double.
        Assert.Equal((0, RewardFunctions.NothingToDouble), (late.status, late.message));
    }
}

public sealed class SqliteRaceAndRewardTests() : RaceAndRewardTests(new SqliteBackend());
public sealed class PostgresRaceAndRewardTests() : RaceAndRewardTests(new PostgresBackend());

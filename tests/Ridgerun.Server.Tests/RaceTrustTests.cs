using System.Net;
using Ridgerun.Game;

namespace Ridgerun.Server.Tests;

/// <summary>
/// Races the backend can stand behind: a report settles a race the rival search handed out, no
/// sooner than the track allows, and the reward follows the place the race's run supports.
/// </summary>
public abstract class RaceTrustTests(TestBackend backend)
{
    /// <summary>No ghost may be held back: the rivals' finish times alone decide the place.</summary>
    private static void NoHoldBack(BackendOptions o)
    {
        o.RemoteConfig.WinFirstPlayCount = -1;
        o.RemoteConfig.WinRatio = -1;
    }

    private static Task<GameFinishResponse> ReportOnlyAsync(ApiClient client, int rank, int track = 2) =>
        client.CallOkAsync<GameFinishResponse>("gameFinished", new GameFinishRequest(client.Uid, "USA", track, rank, 1, 1));

    private static Task<GetRivalsResponse> SearchAsync(ApiClient client, int track = 2) =>
        client.CallOkAsync<GetRivalsResponse>("getRivals", new GetRivalsRequest("USA", track, 0));

    /// <summary>Three other players publish runs of the given lengths on USA 2.</summary>
    internal static async Task PublishRivalsAsync(TestServer server, params double[] seconds)
    {
        foreach (var s in seconds)
        {
            using var rival = await server.NewPlayerAsync("Rival" + (int)s);
            var millis = (long)(s * 1000);
            var slot = (await rival.ReportAsync(3, runMillis: millis, needSave: 1)).playerPool!;
            Assert.Equal(HttpStatusCode.OK, await rival.UploadAsync(slot.fileName + ".json", JsonMapper.ToJson(GhostRuns.OfLength(millis, name: slot.userName!))));
            Assert.Equal(1, (await rival.CallOkAsync<SavePlayerPoolResponse>("savePlayerPool", new SavePlayerPoolRequest(slot))).status);
        }
    }

    public static TheoryData<string, string> ReportsWithoutARace() => new()
    {
        { "no rival search", RaceFunctions.NoOpenRace },
        { "search on another track", RaceFunctions.NoOpenRace },
        { "search too long ago", RaceFunctions.NoOpenRace },
        { "sooner than the track's minimum", RaceFunctions.TooSoon },
        { "the same race twice", RaceFunctions.NoOpenRace },
        // One player drives one race at a time: searches made before a reported race are over with it.
        { "searches made before the race driven", RaceFunctions.NoOpenRace },
    };

    [SkippableTheory]
    [MemberData(nameof(ReportsWithoutARace))]
    public async Task A_report_of_no_race_handed_out_is_refused_and_pays_nothing(string arrangement, string refusal)
    {
        await using var server = await TestServer.StartAsync(backend);
        using var client = await server.NewPlayerAsync();
        var minimum = RaceVerdict.MinimumMillis(server.Options.Rules, "USA", 2, 0);
        switch (arrangement)
        {
            case "search on another track": await SearchAsync(client, 3); break;
            case "search too long ago":
                await SearchAsync(client);
                server.Clock.Advance(TimeSpan.FromMinutes(server.Options.Rules.RaceOpenMinutes + 1));
                break;
            case "sooner than the track's minimum":
                await SearchAsync(client);
                server.Clock.Advance(TimeSpan.FromMilliseconds(minimum - 2000));
                break;
            case "the same race twice":
                await client.RaceAsync(0);
                break;
            case "searches made before the race driven":
                await SearchAsync(client);
                await SearchAsync(client);
                await client.RaceAsync(0);
                break;
        }
        server.Clock.Advance(TimeSpan.FromSeconds(1));
        var before = await client.MeAsync();

        var answer = await ReportOnlyAsync(client, 0);

        Assert.Equal((0, refusal), (answer.status, answer.message));
        Assert.Null(answer.playerPool);
        var after = await client.MeAsync();
        Assert.Equal((before.diamond, before.point, before.playCount), (after.diamond, after.point, after.playCount));
    }

    /// <summary>
    /// A report refused once its player's report was already stamped (a race reported too soon, a
    /// report on a track without a race) leaves nothing behind: the race stays open for its true
    /// report, no slot is reserved, and the refused report does not count as the player's last one.
    /// </summary>
    [SkippableTheory]
    [InlineData("sooner than the track's minimum")]
    [InlineData("on a track without a race")]
    public async Task A_report_refused_after_its_player_was_stamped_leaves_the_race_open_and_the_player_free(string refused)
    {
        await using var server = await TestServer.StartAsync(backend, o => o.Rules.MinSecondsBetweenRaces = 15);
        using var client = await server.NewPlayerAsync();
        var minimum = RaceVerdict.MinimumMillis(server.Options.Rules, "USA", 2, 0);
        await SearchAsync(client);
        long? early = refused == "on a track without a race" ? null : minimum - 2000L;
        server.Clock.Advance(TimeSpan.FromMilliseconds(early ?? minimum));
        var first = await ReportOnlyAsync(client, 0, track: early is null ? 3 : 2);
        server.Clock.Advance(TimeSpan.FromSeconds(3));
        var slots = await server.Db.ReadAsync(c => Dapper.SqlMapper.ExecuteScalarAsync<long>(c, "SELECT COUNT(*) FROM player_pools WHERE player_id = @uid", new { uid = client.Uid }));

        var onTime = await ReportOnlyAsync(client, 0);

        Assert.Equal((0, early is null ? RaceFunctions.NoOpenRace : RaceFunctions.TooSoon), (first.status, first.message));
        Assert.Equal(0L, slots);
        Assert.Equal((1, ""), (onTime.status, onTime.message));
        Assert.NotNull(onTime.playerPool);
    }

    [SkippableFact]
    public async Task The_reward_waits_for_the_run_and_is_paid_once_when_it_arrives()
    {
        await using var server = await TestServer.StartAsync(backend);
        using var client = await server.NewPlayerAsync();
        var start = await client.MeAsync();

        var answer = await client.ReportAsync(1, needSave: 1);
        var waiting = await client.MeAsync();
        var run = GhostRuns.HonestJson("USA", 2, 1, answer.playerPool!.userName!);
        var uploads = new[] { await client.UploadAsync(answer.playerPool.fileName + ".json", run), await client.UploadAsync(answer.playerPool.fileName + ".json", run) };
        var paid = await client.MeAsync();
        var tournament = await client.CallOkAsync<GetTournamentResponse>("getTournament", new GetTournamentRequest(paid.tournamentID));

        Assert.Equal(30, answer.earnedGem);
        Assert.Equal(30, answer.tournament!.users!.Single(u => u.userId == client.Uid).point); // the answer's tournament counts the race
        Assert.Equal((start.diamond, start.point, 0), (waiting.diamond, waiting.point, waiting.playCount));
        Assert.All(uploads, u => Assert.Equal(HttpStatusCode.OK, u));
        Assert.Equal((start.diamond + 30, start.point + 30, 1), (paid.diamond, paid.point, paid.playCount));
        Assert.Equal(30, tournament.tournament!.users!.Single(u => u.userId == client.Uid).point);
    }

    public static TheoryData<double, int, int> Places() => new()
    {
        // run seconds against rivals of 90, 100 and 110 s, the claimed place, the place paid
        { 95, 0, 1 },
        { 115, 0, 3 },
        { 105, 1, 2 },
        { 88, 2, 2 },     // a worse claim than the run supports is what the game showed: it stands
        { 100.2, 1, 1 },  // within the tolerance of the 100 s rival
        { 89, 0, 0 },
    };

    [SkippableTheory]
    [MemberData(nameof(Places))]
    public async Task The_place_paid_is_the_one_the_run_supports_against_the_rivals_of_the_race(double seconds, int claimed, int paidPlace)
    {
        await using var server = await TestServer.StartAsync(backend, NoHoldBack);
        await PublishRivalsAsync(server, 90, 100, 110);
        using var client = await server.NewPlayerAsync("Claimer");
        var start = await client.MeAsync();
        var millis = (long)(seconds * 1000);

        var answer = await client.ReportAsync(claimed, runMillis: millis);
        for (int i = 0; i < 2; i++) await client.StartRewardedAdAsync();
        server.Clock.Advance(TimeSpan.FromSeconds(server.Options.Rules.RewardedAdSeconds));
        var doubled = await client.CallOkAsync<EarnX2DiamondResponse>("earnX2AfterGame", new EarnX2DiamondRequest(client.Uid, "", claimed));
        var upload = await client.UploadAsync(answer.playerPool!.fileName + ".json", JsonMapper.ToJson(GhostRuns.OfLength(millis, name: "Claimer")));

        var reward = RaceFunctions.Reward(server.Options.Rules, paidPlace, 0);
        Assert.Equal(RaceFunctions.Reward(server.Options.Rules, claimed, 0), answer.earnedGem);
        Assert.Equal((1, HttpStatusCode.OK), (doubled.status, upload));
        var me = await client.MeAsync();
        Assert.Equal((start.diamond + 2 * reward, start.point + 2 * reward), (me.diamond, me.point));
        var tournament = await client.CallOkAsync<GetTournamentResponse>("getTournament", new GetTournamentRequest(me.tournamentID));
        Assert.Equal(reward, tournament.tournament!.users!.Single(u => u.userId == client.Uid).point);
    }

    [SkippableFact]
    public async Task A_rival_the_game_may_hold_back_can_be_beaten_by_any_finished_run_and_the_game_is_told_which()
    {
        await using var server = await TestServer.StartAsync(backend, o => o.RemoteConfig.WinFirstPlayCount = 100);
        await PublishRivalsAsync(server, 90, 100, 110);
        using var client = await server.NewPlayerAsync("Newcomer");
        var start = await client.MeAsync();

        var rivals = (await SearchAsync(client)).playerPools!;
        server.Clock.Advance(TimeSpan.FromSeconds(125));
        var answer = await ReportOnlyAsync(client, 0);
        Assert.Equal(HttpStatusCode.OK, await client.UploadAsync(answer.playerPool!.fileName + ".json", JsonMapper.ToJson(GhostRuns.OfLength(120_000))));

        Assert.Equal(3, rivals.Count);
        Assert.All(rivals, r => Assert.True(RaceRival.HoldableOf(r.randomId)));
        Assert.Equal(start.diamond + 40, (await client.MeAsync()).diamond);
    }

    public static TheoryData<string> RunsThatDoNotFitTheirRace() => ["longer than the race", "shorter than the track allows", "after the upload window", "after the slot was withdrawn"];

    [SkippableTheory]
    [MemberData(nameof(RunsThatDoNotFitTheirRace))]
    public async Task A_run_that_does_not_fit_its_race_pays_nothing(string fault)
    {
        await using var server = await TestServer.StartAsync(backend);
        using var client = await server.NewPlayerAsync("Faker");
        var start = await client.MeAsync();
        var answer = await client.ReportAsync(0, needSave: 1, runMillis: 95_000);
        var slot = answer.playerPool!;
        var run = fault switch
        {
            "longer than the race" => GhostRuns.OfLength(105_000),
            "shorter than the track allows" => GhostRuns.Run(300), // 30 s: no car drives USA 2 in that
            _ => GhostRuns.OfLength(95_000),
        };
        if (fault == "after the upload window")
        {
            server.Clock.Advance(TimeSpan.FromHours(server.Options.Pool.UploadWindowHours + 1));
            await client.RefreshAsync();
        }
        if (fault == "after the slot was withdrawn")
            Assert.Equal(1, (await client.CallOkAsync<DeletePlayerPoolResponse>("deletePlayerPool", new DeletePlayerPoolRequest("USA", 2, slot.fileName))).status);

        var status = await client.UploadAsync(slot.fileName + ".json", JsonMapper.ToJson(run));
        var again = await client.UploadAsync(slot.fileName + ".json", GhostRuns.HonestJson("USA", 2, 1, "Faker"));

        Assert.NotEqual(HttpStatusCode.OK, status);
        // A run that is not this race's, or a withdrawn slot, leaves no slot; any later run of a
        // refused race is stored as a ghost (the slot stays open) but pays nothing.
        if (fault is "longer than the race" or "after the slot was withdrawn") Assert.Equal(HttpStatusCode.Forbidden, again);
        var me = await client.MeAsync();
        Assert.Equal((start.diamond, start.point, 0), (me.diamond, me.point, me.playCount));
    }

    [SkippableFact]
    public async Task An_upload_that_failed_on_the_network_and_is_retried_later_pays_the_race_in_full()
    {
        await using var server = await TestServer.StartAsync(backend);
        using var client = await server.NewPlayerAsync("Patient");
        var start = await client.MeAsync();
        var answer = await client.ReportAsync(0, needSave: 1);
        server.Clock.Advance(TimeSpan.FromHours(3)); // the game retries at its next start
        await client.RefreshAsync();
        var meanwhile = await client.MeAsync();

        var retried = await client.UploadAsync(answer.playerPool!.fileName + ".json", GhostRuns.HonestJson("USA", 2, 1, "Patient"));
        var published = await client.CallOkAsync<SavePlayerPoolResponse>("savePlayerPool", new SavePlayerPoolRequest(answer.playerPool));

        Assert.Equal(start.diamond, meanwhile.diamond);
        Assert.Equal((HttpStatusCode.OK, 1), (retried, published.status));
        var me = await client.MeAsync();
        Assert.Equal((start.diamond + 40, start.point + 40, 1), (me.diamond, me.point, me.playCount));
    }

    [SkippableFact]
    public async Task A_script_reporting_first_places_without_racing_gets_refusals_and_no_diamonds()
    {
        await using var server = await TestServer.StartAsync(backend, NoHoldBack);
        await PublishRivalsAsync(server, 90, 100, 110);
        using var script = await server.NewPlayerAsync("Script");
        var start = await script.MeAsync();
        var answers = new List<GameFinishResponse>();
        var uploads = new List<HttpStatusCode>();

        for (int i = 0; i < 12; i++)
        {
            answers.Add(await ReportOnlyAsync(script, 0));                     // no race at all
            await SearchAsync(script);
            server.Clock.Advance(TimeSpan.FromSeconds(16));
            answers.Add(await ReportOnlyAsync(script, 0));                     // no time to drive it
            server.Clock.Advance(TimeSpan.FromSeconds(60));
            var waited = await ReportOnlyAsync(script, 0);                     // waited, but no run backs it
            if (waited.playerPool?.fileName is { } name)
            {
                // A teleport from start to finish, or a slow but drivable run longer than the race lasted.
                var run = i % 2 == 0 ? GhostRuns.Run(2) : GhostRuns.OfLength(500_000);
                uploads.Add(await script.UploadAsync(name + ".json", JsonMapper.ToJson(run)));
            }
        }

        Assert.Equal(24, answers.Count(a => a.status == 0));
        Assert.Equal(12, uploads.Count);
        Assert.All(uploads, u => Assert.Equal(HttpStatusCode.BadRequest, u));
        var me = await script.MeAsync();
        Assert.Equal((start.diamond, start.point, 0), (me.diamond, me.point, me.playCount));
    }
    [SkippableTheory]
    [InlineData(4, 1)] // the race on track 3 is one of the five newest: it stands
    [InlineData(5, 0)] // the sixth newest: dropped
    public async Task A_player_keeps_only_the_newest_open_races(int searchesAfter, int reportedStatus)
    {
        await using var server = await TestServer.StartAsync(backend);
        using var searcher = await server.NewPlayerAsync("Searcher");
        using var other = await server.NewPlayerAsync("Other");
        await SearchAsync(other, 3);
        await SearchAsync(searcher, 3);
        for (int i = 0; i < searchesAfter; i++) await SearchAsync(searcher, 2);
        await server.Service<ServerServices>().OpenRaces.WrittenAsync(searcher.Uid);
        var open = await server.Db.ReadAsync(c => Dapper.SqlMapper.ExecuteScalarAsync<long>(c,
            "SELECT COUNT(*) FROM races WHERE player_id = @uid AND state = 0", new { uid = searcher.Uid }));
        server.Clock.Advance(TimeSpan.FromMinutes(3));

        var onTrack3 = await ReportOnlyAsync(searcher, 0, track: 3);
        var others = await ReportOnlyAsync(other, 0, track: 3);

        Assert.Equal(Math.Min(searchesAfter + 1, RaceRepository.MaxOpenPerPlayer), open);
        Assert.Equal(reportedStatus, onTrack3.status);
        Assert.Equal(1, others.status);
    }

    [SkippableFact]
    public async Task Rivals_stored_before_finish_times_were_kept_have_theirs_read_from_their_runs_and_kept()
    {
        await using var server = await TestServer.StartAsync(backend, NoHoldBack);
        await PublishRivalsAsync(server, 90, 100, 110);
        await server.Db.InTransactionAsync((c, tx) => Dapper.SqlMapper.ExecuteAsync(c, "UPDATE player_pools SET finish_ms = 0", transaction: tx));
        await server.RestartAsync(); // the rival index reads the track again
        using var client = await server.NewPlayerAsync("Claimer");
        var start = await client.MeAsync();

        var answer = await client.ReportAsync(1, runMillis: 105_000);
        var upload = await client.UploadAsync(answer.playerPool!.fileName + ".json", JsonMapper.ToJson(GhostRuns.OfLength(105_000, name: "Claimer")));
        var kept = await server.Db.ReadAsync(c => Dapper.SqlMapper.QueryAsync<long>(c,
            "SELECT finish_ms FROM player_pools WHERE state = 2 AND player_id <> @uid ORDER BY finish_ms", new { uid = client.Uid }));

        Assert.Equal(HttpStatusCode.OK, upload);
        Assert.Equal(start.diamond + RaceFunctions.Reward(server.Options.Rules, 2, 0), (await client.MeAsync()).diamond); // third behind 90 and 100 s
        // Read from the runs' samples: within a sample of the lengths they were recorded at.
        Assert.Collection(kept, f => Assert.InRange(f, 90_000, 90_100), f => Assert.InRange(f, 100_000, 100_100), f => Assert.InRange(f, 110_000, 110_100));
    }
    [SkippableFact]
    public async Task The_hold_back_draw_reads_the_players_count_of_races_at_every_search()
    {
        await using var server = await TestServer.StartAsync(backend, o => (o.RemoteConfig.WinFirstPlayCount, o.RemoteConfig.WinRatio) = (6, -1));
        await PublishRivalsAsync(server, 90, 100, 110);
        using var client = await server.NewPlayerAsync("Counted");
        async Task<int> HoldableAsync() => (await SearchAsync(client)).playerPools!.Count(p => RaceRival.HoldableOf(p.randomId));

        var first = await HoldableAsync();
        await server.SetPlayerAsync(client.Uid, "play_count = @n", new { n = 6 });
        var last = await HoldableAsync();
        await server.SetPlayerAsync(client.Uid, "play_count = @n", new { n = 7 });
        var past = await HoldableAsync();

        Assert.Equal((3, 3, 0), (first, last, past));
    }
    [SkippableFact]
    public async Task Races_written_in_one_batch_keep_their_order_and_text()
    {
        await using var server = await TestServer.StartAsync(backend);
        var races = server.Service<ServerServices>().Races;
        var opened = Enumerable.Range(1, 7).Select(i => new OpenedRace("batcher", "USA", 2, $"{i}000:0;\"quoted\" é:1", 1000 + i)).ToList();

        await server.Db.InTransactionAsync(async (c, tx) => { await races.OpenAllAsync(c, tx, opened); return 0; });
        var newest = await server.Db.ReadAsync(c => Dapper.SqlMapper.QuerySingleOrDefaultAsync<RaceRow>(c,
            $"SELECT * FROM races WHERE player_id = 'batcher' AND state = {(int)RaceState.Open} AND map_name = 'USA' AND track_id = 2 ORDER BY id DESC LIMIT 1"));
        var kept = await server.Db.ReadAsync(c => Dapper.SqlMapper.QueryAsync<long>(c, "SELECT opened_at FROM races WHERE player_id = 'batcher' ORDER BY id"));

        Assert.Equal((opened[^1].Rivals, 1007L), (newest!.Rivals, newest.OpenedAt));
        Assert.Equal([1003L, 1004, 1005, 1006, 1007], kept); // the five newest open races stay
    }
}

public sealed class SqliteRaceTrustTests() : RaceTrustTests(new SqliteBackend());
public sealed class PostgresRaceTrustTests() : RaceTrustTests(new PostgresBackend());

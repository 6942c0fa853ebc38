/*
 * Checks that the server's caps and the bookkeeping behind them hold, both under parallel calls
 * and through a slot's whole life. The first test picks a cap by name, fires many calls together
 * and compares the stored amount with the limit. Others walk slots through upload, publishing,
 * trimming, withdrawal and sweeping, moving the test clock and changing server.Options while the
 * server runs. The last one needs no server and checks only how a dialect recognises a full disk.
 */
using System.Net;
using System.Text;
using Dapper;
using Ridgerun.Game;

namespace Ridgerun.Server.Tests;

/// <summary>
/// Caps that must hold when many calls arrive at once: each case fires its calls in parallel and
/// counts what was stored, on SQLite and on PostgreSQL.
/// </summary>
public abstract class QuotaTests(TestBackend backend)
{
    /// <summary>
    /// Must stay well above the caps it is used against, or they are never reached: 24 batches of 7
    /// events make 168 against a cap of 30, and 24 subscriptions meet a cap of 5.
    /// </summary>
    private const int Parallel = 24;

    /// <summary>
    /// These names are the labels of the switch in the test below. The last one has no label of its
    /// own and lands in the default branch, as would a new name added without a case.
    /// </summary>
    public static TheoryData<string> Caps => ["analytics per day", "contact messages per day", "push subscriptions per player",
        "unpublished slots of all players", "stored bytes of all players"];

    /// <summary>
    /// Builds a run that agrees with its slot in map, track, car and player name, so that an upload
    /// is not turned down for a mismatch. A missing name becomes an empty one.
    /// </summary>
    private static byte[] RunOf(PlayerPool slot) => Encoding.UTF8.GetBytes(SteadyRuns.Json(slot.mapName!, slot.trackId, slot.carId, slot.userName ?? ""));

    [SkippableTheory]
    [MemberData(nameof(Caps))]
    public async Task A_cap_holds_under_parallel_calls(string cap)
    {
        var runBytes = 0L;
        await using var server = await TestServer.StartAsync(backend, o =>
        {
            o.Analytics.MaxEventsPerDay = 30;
            o.Push.MaxTopicsPerPlayer = 5;
            // Low only for its own case. The storage case reserves 12 slots at once and would hit
            // a cap of 5 before it stored a byte.
            o.Pool.MaxUnpublished = cap == "unpublished slots of all players" ? 5 : 1000;
        });
        using var player = await server.NewPlayerAsync("Ann");
        long stored, limit;
        switch (cap)
        {
            case "analytics per day":
                // Seven does not divide 30: four batches make 28 and a fifth would make 35, so the
                // cap falls inside a batch and not neatly between two.
                var batch = "{\"events\":[" + string.Join(",", Enumerable.Repeat("{\"name\":\"GO_HOME\"}", 7)) + "]}";
                await Task.WhenAll(Enumerable.Range(0, Parallel).Select(_ => player.SendAsync(HttpMethod.Post, "v1/analytics", batch)));
                (stored, limit) = (await CountAsync(server, "analytics_events"), server.Options.Analytics.MaxEventsPerDay);
                break;
            case "contact messages per day":
                await Task.WhenAll(Enumerable.Range(0, Parallel).Select(i => player.CallAsync<ContactUsResponse>("sendMessage",
                    new ContactUsRequest(player.Uid, "message " + i, "Ann", "DE", "1"))));
                (stored, limit) = (await CountAsync(server, "contact_messages"), ServiceFunctions.MessagesPerDay);
                break;
            case "push subscriptions per player":
                // Varying the token as well as the topic once slipped past the cap.
                await Task.WhenAll(Enumerable.Range(0, Parallel).Select(i => player.SendAsync(HttpMethod.Post, "v1/push/subscribe",
                    $$"""{"token":"token-{{i:D4}}-0123456789","topic":"w{{i}}"}""")));
                (stored, limit) = (await CountAsync(server, "push_subscriptions"), server.Options.Push.MaxTopicsPerPlayer);
                break;
            case "unpublished slots of all players":
                // Twelve different players with one race each, because this cap counts the slots
                // of all players together.
                var racers = await Task.WhenAll(Enumerable.Range(0, 12).Select(i => server.NewPlayerAsync("R" + i)));
                var races = await Task.WhenAll(racers.Select(r => r.RaceAsync(1, needSave: 1)));
                // A race is paid by its run: beyond the cap there is no slot for it, and it is refused.
                Assert.Equal(server.Options.Pool.MaxUnpublished, races.Count(r => r.status == 1 && r.playerPool?.userName is { Length: > 0 }));
                // The races over the cap must fail for this very reason; another refusal would
                // make the count above come out right by accident.
                Assert.All(races.Where(r => r.status != 1), r => Assert.Equal(RaceFunctions.PoolFull, r.message));
                (stored, limit) = (await CountAsync(server, "player_pools"), server.Options.Pool.MaxUnpublished);
                break;
            default:
                var uploaders = await Task.WhenAll(Enumerable.Range(0, 12).Select(i => server.NewPlayerAsync("U" + i)));
                // ReportAsync reserves the slots without sending the runs, so the uploads can be
                // fired together once the cap is set.
                var slots = await Task.WhenAll(uploaders.Select(async u => (u, (await u.ReportAsync(1, needSave: 1)).playerPool!)));
                // A stored run is its gzip bytes and its chassis trail.
                var run = RunOf(slots[0].Item2);
                runBytes = GzipBytes.Compress(run).Length + StoredTrail.SizeOf(JsonMapper.FromJson<SaveData>(Encoding.UTF8.GetString(run)).datas.Count);
                // The extra half run absorbs small size differences between players' runs. If a
                // run took 1000 bytes the cap would be 4500: four runs take 4000 and fit, a fifth
                // would make 5000. It is set on the live options, after the slots exist.
                server.Options.Pool.MaxStoredBytes = runBytes * 4 + runBytes / 2; // room for four runs
                var statuses = await Task.WhenAll(slots.Select(s => s.u.UploadAsync(s.Item2.fileName + ".json", RunOf(s.Item2))));
                Assert.Equal(4, statuses.Count(s => s == HttpStatusCode.OK));
                // The eight others must be told that storage is full, not given some general
                // error.
                Assert.All(statuses.Where(s => s != HttpStatusCode.OK), s => Assert.Equal(HttpStatusCode.InsufficientStorage, s));
                stored = await server.Db.ReadAsync(c => c.ExecuteScalarAsync<long>("SELECT COALESCE(SUM(content_bytes), 0) FROM player_pools"));
                limit = server.Options.Pool.MaxStoredBytes;
                // Racing goes on beside a full storage: the run is not kept, but it pays its race.
                var racer = uploaders.First(u => statuses[Array.IndexOf(uploaders, u)] != HttpStatusCode.OK);
                // Read before the report, so the final comparison covers the whole race, including
                // the refused upload in between.
                var before = (await racer.MeAsync()).diamond;
                var report = await racer.ReportAsync(2);
                Assert.Equal(HttpStatusCode.InsufficientStorage, await racer.UploadAsync(report.playerPool!.fileName + ".json", RunOf(report.playerPool)));
                Assert.Equal(before + report.earnedGem, (await racer.MeAsync()).diamond);
                break;
        }
        // The two checks belong together: the first catches calls slipping past the cap, the
        // second a test that stored next to nothing and so proved nothing. With a limit of 5,
        // integer division gives 2, so 3 to 5 rows pass.
        Assert.True(stored <= limit, $"{cap}: {stored} stored against a cap of {limit}");
        Assert.True(stored > limit / 2, $"{cap}: only {stored} stored against a cap of {limit}");
    }

    /// <summary>
    /// The caps read usage counters instead of summing every slot; the counters, and the stored runs
    /// kept apart from the slots, must follow every way a slot comes, changes and goes.
    /// </summary>
    [SkippableFact]
    public async Task The_usage_counters_and_the_stored_runs_follow_every_change_of_the_pool()
    {
        await using var server = await TestServer.StartAsync(backend, o => o.Pool.KeepPerTrack = 2);
        using var ann = await server.NewPlayerAsync("Ann");
        using var ben = await server.NewPlayerAsync("Ben");
        var steps = new List<string>();
        // Compares the counters in pool_usage with sums taken afresh from player_pools, and the
        // run keys of the slots with those in ghost_runs. The step's name goes into the counter
        // messages, so a failure tells which change broke the count. Call it after every change,
        // or a later step gets the blame.
        async Task Step(string what)
        {
            var (bytes, counted, unpublished, slots, keys, runs) = await server.Db.ReadAsync(async c => (
                await c.ExecuteScalarAsync<long>("SELECT COALESCE(SUM(content_bytes), 0) FROM player_pools"),
                await c.ExecuteScalarAsync<long>("SELECT COALESCE(SUM(stored_bytes), 0) FROM pool_usage"),
                await c.ExecuteScalarAsync<long>("SELECT COALESCE(SUM(unpublished), 0) FROM pool_usage"),
                await c.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM player_pools WHERE state <> 2"),
                (await c.QueryAsync<string>("SELECT run_key FROM player_pools WHERE run_key IS NOT NULL ORDER BY run_key")).ToList(),
                (await c.QueryAsync<string>("SELECT run_key FROM ghost_runs ORDER BY run_key")).ToList()));
            Assert.True(bytes == counted, $"after {what}: {counted} bytes counted, {bytes} stored");
            Assert.True(slots == unpublished, $"after {what}: {unpublished} unpublished counted, {slots} in the pool");
            Assert.Equal(keys, runs); // no run without its slot, no slot without its run
            steps.Add(what);
        }

        // Reserved but not uploaded, so the first step sees a slot that is counted as unpublished
        // and has no stored run yet.
        var kept = (await ann.ReportAsync(1, needSave: 1)).playerPool!;
        await Step("a race reserved a slot");
        Assert.Equal(HttpStatusCode.OK, await ann.UploadAsync(kept.fileName + ".json", RunOf(kept)));
        await Step("its run arrived");
        // A second upload to the same file replaces the first, so the byte counter has to move by
        // the difference; adding the full size again would fail the next step.
        Assert.Equal(HttpStatusCode.OK, await ann.UploadAsync(kept.fileName + ".json", GhostRuns.HonestJson("USA", 2, kept.carId, "Ann")));
        await Step("the run was sent again");
        Assert.Equal(1, (await ann.CallOkAsync<SavePlayerPoolResponse>("savePlayerPool", new SavePlayerPoolRequest(kept))).status);
        await Step("it was published");
        // Ben, Ann and Ben publish in turn, which with the first run makes four on this track.
        // KeepPerTrack is 2, so trimming has to remove two. The clock moves a second each time to
        // give the runs distinct ages.
        for (int i = 0; i < 3; i++)
        {
            server.Clock.Advance(TimeSpan.FromSeconds(1));
            await (i % 2 == 0 ? ben : ann).RaceAndPublishAsync("USA", 2);
        }
        await server.TrimmedAsync();
        await Step("the track's oldest runs were trimmed");
        var withdrawn = (await ben.ReportAsync(1, needSave: 1)).playerPool!;
        Assert.Equal(HttpStatusCode.OK, await ben.UploadAsync(withdrawn.fileName + ".json", RunOf(withdrawn)));
        Assert.Equal(1, (await ben.CallOkAsync<DeletePlayerPoolResponse>("deletePlayerPool", new DeletePlayerPoolRequest("USA", 2, withdrawn.fileName))).status);
        await Step("an uploaded slot was withdrawn");
        var refused = (await ben.ReportAsync(1, needSave: 1)).playerPool!;
        // One byte is less than a run needs, so the upload must be refused, and the counters must
        // not keep anything of the attempt.
        server.Options.Pool.MaxStoredBytes = 1;
        Assert.Equal(HttpStatusCode.InsufficientStorage, await ben.UploadAsync(refused.fileName + ".json", RunOf(refused)));
        // Put back to the default, otherwise the next upload would be refused as well.
        server.Options.Pool.MaxStoredBytes = new GhostPoolSettings().MaxStoredBytes;
        await Step("a run was refused for want of room");
        var stale = (await ann.ReportAsync(1, needSave: 1)).playerPool!;
        Assert.Equal(HttpStatusCode.OK, await ann.UploadAsync(stale.fileName + ".json", RunOf(stale)));
        // One minute past the window makes the unpublished slots stale without waiting in real
        // time.
        server.Clock.Advance(TimeSpan.FromHours(server.Options.Pool.UploadWindowHours) + TimeSpan.FromMinutes(1));
        Assert.True(await server.Service<PoolSweeper>().RunOnceAsync() >= 1);
        await Step("the sweeper dropped the stale slots");
        Assert.Equal(2, await CountAsync(server, "ghost_runs")); // the two runs the track keeps
    }

    /// <summary>
    /// A table name cannot be passed as an SQL parameter, so it is placed in the text. Pass only
    /// names written in the code, as the callers here do.
    /// </summary>
    private static Task<long> CountAsync(TestServer server, string table) =>
        server.Db.ReadAsync(c => c.ExecuteScalarAsync<long>($"SELECT COUNT(*) FROM {table}"));

    [SkippableFact]
    public async Task Unpublished_slots_older_than_the_upload_window_are_swept_away_by_the_sweeper()
    {
        await using var server = await TestServer.StartAsync(backend);
        using var ann = await server.NewPlayerAsync("Ann");
        using var ben = await server.NewPlayerAsync("Ben");
        var stale = (await ann.RaceAsync(1, needSave: 1)).playerPool!;
        Assert.Equal(HttpStatusCode.OK, await ann.UploadAsync(stale.fileName + ".json", RunOf(stale)));
        // Published and just as old as the stale slot, so its survival shows that the sweeper goes
        // by state as well as by age.
        await ann.RaceAndPublishAsync("USA", 2);
        server.Clock.Advance(TimeSpan.FromHours(server.Options.Pool.UploadWindowHours) + TimeSpan.FromMinutes(1));
        await ben.RefreshAsync();
        var fresh = (await ben.RaceAsync(1, needSave: 1)).playerPool!; // Ann never comes back: only the sweeper drops her slot

        // Exactly one: Ann's unpublished slot. Ben's was reserved after the clock moved and is
        // still inside the window.
        Assert.Equal(1, await server.Service<PoolSweeper>().RunOnceAsync());
        var left = (await server.Db.ReadAsync(c => c.QueryAsync<string>("SELECT file_name FROM player_pools"))).ToHashSet();
        Assert.DoesNotContain(stale.fileName!, left);
        Assert.Contains(fresh.fileName!, left);
        Assert.Equal(2, left.Count); // the fresh slot and the published run
    }

    [SkippableFact]
    public async Task A_player_at_its_stored_bytes_makes_room_by_dropping_its_own_oldest_published_runs()
    {
        await using var server = await TestServer.StartAsync(backend);
        using var ann = await server.NewPlayerAsync("Ann");
        using var ben = await server.NewPlayerAsync("Ben");
        var (first, _) = await ann.RaceAndPublishAsync("USA", 2);
        var (bens, _) = await ben.RaceAndPublishAsync("USA", 2);
        // The size is taken from a run the server has stored, so the cap below follows the real
        // format and not a guess.
        var size = await server.Db.ReadAsync(c => c.ExecuteScalarAsync<long>("SELECT content_bytes FROM player_pools WHERE file_name = @f", new { f = first.fileName }));
        // With runs of 1000 bytes the cap is 2500: the second run brings Ann to 2000 and fits, the
        // third would bring her to 3000, so her first one has to go.
        server.Options.Pool.MaxStoredBytesPerPlayer = size * 2 + size / 2; // two runs
        // Separates the publishing times, so that it is clear which of Ann's runs is the oldest.
        server.Clock.Advance(TimeSpan.FromSeconds(1));
        var (second, _) = await ann.RaceAndPublishAsync("USA", 2);
        server.Clock.Advance(TimeSpan.FromSeconds(1));
        var (third, _) = await ann.RaceAndPublishAsync("USA", 2);

        var left = (await server.Db.ReadAsync(c => c.QueryAsync<string>("SELECT file_name FROM player_pools"))).ToHashSet();
        Assert.Equal(new[] { second.fileName!, third.fileName!, bens.fileName! }.Order(), left.Order()); // Ben's run is not Ann's to drop
    }

    /// <summary>
    /// SQLite reports a full database as code 13 and a busy one as 5, so the second case is a real
    /// driver error that must not count as a full disk. The PostgreSQL case ignores the number and
    /// uses SQLSTATE 53100, its code for a full disk.
    /// </summary>
    [Theory]
    [InlineData("sqlite", 13, true)]
    [InlineData("sqlite", 5, false)]
    [InlineData("postgresql", 0, true)]
    public void A_full_disk_is_told_apart_from_other_faults(string dialect, int sqliteCode, bool full)
    {
        SqlDialect d = dialect == "sqlite" ? new SqliteDialect(Path.Combine(Path.GetTempPath(), "unused.db")) : new PostgresDialect("Host=127.0.0.1;Database=unused");
        Exception error = dialect == "sqlite"
            ? new Microsoft.Data.Sqlite.SqliteException("disk", sqliteCode)
            : new Npgsql.PostgresException("could not extend file: No space left on device", "ERROR", "ERROR", "53100");
        Assert.Equal(full, d.IsStorageFull(error));
        // An exception that does not come from the database driver must give false in either
        // dialect.
        Assert.False(d.IsStorageFull(new InvalidOperationException("a fault of ours")));
    }
}

public sealed class SqliteQuotaTests() : QuotaTests(new SqliteBackend());
public sealed class PostgresQuotaTests() : QuotaTests(new PostgresBackend());

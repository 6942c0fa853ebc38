using System.Diagnostics;
using System.Text;
using Dapper;
using Ridgerun.Game;
using Ridgerun.Server;

namespace Ridgerun.Bench;

/// <summary>
/// The backend under load on loopback: "getRivals" over 100,000 published runs from 64 clients
/// past their first races, with the server in this process and then the server program in its
/// own (ratio 10 ms / p99 of the latter; a call that reads one row, and the choice alone without
/// HTTP, are timed beside it), and the whole exchange of a race — "getRivals" that opens it, "gameFinished", the run's upload that pays it,
/// "savePlayerPool" — from 64 clients (ratio: exchanges per second / 100).
/// </summary>
internal static class ServerBench
{
    private static int Clients = 64;
    private static TimeSpan WarmUp = TimeSpan.FromSeconds(3);
    private static readonly TimeSpan Measure = TimeSpan.FromSeconds(15);

    public static int Rivals(string[] args)
    {
        int runs = args.Length > 0 && int.TryParse(args[0], out var r) ? r : 100_000;
        if (args.Length > 1 && int.TryParse(args[1], out var c)) Clients = c;
        return RivalsAsync(runs).GetAwaiter().GetResult();
    }

    private static async Task<int> RivalsAsync(int runs)
    {
        var tracks = TrackLoader.Tracks.Values.Select(t => (t.map, track: int.Parse(t.name.Split('_')[1]))).OrderBy(t => t.map).ThenBy(t => t.track).ToArray();
        var folder = Path.Combine(Path.GetTempPath(), "ridgerun-bench-rivals-" + Guid.NewGuid().ToString("N"));
        try
        {
            BenchBackend.Player[] players;
            (List<double> Latencies, double Seconds) inProcess;
            // Published runs beyond the usual retention stay: the pool holds them all.
            await using (var backend = await BenchBackend.StartAsync(o => { o.Pool.KeepPerTrack = runs; o.DataDirectory = folder; }))
            {
                var watch = Stopwatch.StartNew();
                await InsertRunsAsync(backend, runs, tracks);
                Console.WriteLine($"{runs} published runs over {tracks.Length} tracks ({runs / tracks.Length} a track) inserted in {watch.Elapsed.TotalSeconds:0.0} s");
                players = await Task.WhenAll(Enumerable.Range(0, Clients).Select(backend.NewPlayerAsync));
                // Players past their first races, as most who search are, each with points of its own (0…5,000): the server
                // chooses rivals around the points it holds, whatever the request claims.
                await backend.Services.Db.InTransactionAsync((c, tx) => c.ExecuteAsync("UPDATE players SET play_count = 100, point = abs(random()) % 5000", transaction: tx));
                var collector = System.Runtime.GCSettings.IsServerGC ? "server" : "workstation";
                Console.WriteLine($"in this process (server and clients share one {collector} collector):");
                inProcess = await RivalsLoadAsync(players, tracks);
                ChoiceAlone(backend, players[0].Uid, tracks);
            }
            // The server program on the same folder (its signing key is kept there, so the players' tokens hold).
            using var server = ServerProcesses.OnFolder(folder, "--Pool:KeepPerTrack", runs.ToString(System.Globalization.CultureInfo.InvariantCulture));
            Console.WriteLine($"the standalone server program in its own process (pid {server.Ids.Single()}) on the same SQLite folder, the clients in this one:");
            await using var remote = BenchBackend.Connect(server.Urls[0]);
            var there = players.Select(p => p.On(remote)).ToArray();
            var (floor, _, floorCpu) = await MeasuredAsync(i => there[i].CallAsync<GetConfigResponse>("getConfigData", new GetConfigRequest()), remote);
            Console.WriteLine(FormattableString.Invariant(
                $"  getConfigData, for comparison: {floor.Count / Measure.TotalSeconds:0} per second, p50 {BenchBackend.Percentile(floor, 0.5):0.00} ms, p99 {BenchBackend.Percentile(floor, 0.99):0.00} ms, {floorCpu:0} µs of the clients' processor time a call"));
            var standalone = await RivalsLoadAsync(there, tracks, remote);
            Console.WriteLine();
            Row("getRivals, in this process", inProcess.Latencies, inProcess.Seconds);
            Row("getRivals, server program", standalone.Latencies, standalone.Seconds);
            // The goal is a p99 of at most 5 ms: the ratio is 2 exactly there.
            Console.WriteLine("ratio = 10 ms / p99 of the server program (at least 2: p99 at most 5 ms)");
            Console.WriteLine(FormattableString.Invariant($"ratio: {10.0 / BenchBackend.Percentile(standalone.Latencies, 0.99):0.00}"));
            return 0;
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>getRivals from every client on a random track (the points it sends are its own and ignored), each answer checked for its three rivals.</summary>
    private static async Task<(List<double> Latencies, double Seconds)> RivalsLoadAsync(BenchBackend.Player[] players, (string map, int track)[] tracks, BenchBackend? server = null)
    {
        var (latencies, seconds, cpu) = await MeasuredAsync(async i =>
        {
            var (map, track) = tracks[Random.Shared.Next(tracks.Length)];
            var answer = await players[i].CallAsync<GetRivalsResponse>("getRivals", new GetRivalsRequest(map, track, Random.Shared.Next(0, 5000)));
            if (answer.status != 1 || answer.playerPools is not { Count: 3 }) throw new InvalidOperationException("getRivals did not give three rivals");
        }, server);
        Console.WriteLine(FormattableString.Invariant(
            $"  getRivals: {latencies.Count / seconds:0} per second, p50 {BenchBackend.Percentile(latencies, 0.5):0.00} ms, p99 {BenchBackend.Percentile(latencies, 0.99):0.00} ms, {cpu:0} µs of this process's processor time a call ({Environment.ProcessorCount} processors)"));
        return (latencies, seconds);
    }

    /// <summary>The rival choice without HTTP, over the in-memory index.</summary>
    private static void ChoiceAlone(BenchBackend backend, string uid, (string map, int track)[] tracks)
    {
        var random = new Random(5);
        var allocated = GC.GetAllocatedBytesForCurrentThread();
        var choice = Stopwatch.StartNew();
        const int searches = 20_000;
        for (int i = 0; i < searches; i++)
        {
            var (map, track) = tracks[i % tracks.Length];
            backend.Services.Pools.RivalsAsync(backend.Services.Db, uid, map, track, random.Next(0, 5000), GhostPoolFunctions.RivalCount).GetAwaiter().GetResult();
        }
        choice.Stop();
        allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
        Console.WriteLine(FormattableString.Invariant(
            $"  the rival choice alone (in memory, no HTTP): {choice.Elapsed.TotalMilliseconds * 1000 / searches:0.0} µs and {allocated / 1024.0 / searches:0.0} KiB allocated a search"));
    }

    private static void Row(string what, List<double> latencies, double seconds) => Console.WriteLine(FormattableString.Invariant(
        $"{what,-28} {Clients} clients, {seconds:0} s: {latencies.Count} done, {latencies.Count / seconds:0} per second, p50 {BenchBackend.Percentile(latencies, 0.5):0.00} ms, p99 {BenchBackend.Percentile(latencies, 0.99):0.00} ms, max {latencies[^1]:0.00} ms"));

    /// <summary>
    /// The calls' latencies, the wall time and this process's processor time a call (server and clients) after the warm-up;
    /// a server program's own collector figures are printed beside when <paramref name="server"/> is given.
    /// </summary>
    private static async Task<(List<double> Latencies, double Seconds, double CpuMicros)> MeasuredAsync(Func<int, Task> one, BenchBackend? server = null)
    {
        var atMeasure = Task.Delay(WarmUp).ContinueWith(_ => (Process.GetCurrentProcess().TotalProcessorTime, GC.CollectionCount(0), GC.GetTotalPauseDuration(), GC.GetTotalAllocatedBytes()));
        var serverAtMeasure = server is null ? null : Task.Delay(WarmUp).ContinueWith(_ => server.RuntimeFiguresAsync()).Unwrap();
        var (latencies, seconds) = await BenchBackend.LoadAsync(Clients, WarmUp, Measure, one);
        var serverAtEnd = server is null ? (ServerRuntimeFigures?)null : await server.RuntimeFiguresAsync();
        var (cpuBefore, collectionsBefore, pausedBefore, allocatedBefore) = await atMeasure;
        var cpu = Process.GetCurrentProcess().TotalProcessorTime - cpuBefore;
        var calls = Math.Max(1, latencies.Count);
        Console.WriteLine(FormattableString.Invariant(
            $"  {(server is null ? "" : "clients' process: ")}{(GC.GetTotalAllocatedBytes() - allocatedBefore) / 1024.0 / calls:0.0} KiB allocated a call; {GC.CollectionCount(0) - collectionsBefore} collections, {(GC.GetTotalPauseDuration() - pausedBefore).TotalMilliseconds:0} ms paused in {seconds:0} s"));
        if (serverAtEnd is { } end && serverAtMeasure is not null)
        {
            var d = end - await serverAtMeasure;
            Console.WriteLine(FormattableString.Invariant(
                $"  server program: {d.CpuSeconds * 1e6 / calls:0} µs of processor time ({d.CpuSeconds / seconds:0.0} processors busy) and {d.AllocatedBytes / 1024.0 / calls:0.0} KiB allocated a call; {d.Collections:0} collections, {d.PausedSeconds * 1000:0} ms paused in {seconds:0} s"));
        }
        return (latencies, seconds, cpu.TotalMilliseconds * 1000 / calls);
    }

    /// <summary>
    /// Published runs straight into the pool table, in one transaction: 2,000 players, points 0…5,000,
    /// each with its finish time kept as an upload keeps it.
    /// </summary>
    private static Task InsertRunsAsync(BenchBackend backend, int runs, (string map, int track)[] tracks)
    {
        var db = backend.Services.Db;
        // getRivals reads only the descriptors; a short run keeps the database small.
        var run = BenchGhost.Run(20);
        var content = JsonMapper.ToJson(run);
        var finishMs = RaceVerdict.FinishMillis(run);
        long now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        var random = new Random(7);
        return db.InTransactionAsync(async (c, tx) =>
        {
            var rows = Enumerable.Range(0, runs).Select(i =>
            {
                var (map, track) = tracks[i % tracks.Length];
                return new
                {
                    fileName = Convert.ToHexString(Guid.NewGuid().ToByteArray()).ToLowerInvariant(),
                    playerId = "bench-" + (i % 2000),
                    userName = "Rival" + (i % 2000),
                    country = "FR",
                    point = random.Next(0, 5000),
                    mapName = map,
                    trackId = track,
                    randomId = random.Next(1, 1000),
                    carId = 1 + i % 10,
                    content,
                    finishMs,
                    now = now - i,
                };
            });
            await c.ExecuteAsync("""
                INSERT INTO player_pools (file_name, player_id, user_name, country, point, map_name, track_id, random_id, car_id, state, content, finish_ms, created_at, published_at)
                VALUES (@fileName, @playerId, @userName, @country, @point, @mapName, @trackId, @randomId, @carId, 2, @content, @finishMs, @now, @now)
                """, rows, tx);
            return 0;
        });
    }

    public static int RaceReport(string[] args)
    {
        if (args.Length > 0 && int.TryParse(args[0], out var c)) Clients = c;
        // "warm=N": N seconds of exchanges before the measured ones, e.g. to measure a server whose compiler has settled.
        if (args.FirstOrDefault(a => a.StartsWith("warm=", StringComparison.Ordinal)) is { } warm) WarmUp = TimeSpan.FromSeconds(int.Parse(warm[5..], System.Globalization.CultureInfo.InvariantCulture));
        return RaceReportAsync(sqlite: !args.Contains("postgres"), postgresql: !args.Contains("sqlite"), standaloneOnly: args.Contains("standalone")).GetAwaiter().GetResult();
    }

    /// <summary>Races take no time here and every client shares one address: no race clock, no daily publishing limits.</summary>
    private static void NoRaceClock(BackendOptions o)
    {
        o.Rules.RaceClockChecks = false;
        o.Pool.MaxPublishedPerPlayerPerTrackPerDay = int.MaxValue;
        o.Pool.MaxPublishedPerAddressPerTrackPerDay = int.MaxValue;
    }

    /// <summary>The exchange on SQLite, on PostgreSQL, and on two server processes sharing one PostgreSQL, side by side.</summary>
    private static async Task<int> RaceReportAsync(bool sqlite, bool postgresql, bool standaloneOnly)
    {
        var rows = new List<(string setup, double perSecond, double p50, double p99)>();
        if (sqlite)
        {
            // The standalone server program, as it is deployed: its collector and threads are its own, not shared with the clients'.
            var folder = Path.Combine(Path.GetTempPath(), "ridgerun-bench-server-" + Guid.NewGuid().ToString("N"));
            using (var standalone = ServerProcesses.OnFolder(folder))
            await using (var backend = BenchBackend.Connect(standalone.Urls[0]))
                rows.Add(await ExchangesAsync("SQLite, standalone server", [backend]));
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
            if (standaloneOnly)
            {
                Console.WriteLine("the other rows left out (asked for the standalone server only)");
                postgresql = false;
            }
            else
                await using (var backend = await BenchBackend.StartAsync(NoRaceClock))
                    rows.Add(await ExchangesAsync("SQLite, in the bench's process", [backend]));
        }
        else Console.WriteLine("SQLite left out (asked for PostgreSQL only)");
        var postgres = postgresql ? Ridgerun.Server.Tests.PostgresInstance.StartDurable() : null;
        if (postgres is null) Console.WriteLine("PostgreSQL left out (asked for SQLite only)");
        else if (postgres.Unavailable is { } why) Console.WriteLine("PostgreSQL skipped: " + why);
        else
        {
            await using (var one = await BenchBackend.StartAsync(o => { NoRaceClock(o); o.ConnectionString = postgres.CreateDatabase(); }))
                rows.Add(await ExchangesAsync("PostgreSQL, one process", [one]));
            using var servers = ServerProcesses.Start(2, postgres.CreateDatabase());
            await using var first = BenchBackend.Connect(servers.Urls[0]);
            await using var second = BenchBackend.Connect(servers.Urls[1]);
            rows.Add(await ExchangesAsync("PostgreSQL, two processes", [first, second]));
        }
        Console.WriteLine();
        Console.WriteLine($"race exchange (getRivals + gameFinished + upload + savePlayerPool), {Clients} clients, {Measure.TotalSeconds:0} s each:");
        foreach (var (setup, perSecond, p50, p99) in rows)
            Console.WriteLine(FormattableString.Invariant($"  {setup,-31} {perSecond,6:0} per second, p50 {p50,7:0.0} ms, p99 {p99,7:0.0} ms"));
        if (!sqlite) return 0;
        Console.WriteLine("ratio = exchanges per second on SQLite (the standalone server) / 100");
        Console.WriteLine(FormattableString.Invariant($"ratio: {rows[0].perSecond / 100:0.00}"));
        return 0;
    }

    private static async Task<(string, double, double, double)> ExchangesAsync(string setup, BenchBackend[] backends)
    {
        var players = await Task.WhenAll(Enumerable.Range(0, Clients).Select(i => backends[i % backends.Length].NewPlayerAsync(i)));
        var tracks = TrackLoader.Tracks.Values.Select(t => (t.map, track: int.Parse(t.name.Split('_')[1]))).Where(t => t.map == "USA").ToArray();
        // Uploads the backend accepts: a recorded race of each track, 1,200 samples long, driven by each client its own way.
        var recorded = tracks.ToDictionary(t => t, t => BenchRuns.Recorded(t.map, t.track, 1200));
        var drives = recorded.SelectMany(r => Enumerable.Range(0, Clients).Select(i => (key: (r.Key.map, r.Key.track, i), run: BenchRuns.DrivenBy(r.Value, r.Key.map, r.Key.track, i))))
            .ToDictionary(d => d.key, d => d.run);
        foreach (var ((map, track, i), run) in drives)
            if (RunPlausibility.Check(run, map, track, 1) is { Plausible: false } refused)
                throw new InvalidOperationException($"the bench's run of {map} {track} for client {i} would be refused: {refused.Problem}");
        var texts = drives.ToDictionary(d => d.Key, d => Encoding.UTF8.GetBytes(JsonMapper.ToJson(d.Value)));
        // Sent gzip-compressed, as the game's client sends them (compressed once here: that is the player's device's work).
        var runs = texts.AsParallel().ToDictionary(p => p.Key, p => GzipBytes.Compress(p.Value));
        Console.WriteLine($"{setup}: run uploads {texts.Values.Average(r => r.Length) / 1024:0} KiB of JSON, {runs.Values.Average(r => r.Length) / 1024:0} KiB gzip-compressed on the wire (1,200 samples of the game's race)");
        var steps = new System.Collections.Concurrent.ConcurrentBag<(double rivals, double finish, double upload, double save)>();
        // The server program's own processor time and garbage an exchange are printed beside (one standalone server):
        // steadier from run to run than the rate, which swings with the machine's load.
        var remote = backends is [{ server: null } one] ? one : null;
        var (latencies, seconds, clientCpu) = await MeasuredAsync(async i =>
        {
            var (map, track) = tracks[Random.Shared.Next(tracks.Length)];
            var p = players[i];
            long started = Stopwatch.GetTimestamp();
            await p.CallAsync<GetRivalsResponse>("getRivals", new GetRivalsRequest(map, track, 0)); // opens the race
            long t0 = Stopwatch.GetTimestamp();
            var finished = await p.CallAsync<GameFinishResponse>("gameFinished", new GameFinishRequest(p.Uid, map, track, Random.Shared.Next(0, 4), 1, 1));
            if (finished.status != 1 || finished.playerPool is not { } slot) throw new InvalidOperationException("gameFinished refused: " + finished.message);
            long t1 = Stopwatch.GetTimestamp();
            await p.UploadAsync(slot.fileName!, runs[(map, track, i)], GzipBytes.Encoding);
            long t2 = Stopwatch.GetTimestamp();
            var saved = await p.CallAsync<SavePlayerPoolResponse>("savePlayerPool", new SavePlayerPoolRequest(slot));
            if (saved.status != 1) throw new InvalidOperationException("savePlayerPool refused: " + saved.message);
            steps.Add((Stopwatch.GetElapsedTime(started, t0).TotalMilliseconds, Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds, Stopwatch.GetElapsedTime(t1, t2).TotalMilliseconds, Stopwatch.GetElapsedTime(t2).TotalMilliseconds));
        }, remote);
        // The slowest exchanges' step: where a stall of whole exchanges shows first.
        string By(double q) => FormattableString.Invariant(
            $"getRivals {At(steps.Select(s => s.rivals), q):0.0} ms, gameFinished {At(steps.Select(s => s.finish), q):0.0} ms, upload {At(steps.Select(s => s.upload), q):0.0} ms, savePlayerPool {At(steps.Select(s => s.save), q):0.0} ms");
        static double At(IEnumerable<double> values, double q) => BenchBackend.Percentile(values.Order().ToList(), q);
        Console.WriteLine(FormattableString.Invariant($"{setup}: medians by step: {By(0.5)}; {clientCpu:0} µs of this process's processor time an exchange"));
        Console.WriteLine($"{setup}: p99 by step: {By(0.99)}");
        return (setup, latencies.Count / seconds, BenchBackend.Percentile(latencies, 0.5), BenchBackend.Percentile(latencies, 0.99));
    }
}

/// <summary>A ghost run shaped like the game's recordings.</summary>
internal static class BenchGhost
{
    public static SaveData Run(int samples)
    {
        var run = new SaveData { savePeriot = 0.1f, mapId = "USA", carId = 3, userName = "Lea", countryCode = "fr" };
        for (int i = 1; i <= samples; i++)
            run.putPlayerData(new PlayerPhysicsData { tick = i, pos = new(i * 0.73f, MathF.Sin(i * 0.05f) * 4, 0), rot = new(0, 0, MathF.Sin(i * 0.01f), MathF.Cos(i * 0.01f)), v = new(7.3f, MathF.Cos(i * 0.05f)), a = (i % 37) - 18.5f });
        return run;
    }
}

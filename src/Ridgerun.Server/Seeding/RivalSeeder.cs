using System.Diagnostics;
using System.Runtime;
using System.Threading.Channels;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Ridgerun.Engine;
using Ridgerun.Game;

namespace Ridgerun.Server;

/// <summary>
/// Fills thin ghost pools with runs of the autopilot on the real tracks, so a fresh installation
/// already races three rivals. Runs in the background after the server has started: each
/// seeding thread drives one headless engine at a time (an engine belongs to its thread) and
/// hands finished runs to this service, which publishes them as runs of bot drivers.
/// </summary>
internal sealed class RivalSeeder(ServerServices services, ServerMetrics metrics, ILogger<RivalSeeder> logger) : BackgroundService
{
    internal const string BotPrefix = "bot-";
    /// <summary>
    /// The recording the runs seeded now are made with, stored beside each: 1 was a test drive
    /// driven off at once; 2 the race scene with its countdown; 3 the same on ground the wheels roll
    /// over as one line, with the spawn points past pits clear of their walls. A pass replaces older runs.
    /// </summary>
    internal const int Recording = 3;
    private const long LeaseMillis = 15 * 60_000;

    internal sealed record Job(string Map, int Track, int NeedPoints, BotRoster.Bot Bot, int CarId, int Seed);

    /// <summary>The drives published on each track (by fingerprint), this pass's included.</summary>
    internal sealed class Drives
    {
        private readonly System.Collections.Concurrent.ConcurrentDictionary<(string Map, int Track, string Fingerprint), byte> taken = new();

        internal Drives(IEnumerable<(string Map, int Track, string Fingerprint)> published)
        {
            foreach (var drive in published) taken.TryAdd(drive, 0);
        }

        /// <summary>Takes the drive for the track; false when the track has it already.</summary>
        internal bool TryTake(string map, int track, string fingerprint) => taken.TryAdd((map, track, fingerprint), 0);
    }

    private readonly TaskCompletionSource<int> done = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>Completes with the number of runs published once this start's seeding is over.</summary>
    public Task<int> Completion => done.Task;

    protected override Task ExecuteAsync(CancellationToken stop) => Task.Run(async () =>
    {
        var settings = services.Options.Seeding;
        try
        {
            var published = settings.RunsPerTrack > 0 ? await SeedAsync(settings, stop) : 0;
            done.TrySetResult(published);
        }
        catch (OperationCanceledException) when (stop.IsCancellationRequested)
        {
            done.TrySetCanceled(stop);
        }
        catch (Exception error)
        {
            logger.LogError("Seeding failed: {Type}: {Message}", error.GetType().Name, error.Message);
            done.TrySetException(error);
        }
    }, stop);

    private async Task<int> SeedAsync(SeedingSettings settings, CancellationToken stop)
    {
        // Servers sharing a database seed one at a time, so a pool is filled once, not once per server.
        const string lease = "seeding";
        var holder = Guid.NewGuid().ToString("N");
        var now = services.NowMillis;
        if (!await services.Leases.TryTakeAsync(lease, holder, now, now + LeaseMillis))
        {
            logger.LogInformation("Seeding left to another server on this database");
            return 0;
        }
        try { return await SeedHeldAsync(settings, stop); }
        finally { await services.Leases.ReleaseAsync(lease, holder); }
    }

    private async Task<int> SeedHeldAsync(SeedingSettings settings, CancellationToken stop)
    {
        var replaced = await services.Db.InTransactionAsync((c, tx) => services.Pools.DropSeededBeforeAsync(c, tx, Recording), stop);
        if (replaced > 0) logger.LogInformation("Replacing {Runs} runs seeded by an older recording", replaced);
        var counts = await services.Db.ReadAsync(c => services.Pools.PublishedCountsAsync(c), stop);
        var drives = new Drives(await services.Db.ReadAsync(c => services.Pools.PublishedFingerprintsAsync(c), stop));
        var jobs = Plan(counts, settings.RunsPerTrack, new Random());
        if (jobs.Count == 0) return 0;

        var watch = Stopwatch.StartNew();
        int threads = Math.Clamp(settings.Threads > 0 ? settings.Threads : Environment.ProcessorCount - 1, 1, jobs.Count);
        logger.LogInformation("Seeding {Runs} autopilot runs on {Threads} threads", jobs.Count, threads);
        var results = Channel.CreateUnbounded<(Job Job, SaveData Run)>();
        var queue = new System.Collections.Concurrent.ConcurrentQueue<Job>(jobs);
        int running = threads;
        for (int i = 0; i < threads; i++)
        {
            var thread = new Thread(() =>
            {
                try { Drive(queue, drives, results.Writer, settings, stop); }
                finally { if (Interlocked.Decrement(ref running) == 0) results.Writer.TryComplete(); }
            })
            {
                IsBackground = true,
                Name = "rival seeding " + i,
                // The embedding game's frame loop comes first.
                Priority = ThreadPriority.BelowNormal,
            };
            thread.Start();
        }

        int published = 0;
        await foreach (var (job, run) in results.Reader.ReadAllAsync(stop))
        {
            await PublishAsync(job, run, stop);
            published++;
            metrics.RunSeeded();
        }
        metrics.SeedingPass(watch.Elapsed);
        logger.LogInformation("Seeded {Published} of {Runs} runs in {Seconds:0.0} s", published, jobs.Count, watch.Elapsed.TotalSeconds);
        ReleaseEngines();
        var memory = GC.GetGCMemoryInfo();
        logger.LogInformation("After seeding: managed heap {Heap:0.0} MB ({Committed:0.0} MB committed), {Resident:0.0} MB resident",
            memory.HeapSizeBytes / 1048576.0, memory.TotalCommittedBytes / 1048576.0, Environment.WorkingSet / 1048576.0);
        return published;
    }

    /// <summary>
    /// The seeding engines leave hundreds of megabytes of garbage, which the collector would keep
    /// committed until the server is busy again, and the game's drawn pictures: both are let go,
    /// one compacting collection gives the memory back to the system and the C heap is trimmed of
    /// what the engines' native work left, so an idle server stays small.
    /// </summary>
    private static void ReleaseEngines()
    {
        ArtCatalog.ReleasePixels();
        // Objects with finalizers survive the first collection; the second one takes them too.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        NativeHeap.Trim();
    }

    /// <summary>
    /// The runs each thin track still needs: different bots per track, varied cars and seeds. A map's
    /// tracks take turns (each track's first run, then each one's second, …) and maps come in the order
    /// players reach them, so a new player's first race, run while seeding goes on, already meets rivals.
    /// </summary>
    internal List<Job> Plan(IReadOnlyDictionary<(string Map, int Track), int> counts, int perTrack, Random random)
    {
        var jobs = new List<Job>();
        foreach (var map in MapCatalogue.Available(services.Options.Rules, null))
        {
            var tracks = new List<List<Job>>();
            foreach (var track in map.Tracks)
            {
                if (TrackLoader.Find(map.Id, track) is null) continue;
                int missing = perTrack - counts.GetValueOrDefault((map.Id, track));
                if (missing <= 0) continue;
                tracks.Add(BotRoster.Draw(missing, random)
                    .Select(bot => new Job(map.Id, track, map.NeedPoints, bot, random.Next(1, CarTemplates.Count + 1), random.Next(1, 1_000_000)))
                    .ToList());
            }
            for (int round = 0; tracks.Any(t => round < t.Count); round++)
                jobs.AddRange(tracks.Where(t => round < t.Count).Select(t => t[round]));
        }
        return jobs;
    }

    private void Drive(System.Collections.Concurrent.ConcurrentQueue<Job> queue, Drives drives, ChannelWriter<(Job, SaveData)> results, SeedingSettings settings, CancellationToken stop)
    {
        while (!stop.IsCancellationRequested && queue.TryDequeue(out var job))
        {
            if (DriveJob(job, settings.MaxAttempts, AutopilotDrive.Record, drives) is { } driven) results.TryWrite(driven);
            if (settings.CompactAfterEachRun) GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        }
    }

    /// <summary>
    /// The first of up to <paramref name="attempts"/> tries of the job whose run passes the checks a
    /// player's upload passes, with the job as it was driven; null when none did. The autopilot drives
    /// a car the same way for many seeds, so a drive the track has already (another bot's) is refused
    /// as a player's copy would be: no two rivals of a track are one drive.
    /// </summary>
    internal (Job Job, SaveData Run)? DriveJob(Job job, int attempts, Func<string, int, int, int, SaveData?> drive, Drives drives)
    {
        for (int attempt = 0; attempt < Math.Max(1, attempts); attempt++)
        {
            // A try that fails takes another seed and the next car: some cars do not make some tracks.
            var tried = job with { Seed = job.Seed + attempt * 7919, CarId = (job.CarId - 1 + attempt) % CarTemplates.Count + 1 };
            SaveData? run = null;
            try
            {
                run = drive(tried.Map, tried.Track, tried.CarId, tried.Seed);
                if (run is null) logger.LogWarning("Autopilot run on {Map} {Track} with car {Car} did not finish", tried.Map, tried.Track, tried.CarId);
            }
            catch (Exception error)
            {
                logger.LogWarning("Autopilot run on {Map} {Track} with car {Car} failed: {Type}: {Message}",
                    tried.Map, tried.Track, tried.CarId, error.GetType().Name, error.Message.ReplaceLineEndings(" "));
            }
            if (run is null || GhostRunValidator.Check(run) is not null || !Drivable(tried, run)) continue;
            if (drives.TryTake(tried.Map, tried.Track, ChassisTrail.Of(run.datas).Fingerprint())) return (tried, run);
            logger.LogInformation("Autopilot run on {Map} {Track} with car {Car} is a drive the track has already", tried.Map, tried.Track, tried.CarId);
        }
        return null;
    }

    private bool Drivable(Job job, SaveData run)
    {
        var verdict = RunPlausibility.Check(run, job.Map, job.Track, job.CarId);
        if (!verdict.Plausible) logger.LogWarning("Autopilot run on {Map} {Track} with car {Car} not drivable: {Problem}", job.Map, job.Track, job.CarId, verdict.Problem);
        return verdict.Plausible;
    }

    private Task PublishAsync(Job job, SaveData run, CancellationToken stop)
    {
        run.userName = job.Bot.Name;
        run.countryCode = job.Bot.Country;
        var slot = new PlayerPool
        {
            userName = job.Bot.Name,
            country = job.Bot.Country,
            // Spread over the points of players who race this map.
            point = job.NeedPoints + Random.Shared.Next(0, 400),
            fileName = PoolRepository.NewFileName(),
            mapName = job.Map,
            trackId = job.Track,
            randomId = Random.Shared.Next(1, int.MaxValue),
            carId = job.CarId,
        };
        var playerId = BotPrefix + slot.fileName![..16];
        var runGzip = GzipBytes.Compress(JsonMapper.ToUtf8Json(run));
        var trail = ChassisTrail.Of(run.datas);
        var (fingerprint, runTrail) = (trail.Fingerprint(), StoredTrail.Encode(trail));
        return services.Db.InTransactionAsync(async (c, tx) =>
        {
            await services.Pools.InsertSeededAsync(c, tx, playerId, slot, runGzip, Recording, RaceVerdict.FinishMillis(run), services.NowMillis, fingerprint, runTrail);
            return 0;
        }, stop);
    }
}

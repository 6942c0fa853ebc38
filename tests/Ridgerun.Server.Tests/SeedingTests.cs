/*
 * Checks how rival pools are filled with autopilot runs, from one recorded drive up to whole
 * servers seeding in the background. The database tests run on the backend handed in by the two
 * sealed subclasses, and most await the RivalSeeder's Completion, whose result is the number of
 * runs that pass published. Pools must not be counted before that task ends, since the server
 * already answers requests while it seeds. Another test calls Plan with made-up counts and checks
 * the choice and order of jobs from the returned list alone.
 */
using System.Net;
using System.Text;
using Ridgerun.Game;

namespace Ridgerun.Server.Tests;

public class AutopilotDriveTests
{
    [Fact]
    public void An_autopilot_run_is_recorded_through_the_race_countdown_every_tenth_of_a_second_from_the_start_to_the_finish()
    {
        var track = TrackLoader.Find("JP", 2)!;

        var run = AutopilotDrive.Record("JP", 2, carId: 3, seed: 11);

        Assert.NotNull(run);
        Assert.Null(GhostRunValidator.Check(run));
        Assert.Equal((3, "JP", 0.1f), (run.carId, run.mapId, run.savePeriot));
        var first = run.datas[0].pos.x;
        var last = run.datas[^1].pos.x;
        Assert.InRange(first, track.startX - 1f, track.startX + 3f);
        Assert.InRange(last, track.finish - 3f, track.finish + 3f);
        // Recorded through the race's countdown: the car stands at the start for its first 3 s.
        var start = new System.Numerics.Vector2(run.datas[0].pos.x, run.datas[0].pos.y);
        Assert.All(run.datas.Take(30), s => Assert.True(
            System.Numerics.Vector2.Distance(start, new(s.pos.x, s.pos.y)) < 0.5f, $"sample {s.tick} moved off the start during the countdown"));
        // Samples 0.1 s apart: the reported speeds carry the car from one sample to the next.
        var stepped = run.datas.Zip(run.datas.Skip(1), (a, b) => (expected: a.v.x * 0.1f, moved: b.pos.x - a.pos.x)).ToList();
        // Sums are divided, not single steps, because a standing car gives steps with an expected
        // move near zero. A speed of 20 predicts 2 per step; samples really taken 0.2 s apart
        // would move about 4 and give a ratio near 2, outside the range.
        var ratio = stepped.Sum(s => s.moved) / stepped.Sum(s => s.expected);
        Assert.InRange(ratio, 0.8f, 1.25f);
    }
}

/// <summary>Seeding on a few threads only, leaving the machine to the test assemblies running beside these.</summary>
[Collection(TimingCollection.Name)]
public abstract class SeedingTests(TestBackend backend)
{
    [SkippableFact]
    [Trait("Duration", "Long")] // about 17 s on PostgreSQL
    public async Task A_fresh_server_fills_every_track_in_the_background_and_offers_three_rivals_everywhere()
    {
        // Six runs on each of the 14 tracks make 84 published runs, twice the three rivals that
        // one request hands out per track.
        await using var server = await TestServer.StartAsync(backend, o => { o.Seeding.RunsPerTrack = 6; o.Seeding.Threads = 4; });
        var seeder = server.Service<RivalSeeder>();
        using var player = await server.NewPlayerAsync("Newbie");

        Assert.False(seeder.Completion.IsCompleted); // the server answered before the pools were full
        var published = await seeder.Completion.WaitAsync(TimeSpan.FromMinutes(5));

        var tracks = MapCatalogue.Available(server.Options.Rules, null).SelectMany(m => m.Tracks.Select(t => (m.Id, t))).ToList();
        Assert.Equal(14, tracks.Count);
        Assert.Equal(6 * tracks.Count, published);
        var carsDriven = new HashSet<int>();
        foreach (var (map, track) in tracks)
        {
            var rivals = (await player.CallOkAsync<GetRivalsResponse>("getRivals", new GetRivalsRequest(map, track, 0))).playerPools!;
            Assert.Equal(3, rivals.Count);
            Assert.Equal(3, rivals.Select(r => r.userName).Distinct().Count());
            Assert.All(rivals, r => Assert.Matches("^[A-Z]{2}$", r.country));
            var (status, body) = await player.DownloadAsync(rivals[0].fileName + ".json");
            Assert.Equal(HttpStatusCode.OK, status);
            Assert.True(GhostRunValidator.TryParse(Encoding.UTF8.GetString(body), out var run, out var problem), problem);
            Assert.Equal((map, rivals[0].carId, rivals[0].userName), (run.mapId, run.carId, run.userName));
            // Raced through the countdown: the downloaded run stands at its start for its first 3 s.
            var start = new System.Numerics.Vector2(run.datas[0].pos.x, run.datas[0].pos.y);
            Assert.All(run.datas.Take(30), d => Assert.True(System.Numerics.Vector2.Distance(start, new(d.pos.x, d.pos.y)) < 0.5f, $"{map} {track}: sample {d.tick} moved off the start to {d.pos.x},{d.pos.y} from {start}"));
            carsDriven.UnionWith(rivals.Select(r => r.carId));
        }
        Assert.True(carsDriven.Count > 3, "the seeded runs use a variety of cars");

        // The restart keeps the database, so the new pass finds each pool at its target of six and
        // publishes nothing.
        await server.RestartAsync();
        Assert.Equal(0, await server.Service<RivalSeeder>().Completion.WaitAsync(TimeSpan.FromMinutes(1)));
    }

    [SkippableFact]
    public async Task Servers_sharing_a_database_fill_each_pool_once()
    {
        await using var server = await TestServer.StartAsync(backend, o => { o.Seeding.RunsPerTrack = 2; o.Seeding.Threads = 2; });
        // Built from the first server's options, the second one uses the same database while the
        // first may still be seeding.
        await using var second = await BackendServer.StartAsync(server.Options);

        var published = await Task.WhenAll(
            server.Service<RivalSeeder>().Completion.WaitAsync(TimeSpan.FromMinutes(5)),
            ((RivalSeeder)second.Services.GetService(typeof(RivalSeeder))!).Completion.WaitAsync(TimeSpan.FromMinutes(5)));

        // How the work splits between the two servers is left open; only the sum is fixed, 28 for
        // two runs on 14 tracks.
        Assert.Equal(2 * 14, published.Sum());
        var counts = await server.Db.ReadAsync(c => new PoolRepository().PublishedCountsAsync(c));
        Assert.Equal(14, counts.Count);
        // The sum alone would also fit one pool with three runs and another with one, so each pool
        // is checked by itself.
        Assert.All(counts.Values, n => Assert.Equal(2, n));
    }

    [SkippableFact]
    public async Task A_seeding_pass_replaces_runs_of_an_older_recording_and_never_touches_a_players_run()
    {
        await using var server = await TestServer.StartAsync(backend);
        var pools = new PoolRepository();
        var run = JsonMapper.ToJson(RecordedRaces.Run("USA", 2, 1));
        // Both slots are alike but for their name and file name, so only who made the run, and by
        // which recording, can decide which one goes.
        PlayerPool Slot(string name) => new()
        {
            userName = name, country = "DE", point = 100, fileName = PoolRepository.NewFileName(),
            mapName = "USA", trackId = 2, randomId = 5, carId = 1,
        };
        var old = Slot("OldBot");
        var players = Slot("Player");
        await server.Db.InTransactionAsync(async (c, tx) =>
        {
            // The player id is the bot prefix plus the first 16 characters of the file name, which
            // must be at least that long. A recording one below the current marks the run as
            // outdated.
            await pools.InsertSeededAsync(c, tx, RivalSeeder.BotPrefix + old.fileName![..16], old, GzipBytes.Compress(Encoding.UTF8.GetBytes(run)), recording: RivalSeeder.Recording - 1, finishMs: 60_000, now: 1);
            // This insert names no seeded_with; the assertions below expect to read 0 for such a
            // row, which tells a player's run from a seeded one.
            await Dapper.SqlMapper.ExecuteAsync(c, """
                INSERT INTO player_pools (file_name, player_id, user_name, country, point, map_name, track_id, random_id, car_id, state, content, created_at, published_at)
                VALUES (@fileName, 'a-players-id-of-24-chars', @userName, 'DE', 100, 'USA', 2, 5, 1, @Published, @run, 1, 1)
                """, new { players.fileName, players.userName, PoolState.Published, run }, tx);
            return 0;
        });

        // Set before the restart, so that the pass it starts works with a target of two: the old
        // run goes, the player's counts as one, and one new run is added.
        server.Options.Seeding.RunsPerTrack = 2;
        server.Options.Seeding.Threads = 2;
        await server.RestartAsync();
        await server.Service<RivalSeeder>().Completion.WaitAsync(TimeSpan.FromMinutes(5));

        var rows = await server.Db.ReadAsync(c => Dapper.SqlMapper.QueryAsync<(string FileName, int SeededWith)>(c,
            "SELECT file_name, seeded_with FROM player_pools WHERE map_name = 'USA' AND track_id = 2 AND state = @Published", new { PoolState.Published }));
        var byFile = rows.ToDictionary(r => r.FileName, r => r.SeededWith);
        Assert.False(byFile.ContainsKey(old.fileName!), "the run of the older recording is still offered");
        Assert.Equal(0, byFile[players.fileName!]);
        // Topped up to two beside the player's run, by the current recording.
        Assert.Equal(new[] { 0, RivalSeeder.Recording }, byFile.Values.Order());
    }

    [SkippableFact]
    public async Task Only_tracks_short_of_runs_are_topped_up()
    {
        await using var server = await TestServer.StartAsync(backend);
        var seeder = server.Service<RivalSeeder>();
        // With a target of 6, USA 2 is full, USA 3 lacks 2 and JP 1 is over the target. A track
        // without an entry, such as UK 2, counts as 0 and gets all 6.
        var counts = new Dictionary<(string, int), int> { [("USA", 2)] = 6, [("USA", 3)] = 4, [("JP", 1)] = 10 };

        var jobs = seeder.Plan(counts, 6, new Random(3));

        Assert.DoesNotContain(jobs, j => (j.Map, j.Track) is ("USA", 2) or ("JP", 1));
        Assert.Equal(2, jobs.Count(j => (j.Map, j.Track) == ("USA", 3)));
        Assert.Equal(6, jobs.Count(j => (j.Map, j.Track) == ("UK", 2)));
        Assert.All(jobs.GroupBy(j => (j.Map, j.Track)), g => Assert.Equal(g.Count(), g.Select(j => j.Bot.Name).Distinct().Count()));
        // The first map's thin tracks each get a run before any gets a second, and before any other map's.
        var usa = jobs.TakeWhile(j => j.Map == "USA").ToList();
        // TakeWhile stops at the first job of another map, so equal counts prove that the USA jobs
        // form one block at the front of the list.
        Assert.Equal(jobs.Count(j => j.Map == "USA"), usa.Count);
        // Takes as many jobs as the map has thin tracks: if no track repeats among them, each got
        // its first job before a second was given.
        var firstRound = usa.Take(usa.Select(j => j.Track).Distinct().Count()).Select(j => j.Track).ToList();
        Assert.Equal(firstRound.Distinct().Count(), firstRound.Count);
        Assert.Contains(3, firstRound);
    }
}

public sealed class SqliteSeedingTests() : SeedingTests(new SqliteBackend());
public sealed class PostgresSeedingTests() : SeedingTests(new PostgresBackend());

/// <summary>Tests that load the machine or measure delivery times run one after another, not side by side.</summary>
[CollectionDefinition(Name)]
public sealed class TimingCollection
{
    public const string Name = "timing";
}

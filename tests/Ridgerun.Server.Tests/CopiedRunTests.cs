using Ridgerun.Game;

namespace Ridgerun.Server.Tests;

/// <summary>
/// A rival's run sent back as the player's own is found however it is dressed up; two honest
/// drives of the same track are never taken for one another.
/// </summary>
public class CopiedRunTests
{
    private const string Map = "USA";
    private const int Track = 3;

    /// <summary>The rival every case is compared with: the autopilot's recorded race with car 1.</summary>
    private static SaveData Rival() => RecordedRaces.Run(Map, Track, 1);

    private static SaveData Shifted(SaveData run, int samples)
    {
        // Later by standing longer at the start, or sooner by dropping samples of the wait.
        var start = run.datas[0];
        run.datas = samples >= 0
            ? Enumerable.Range(0, samples).Select(_ => new PlayerPhysicsData { pos = start.pos, rot = start.rot }).Concat(run.datas).ToList()
            : run.datas.Skip(-samples).ToList();
        return run;
    }

    private static SaveData Noisy(SaveData run, float amplitude, int seed)
    {
        var random = new Random(seed);
        foreach (var s in run.datas)
            s.pos = new Vector3Data(s.pos.x + (random.NextSingle() * 2f - 1f) * amplitude, s.pos.y + (random.NextSingle() * 2f - 1f) * amplitude, s.pos.z);
        return run;
    }

    private static SaveData Moved(SaveData run, int by)
    {
        // Every position taken from a few samples later: the whole drive ahead of its own clock.
        var positions = run.datas.Select(s => s.pos).ToList();
        for (int i = 0; i < run.datas.Count; i++) run.datas[i].pos = positions[Math.Min(positions.Count - 1, i + by)];
        return run;
    }

    public static TheoryData<string, bool> Runs() => new()
    {
        // the uploaded run, whether it is a copy of the rival
        { "the rival's run itself", true },
        { "the rival's run with 40 more samples of waiting at the start", true },
        { "the rival's run 5 samples ahead of its clock", true },
        { "the rival's run 4 samples behind its clock", true },
        { "the rival's run with 0.02 units of noise on every position", true },
        { "the rival's run 3 samples ahead with 0.015 units of noise", true },
        { "the rival's run with 0.05 to 0.1 units of noise in every direction", true },
        { "the rival's run 2 samples behind with 0.03 to 0.05 units of noise", true },
        { "the rival's run cut 20 samples short of its end", true },
        { "the autopilot's race with another seed", false },
        { "the autopilot's race with car 2", false },
        { "a seeded autopilot drive", false },
        { "the button held from start to finish", false },
        { "a steady glide along the ground", false },
    };

    private static SaveData? Make(string kind) => kind switch
    {
        "the rival's run itself" => Rival(),
        "the rival's run with 40 more samples of waiting at the start" => Shifted(Rival(), 40),
        "the rival's run 5 samples ahead of its clock" => Moved(Rival(), 5),
        "the rival's run 4 samples behind its clock" => Shifted(Rival(), 4),
        "the rival's run with 0.02 units of noise on every position" => Noisy(Rival(), 0.02f, 7),
        "the rival's run 3 samples ahead with 0.015 units of noise" => Noisy(Moved(Rival(), 3), 0.015f, 8),
        "the rival's run with 0.05 to 0.1 units of noise in every direction" => GhostRuns.Scattered(Rival(), 0.05f, 0.1f, seed: 9),
        "the rival's run 2 samples behind with 0.03 to 0.05 units of noise" => GhostRuns.Scattered(Shifted(Rival(), 2), 0.03f, 0.05f, seed: 10),
        "the rival's run cut 20 samples short of its end" => Cut(Rival(), 20),
        "the autopilot's race with another seed" => RecordedRaces.Run(Map, Track, 1, seed: 2),
        "the autopilot's race with car 2" => RecordedRaces.Run(Map, Track, 2),
        "a seeded autopilot drive" => AutopilotDrive.Record(Map, Track, 1, seed: 5),
        "the button held from start to finish" => RecordedRaces.HeldButtonRun(Map, Track, 1),
        "a steady glide along the ground" => SteadyRuns.Run(Map, Track),
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };

    private static SaveData Cut(SaveData run, int samples)
    {
        run.datas = run.datas.Take(run.datas.Count - samples).ToList();
        return run;
    }

    [Theory]
    [MemberData(nameof(Runs))]
    public void A_run_follows_the_rival_only_when_it_is_a_copy_of_it(string kind, bool copy)
    {
        var run = Make(kind);
        Assert.NotNull(run);

        Assert.Equal(copy, CopiedRun.Follows(ChassisTrail.Of(run.datas), ChassisTrail.Of(Rival().datas)));
        Assert.Equal(copy, CopiedRun.Follows(ChassisTrail.Of(Rival().datas), ChassisTrail.Of(run.datas)));
    }

    /// <summary>
    /// The backend's seeding autopilot is left out against itself: a program, it drives a car the
    /// same way whatever its seed (two of its drives came within 0.02 of one another).
    /// </summary>
    [Fact]
    public void Honest_drives_of_every_kind_on_one_track_never_follow_one_another()
    {
        var drives = new (string Name, SaveData? Run)[]
        {
            ("autopilot seed 1", RecordedRaces.Run("JP", 2, 3)),
            ("autopilot seed 4", RecordedRaces.Run("JP", 2, 3, seed: 4)),
            ("seeded autopilot", AutopilotDrive.Record("JP", 2, 3, seed: 11)),
            ("held button", RecordedRaces.HeldButtonRun("JP", 2, 3)),
            ("steady", SteadyRuns.Run("JP", 2, 3)),
            ("another player's steady", SteadyRuns.Run("JP", 2, 3, name: "Bo")),
        };
        var finished = drives.Where(d => d.Run is not null).ToList();
        Assert.True(finished.Count >= 5, "most of the drives reach the finish");

        var followed = from a in finished from b in finished where a.Name != b.Name && CopiedRun.Follows(ChassisTrail.Of(a.Run!.datas), ChassisTrail.Of(b.Run!.datas)) select $"{a.Name} ~ {b.Name}";

        Assert.Empty(followed);
    }
    /// <summary>
    /// The steady drives the load tests race with, one per player: a thousand drivers on one track
    /// must stay a thousand drives, or a load test's upload is refused as a copy of a rival's.
    /// </summary>
    [Fact]
    public void A_thousand_steady_drivers_on_one_track_never_follow_one_another()
    {
        var trails = Enumerable.Range(0, 1000).Select(i => ChassisTrail.Of(SteadyRuns.Run("USA", 3, name: "Racer" + i).datas)).ToArray();

        var followed = new System.Collections.Concurrent.ConcurrentBag<string>();
        Parallel.For(0, trails.Length, a =>
        {
            for (int b = a + 1; b < trails.Length; b++)
                if (CopiedRun.Follows(trails[a], trails[b])) followed.Add($"Racer{a} ~ Racer{b}");
        });

        Assert.Empty(followed);
    }
}

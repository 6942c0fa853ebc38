using Ridgerun.Game;

namespace Ridgerun.Server.Tests;

public class RunPlausibilityTests
{
    private static int TrackNumber(TrackData t) => int.Parse(t.name.Split('_')[1]);

    /// <summary>Every track, each with two cars, so that all ten cars are driven.</summary>
    public static TheoryData<string, int, int> EveryTrackWithTwoCars()
    {
        var data = new TheoryData<string, int, int>();
        int k = 0;
        foreach (var t in TrackLoader.Tracks.Values.OrderBy(t => t.name, StringComparer.Ordinal))
        {
            data.Add(t.map, TrackNumber(t), 1 + k % 10);
            data.Add(t.map, TrackNumber(t), 10 - k % 10);
            k++;
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(EveryTrackWithTwoCars))]
    public void Every_race_the_game_records_with_the_autopilot_could_have_been_driven(string map, int track, int car)
    {
        var run = RecordedRaces.Run(map, track, car);

        var verdict = RunPlausibility.Check(run, map, track, car);

        Assert.True(verdict.Plausible, verdict.Problem);
        Assert.Equal((run.datas.Count - 1) * 0.1f, verdict.Seconds, 3);
    }

    [Theory]
    [MemberData(nameof(EveryTrackWithTwoCars))]
    public void Every_seeded_autopilot_run_could_have_been_driven(string map, int track, int car)
    {
        var run = AutopilotDrive.Record(map, track, car, seed: 5);

        Assert.NotNull(run);
        var verdict = RunPlausibility.Check(run, map, track, car);
        Assert.True(verdict.Plausible, verdict.Problem);
    }

    [Fact]
    public void A_run_standing_still_for_the_countdown_before_it_drives_could_have_been_driven()
    {
        var run = RecordedRaces.Run("USA", 3, 1);
        var start = run.datas[0];
        var standing = Enumerable.Range(0, 30).Select(_ => new PlayerPhysicsData { pos = start.pos, rot = start.rot, v = default, a = 0f });
        run.datas = standing.Concat(run.datas).Select((s, i) => { s.tick = i + 1; return s; }).ToList();

        var verdict = RunPlausibility.Check(run, "USA", 3, 1);

        Assert.True(verdict.Plausible, verdict.Problem);
    }

    [Fact]
    public void A_steady_run_along_the_ground_could_have_been_driven_on_every_track()
    {
        foreach (var t in TrackLoader.Tracks.Values)
        {
            var verdict = RunPlausibility.Check(SteadyRuns.Run(t.map, TrackNumber(t)), t.map, TrackNumber(t), 1);
            Assert.True(verdict.Plausible, t.name + ": " + verdict.Problem);
        }
    }

    /// <summary>A real run of USA 3 with car 1, changed; and what the refusal names.</summary>
    public static TheoryData<string, string> Forgeries() => new()
    {
        { "4x speed copy", "under the track's minimum" },
        { "4x speed copy with its velocities", "under the track's minimum" },
        { "two-sample teleport from start to finish", "under the track's minimum" },
        { "absurd speed", "runs 100000.0 units/s" },
        { "JP 2 run with car 10", "a run of map JP" },
        { "JP 2 run relabelled as USA with car 1", "under the track's minimum" },
        { "USA 2 run in a USA 3 slot", "short of the finish" },
        { "run of car 2", "a run of car 2" },
        { "1.5x speed copy with its velocities", "units/s, over the car's" },
        { "one sample jumped ahead", "from where the velocities" },
        { "hovering over a stretch", "without falling" },
        { "sunk into the ground", "inside the ground" },
        { "raised over the ground", "without falling" },
        { "cut short", "short of the finish" },
        { "starting at a spawn point ahead", "not at the start line" },
        { "claimed slow pace", "not every 0.1 s" },
        { "rotation out of the plane", "not a turn in the plane" },
    };

    private static SaveData Forge(string kind)
    {
        var run = RecordedRaces.Run("USA", 3, 1);
        var d = run.datas;
        switch (kind)
        {
            case "4x speed copy": return Every(run, 4, 1f);
            case "4x speed copy with its velocities": return Every(run, 4, 4f);
            case "1.5x speed copy with its velocities": return Resampled(run, 1.5f);
            case "two-sample teleport from start to finish":
                run.datas = [d[0], d[^1]];
                d[^1].tick = 2;
                return run;
            case "absurd speed": d[d.Count / 2].v = new Vector2Data(100_000f, 0f); return run;
            case "JP 2 run with car 10": return RecordedRaces.Run("JP", 2, 10);
            case "JP 2 run relabelled as USA with car 1":
                var jp = RecordedRaces.Run("JP", 2, 10);
                (jp.mapId, jp.carId) = ("USA", 1);
                return jp;
            case "USA 2 run in a USA 3 slot": return RecordedRaces.Run("USA", 2, 1);
            case "run of car 2": run.carId = 2; return run;
            case "one sample jumped ahead": d[d.Count / 2].pos.x += 5f; return run;
            case "hovering over a stretch":
                // Lifted smoothly by up to 6 units, the velocities made to match: only gravity is missing.
                for (int i = 200; i < 260; i++) d[i].pos.y += MathF.Min(6f, MathF.Min(i - 199, 260 - i) * 0.4f);
                for (int i = 200; i <= 260; i++) d[i].v.y = (d[i].pos.y - d[i - 1].pos.y) / 0.1f;
                return run;
            case "sunk into the ground": foreach (var s in d) s.pos.y -= 1f; return run;
            case "raised over the ground": foreach (var s in d) s.pos.y += 3.5f; return run;
            case "cut short": run.datas = d.Take(d.Count - 80).ToList(); return run;
            case "starting at a spawn point ahead": run.datas = d.Skip(100).Select((s, i) => { s.tick = i + 1; return s; }).ToList(); return run;
            case "claimed slow pace": run.savePeriot = 0.4f; return run;
            case "rotation out of the plane": d[10].rot = new QuaternionData(0.5f, 0f, 0f, 0.866f); return run;
        }
        throw new ArgumentException(kind);
    }

    /// <summary>Every n-th sample, renumbered: the run played n times as fast; velocities times <paramref name="velocityFactor"/>.</summary>
    private static SaveData Every(SaveData run, int n, float velocityFactor)
    {
        run.datas = run.datas.Where((_, i) => i % n == 0).Select((s, i) =>
        {
            s.tick = i + 1;
            s.v = new Vector2Data(s.v.x * velocityFactor, s.v.y * velocityFactor);
            s.a *= velocityFactor;
            return s;
        }).ToList();
        return run;
    }

    /// <summary>The run played <paramref name="factor"/> times as fast, positions interpolated, velocities scaled to match.</summary>
    private static SaveData Resampled(SaveData run, float factor)
    {
        var d = run.datas;
        var faster = new List<PlayerPhysicsData>();
        for (float at = 0f; at <= d.Count - 1; at += factor)
        {
            int i = (int)at;
            var a = d[i];
            var b = d[Math.Min(i + 1, d.Count - 1)];
            float u = at - i;
            faster.Add(new PlayerPhysicsData
            {
                tick = faster.Count + 1,
                pos = new Vector3Data(a.pos.x + (b.pos.x - a.pos.x) * u, a.pos.y + (b.pos.y - a.pos.y) * u, 0f),
                rot = a.rot,
                v = new Vector2Data((a.v.x + (b.v.x - a.v.x) * u) * factor, (a.v.y + (b.v.y - a.v.y) * u) * factor),
                a = a.a * factor,
            });
        }
        run.datas = faster;
        return run;
    }

    [Theory]
    [MemberData(nameof(Forgeries))]
    public void A_run_that_could_not_have_been_driven_is_refused_with_its_reason(string kind, string reason)
    {
        var verdict = RunPlausibility.Check(Forge(kind), "USA", 3, 1);

        Assert.False(verdict.Plausible, kind + " passed");
        Assert.Contains(reason, verdict.Problem);
    }

    [Fact]
    public void The_real_run_the_forgeries_are_made_of_passes()
    {
        var verdict = RunPlausibility.Check(RecordedRaces.Run("USA", 3, 1), "USA", 3, 1);
        Assert.True(verdict.Plausible, verdict.Problem);
    }
}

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

    /// <summary>
    /// A new player's way of driving: the button held from start to finish, in the air too, so the
    /// car turns back at its spin limit through every jump (an honest run of this kind was refused
    /// as flying without falling).
    /// </summary>
    [SkippableTheory]
    [Trait("Duration", "Long")]
    [MemberData(nameof(EveryTrackWithTwoCars))]
    public void Every_race_driven_with_the_button_held_could_have_been_driven(string map, int track, int car)
    {
        var run = RecordedRaces.HeldButtonRun(map, track, car);
        // Reaching the finish this way is the race's own test (HeldButtonTests); an unfinished race sends no run.
        Skip.If(run is null, $"the held button does not reach the finish of {map} {track} with car {car}");

        var verdict = RunPlausibility.Check(run, map, track, car);

        Assert.True(verdict.Plausible, verdict.Problem);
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

    /// <summary>The forgeries of <see cref="ForgedRuns"/>, the USA track of the slot they go into, and what the refusal names.</summary>
    public static TheoryData<string, int, string> Forgeries() => new()
    {
        { "4x speed copy", 3, "under the track's minimum" },
        { "4x speed copy with its velocities", 3, "under the track's minimum" },
        { "two-sample teleport from start to finish", 3, "under the track's minimum" },
        { "absurd speed", 3, "runs 100000.0 units/s" },
        { "JP 2 run with car 10", 3, "a run of map JP" },
        { "JP 2 run relabelled as USA with car 1", 3, "under the track's minimum" },
        { "USA 2 run in a USA 3 slot", 3, "short of the finish" },
        { "run of car 2", 3, "a run of car 2" },
        { "1.5x speed copy with its velocities", 3, "units/s, over the car's" },
        { "1.1x speed copy with its velocities", 3, "more than the car's" },
        { "one sample jumped ahead", 3, "from where the velocities" },
        { "hovering over a stretch", 3, "without falling" },
        { "sunk into the ground", 3, "inside the ground" },
        { "raised over the ground", 3, "without falling" },
        { "cut short", 3, "short of the finish" },
        { "starting at a spawn point ahead", 3, "not at the start line" },
        { "without the countdown", 3, "before the countdown ends" },
        { "claimed slow pace", 3, "not every 0.1 s" },
        { "rotation out of the plane", 3, "not a turn in the plane" },
        { "driving through the lava pit", 3, "through a kill zone" },
        { "skimming low after a boost pad", 2, "units/s, over the car's" },
    };

    [Theory]
    [MemberData(nameof(Forgeries))]
    public void A_run_that_could_not_have_been_driven_is_refused_with_its_reason(string kind, int track, string reason)
    {
        var verdict = RunPlausibility.Check(ForgedRuns.Make(kind), "USA", track, 1);

        Assert.False(verdict.Plausible, kind + " passed");
        Assert.Contains(reason, verdict.Problem);
    }

    [Fact]
    public void The_real_run_the_forgeries_are_made_of_passes()
    {
        var verdict = RunPlausibility.Check(RecordedRaces.Run("USA", 3, 1), "USA", 3, 1);
        Assert.True(verdict.Plausible, verdict.Problem);
    }

    /// <summary>The fall allowance's highest point, kept over a sliding window, is the highest chassis point of each sample's window.</summary>
    [Theory]
    [InlineData("real")]
    [InlineData("zigzag")]
    [InlineData("falling")]
    [InlineData("level")]
    public void The_highest_point_of_each_samples_fall_window_is_found(string kind)
    {
        var heights = kind switch
        {
            "real" => RecordedRaces.Run("USA", 3, 1).datas.Select(d => d.pos.y).ToArray(),
            "zigzag" => Enumerable.Range(0, 400).Select(i => (float)((i * 37 % 101) - (i % 7) * 3)).ToArray(),
            "falling" => Enumerable.Range(0, 200).Select(i => 100f - i).ToArray(),
            _ => Enumerable.Repeat(2.5f, 120).ToArray(),
        };
        var samples = heights.Select(y => new RunSample { Y = y }).ToArray();
        var peaks = new float[samples.Length];

        SampleWalk.Peaks(samples, peaks);

        var expected = heights.Select((_, i) => heights[Math.Max(0, i - PlausibilityLimits.FallWindowSamples)..(i + 1)].Max());
        Assert.Equal(expected, peaks);
    }
}

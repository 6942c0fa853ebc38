using Ridgerun.Engine;

namespace Ridgerun.Game.Tests;

public class AutopilotTrackTests
{
    public static TheoryData<string, int> Tracks()
    {
        var data = new TheoryData<string, int>();
        foreach (var t in TrackLoader.Tracks.Values.OrderBy(t => t.name)) data.Add(t.map, int.Parse(t.name.Split('_')[1]));
        return data;
    }

    [Theory]
    [MemberData(nameof(Tracks))]
    public void The_autopilot_finishes_every_track_with_the_first_car(string map, int track)
    {
        var r = TestDrive.RunHeadless(map, track, carId: 1, seed: 1);
        Assert.True(r.finished, r.Line);
        Assert.True(r.seconds <= r.expectedSeconds * 1.5f, $"{r.Line}; expected about {r.expectedSeconds} s");
        Assert.True(r.crashes <= 2, r.Line);
    }
}

public class HeldButtonTests
{
    /// <summary>Every track with the first car, and every track again with one of the other nine (each of them on one track or two).</summary>
    public static TheoryData<string, int, int> Drives()
    {
        var data = new TheoryData<string, int, int>();
        var tracks = AutopilotTrackTests.Tracks().Select(row => ((string)row[0], (int)row[1])).ToArray();
        for (int i = 0; i < tracks.Length; i++)
        {
            data.Add(tracks[i].Item1, tracks[i].Item2, 1);
            data.Add(tracks[i].Item1, tracks[i].Item2, 2 + i % (CarTemplates.Count - 1));
        }
        return data;
    }

    /// <summary>Nobody steering, the button held throughout: no kicker flips the car for good and nothing leaves it stuck.</summary>
    [Theory]
    [Trait("Duration", "Long")]
    [MemberData(nameof(Drives))]
    public void Holding_the_button_throughout_reaches_the_finish_within_three_times_the_expected_time(string map, int track, int car)
    {
        var r = TestDrive.RunHeadless(map, track, car, autopilot: false, holdButton: true);
        Assert.True(r.finished, $"{r.Line}; expected about {r.expectedSeconds} s");
    }
}

public class AutopilotCarTests
{
    // Each car on a different course, so every map and most kinds of piece are covered.
    [Theory]
    [InlineData(1, "USA", 2)]
    [InlineData(2, "USA", 3)]
    [InlineData(3, "UK", 2)]
    [InlineData(4, "USA", 4)]
    [InlineData(5, "JP", 3)]
    [InlineData(6, "UK", 3)]
    [InlineData(7, "USA", 7)]
    [InlineData(8, "JP", 5)]
    [InlineData(9, "USA", 5)]
    [InlineData(10, "JP", 4)]
    public void The_autopilot_finishes_with_each_car(int car, string map, int track)
    {
        var r = TestDrive.RunHeadless(map, track, car, seed: 7);
        Assert.True(r.finished, r.Line);
        Assert.True(r.flips > 0, "a good driver takes a backflip where a jump allows: " + r.Line);
    }

    [Fact]
    public void A_drive_is_the_same_every_time_with_the_same_seed()
    {
        var a = TestDrive.RunHeadless("UK", 1, 3, seed: 5);
        var b = TestDrive.RunHeadless("UK", 1, 3, seed: 5);
        Assert.Equal(a, b);
    }

    [Fact]
    public void Nobody_at_the_wheel_does_not_finish_and_says_so()
    {
        var r = TestDrive.RunHeadless("JP", 2, 1, autopilot: false, timeFactor: 0.2f);
        Assert.False(r.finished);
        Assert.StartsWith("not finished JP 2 car 1", r.Line);
    }
}

public class AutopilotDecisionTests
{
    [Theory]
    [InlineData(0f, 1f, 3f, 0f)]
    [InlineData(300f, 1f, 0f, 300f)]       // no drag: keeps turning at its rate
    [InlineData(300f, 10f, 3f, 100f)]      // long enough to run down: rate over drag
    [InlineData(-200f, 10f, 2f, -100f)]
    public void Coasting_turns_the_damped_remainder(float omega, float seconds, float drag, float degrees)
    {
        Assert.Equal(degrees, CarAutopilot.Coast(omega, seconds, 0.02f, drag), 0);
    }

    [Fact]
    public void On_the_ground_it_holds_the_throttle()
    {
        using var host = new SimulationHost(1f / 60f);
        var monitor = TestDrive.Build(new TestDrive.Setup("USA", 6, 1, autopilot: true, seed: 3));
        var car = monitor.car!;
        var ap = car.GetComponent<CarAutopilot>()!;
        host.Step();
        // Held on the ground: the throttle.
        host.RunFor(2f);
        Assert.True(car.isGrounded);
        Assert.True(ap.holding);
    }
}

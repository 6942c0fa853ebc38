/*
 * Checks how a run is recorded, stored and read back. A whole race is run for the exact JSON text,
 * while smaller scenes step a PlayerSerializer by hand to look at its sampling rate, its stop and
 * the reading of stored rivals. Recording goes from recordData through the physics steps into
 * saveData, and stopRecordData puts the text in SharedPref, where the readers find it. Each scene
 * needs its host before any object is made, and the objects must be complete before the first
 * step.
 */
using System.Text.Json;
using Ridgerun.Engine;
using Ridgerun.Game;

namespace Ridgerun.Game.Tests.racing;

public sealed class GhostRecordingTests
{
    [Fact]
    public void A_recorded_run_of_a_fixed_seed_is_the_same_bytes_every_time_and_has_the_format_key_by_key()
    {
        // Each call builds and disposes its own RaceHost, so the second run can match the first
        // only if nothing but the arguments, seed included, shapes the text.
        string Record()
        {
            using var race = new RaceHost();
            var outcome = race.Race("JP", 2, car: 3, seed: 7);
            Assert.True(outcome.finished, outcome.Line);
            return outcome.run;
        }
        var first = Record();
        Assert.Equal(first, Record());

        using var doc = JsonDocument.Parse(first);
        var root = doc.RootElement;
        // EnumerateObject yields keys in document order, so this fixes their order and spelling as
        // well as their presence.
        Assert.Equal(["datas", "savePeriot", "mapId", "carId", "userName", "countryCode"], root.EnumerateObject().Select(p => p.Name));
        Assert.Equal(0.1, root.GetProperty("savePeriot").GetDouble(), 6);
        Assert.Equal("JP", root.GetProperty("mapId").GetString());
        Assert.Equal(3, root.GetProperty("carId").GetInt32());
        Assert.Equal(JsonValueKind.String, root.GetProperty("userName").ValueKind);
        Assert.Equal(JsonValueKind.String, root.GetProperty("countryCode").ValueKind);
        // Counts up with the samples, so tick must be the position in the array plus one, with no
        // gap or repeat.
        int expectedTick = 1;
        foreach (var sample in root.GetProperty("datas").EnumerateArray())
        {
            Assert.Equal(["tick", "pos", "rot", "v", "a"], sample.EnumerateObject().Select(p => p.Name));
            Assert.Equal(expectedTick++, sample.GetProperty("tick").GetInt32());
            Assert.Equal(["x", "y", "z"], sample.GetProperty("pos").EnumerateObject().Select(p => p.Name));
            Assert.Equal(["x", "y", "z", "w"], sample.GetProperty("rot").EnumerateObject().Select(p => p.Name));
            Assert.Equal(["x", "y"], sample.GetProperty("v").EnumerateObject().Select(p => p.Name));
            Assert.Equal(JsonValueKind.Number, sample.GetProperty("a").ValueKind);
        }
        // The counter ends one above the number of samples, so this demands at least 100; an empty
        // array would otherwise slip through the loop.
        Assert.True(expectedTick > 100);
    }

    /// <summary>Calls recordData from the first physics step, as the car does when it first stands on both wheels.</summary>
    private sealed class StartsRecording : MonoBehaviour
    {
        /// <summary>
        /// Runs on each physics step, but the status test lets recordData through only while
        /// nothing has been started.
        /// </summary>
        protected override void FixedUpdate()
        {
            var s = GetComponent<PlayerSerializer>()!;
            if (s.mStatus == PlayerSerializer.SerializerStatus.NONE) s.recordData();
        }
    }

    [Fact]
    public void Samples_are_taken_every_five_physics_steps_from_the_first_one()
    {
        using var sim = new SimulationHost(0.02f);
        var go = new GameObject("car");
        var rb = go.AddComponent<Rigidbody2D>();
        // Without gravity and drag the speed stays at 1, which makes distance a measure of time
        // between samples.
        rb.gravityScale = 0f;
        rb.drag = 0f;
        go.AddComponent<StartsRecording>();
        var recorder = go.AddComponent<PlayerSerializer>();
        Assert.Equal(5, recorder.countTotal);
        rb.velocity = new Vector2(1f, 0f);
        sim.Step(51);
        var samples = recorder.saveData!.datas;
        Assert.Equal(Enumerable.Range(1, samples.Count), samples.Select(s => s.tick));
        Assert.True(samples.Count >= 10);
        // At 1 unit a second, five steps of 0.02 s move the car 0.1, so a sample taken a step
        // early or late would show as 0.08 or 0.12.
        for (int i = 1; i < samples.Count; i++)
            Assert.Equal(0.1f, samples[i].pos.x - samples[i - 1].pos.x, 3);
    }

    /// <summary>
    /// The count is the 0.1 s sample period divided by the step and rounded: 0.1 / 0.025 is 4, and
    /// 0.1 / 0.0333 is about 3.003, giving 3.
    /// </summary>
    [Theory]
    [InlineData(0.02f, 5)]
    [InlineData(0.025f, 4)]
    [InlineData(0.04f, 2)]   // 2.5 goes to the even neighbour
    [InlineData(0.0333f, 3)]
    public void Steps_per_sample_follow_the_physics_step(float step, int expected)
    {
        using var sim = new SimulationHost(step);
        // Has to precede AddComponent, because countTotal is read straight afterwards with no step
        // in between.
        Time.fixedDeltaTime = step;
        var go = new GameObject("car");
        go.AddComponent<Rigidbody2D>();
        Assert.Equal(expected, go.AddComponent<PlayerSerializer>().countTotal);
    }

    [Fact]
    public void Stopping_saves_the_run_once_under_our_game_and_a_second_finish_changes_nothing()
    {
        using var sim = new SimulationHost(0.02f);
        var go = new GameObject("car");
        go.AddComponent<Rigidbody2D>().gravityScale = 0f;
        var recorder = go.AddComponent<PlayerSerializer>();
        recorder.recordData();
        sim.Step(12);
        recorder.stopRecordData();
        var saved = SharedPref.getInstance().getOurGame();
        Assert.True(GhostRunReader.TryRead(saved, out var run, out var problem), problem);
        // One sample at the start and one every five steps make three within 12 steps.
        Assert.Equal(3, run.datas.Count);
        // Ten more steps would add two samples if recording were still on, and the second stop
        // would then store a longer text.
        sim.Step(10);
        recorder.stopRecordData();
        Assert.Equal(saved, SharedPref.getInstance().getOurGame());
        Assert.Equal(3, recorder.saveData!.datas.Count);
    }

    [Fact]
    public void A_refused_rival_run_leaves_its_slot_empty_with_one_log_line()
    {
        using var sim = new SimulationHost();
        var pref = SharedPref.getInstance();
        const string good = "{\"datas\":[{\"tick\":1},{\"tick\":2}],\"carId\":1}";
        pref.setRival1(good);
        pref.setRival2("{\"datas\":[{\"tick\":1},{\"tick\":3}],\"carId\":1}");
        pref.setRival3("");
        // Lines logged before the reads are left out of the count.
        int before = sim.log.Lines.Count;

        Assert.NotNull(PlayerSerializer.getRival1Data());
        Assert.Null(PlayerSerializer.getRival2Data());
        Assert.Null(PlayerSerializer.getRival3Data());
        var lines = sim.log.Lines.Skip(before).ToList();
        // Three reads may add one line between them, and it must name the file and the field that
        // caused the refusal.
        var line = Assert.Single(lines);
        Assert.Contains("two.json", line.message);
        Assert.Contains("tick", line.message);
    }
}

/*
 * Tests the things a car meets on a track, from spawn points and the finish to kill zones,
 * rotating hazards and boost pads, in a headless physics simulation. A test opens its own host,
 * places the pieces and a car, and lets time run while the car falls, drives or is moved by hand.
 * Where a crash should lead to a respawn, the spawn points and a MapController go in before the
 * car, because the controller becomes the car's delegate and the crash is answered through it. A
 * step lasts 0.02 s, so waits such as 0.4 s and then 0.14 s bracket the half-second delays.
 */
using Ridgerun.Engine;
using static Ridgerun.Game.Tests.RaceTestKit;

namespace Ridgerun.Game.Tests;

public class TrackPieceTests
{
    /// <summary>
    /// Human and bot finishes are counted apart, so a test can check that the right call arrived
    /// and that the other one stayed at zero.
    /// </summary>
    private sealed class Listener : IGameListener
    {
        public int human, bots;
        public void onIWasCompleted() => human++;
        public void onBotWasCompleted() => bots++;
    }

    /// <summary>
    /// For a car at x = 120 the points at 0 and 100 are behind it and 100 is the nearer, so that
    /// one wins over 150, which lies ahead.
    /// </summary>
    [Theory]
    [InlineData(120f, new[] { 0f, 100f, 150f }, 100f)]
    [InlineData(-5f, new[] { 0f, 100f, 150f }, 0f)]     // nothing behind: the leftmost
    [InlineData(100f, new[] { 0f, 100f, 150f }, 0f)]    // strictly behind: the point at the car's own x does not count
    [InlineData(151f, new[] { 150f, 0f, 100f }, 150f)]  // found by tag, sorted by x
    public void A_crashed_car_comes_back_half_a_second_later_at_the_spawn_point_behind_it(float carX, float[] spawns, float expectedX)
    {
        using var host = Host();
        foreach (var x in spawns) Spawn(x, 2f);
        var map = new GameObject("track").AddComponent<MapController>();
        var car = Rig(new Vector2(carX, 10f));
        host.Step();
        // The crash below is answered through this delegate, so the link has to exist before
        // onDamageStart is called.
        Assert.Same(map, car.carDelegate);
        // The values set here differ from those of a fresh car, so the checks at the end can tell
        // a reset from a value that never changed. Leftover speed or spin would also show as drift
        // in x or in the rotation.
        car.myRigitBody.velocity = new Vector2(5, 3);
        car.myRigitBody.angularVelocity = 90f;
        car.topSpeed = car.constTopSpeed * 2.5f;
        car.nitroBar!.setNitroIsUsable(false);

        car.onDamageStart();
        Assert.False(car.gameObject.activeSelf);
        Assert.True(car.myRigitBody.isKinematic);
        Assert.Equal(new Vector3(carX, 10f, 0f), car.crashPos);
        // The two waits bracket the half second: after 0.4 s the car must still be hidden, and
        // after 0.54 s in total it must be back.
        host.RunFor(0.4f);
        Assert.False(car.gameObject.activeSelf);
        host.RunFor(0.14f);
        Assert.True(car.gameObject.activeSelf);
        Assert.Equal(expectedX, car.transform.position.X, 3);
        // The height is compared to one decimal only, because the body is no longer kinematic and
        // may have moved for a step or two since it was put back.
        Assert.Equal(2f, car.transform.position.Y, 1);
        Assert.Equal(0f, car.transform.rotation, 3);
        Assert.True(car.isSpawned);
        Assert.False(car.myRigitBody.isKinematic);
        Assert.Equal(car.constTopSpeed, car.topSpeed);
        Assert.True(car.nitroBar.getNitroIsUsable());
    }

    /// <summary>
    /// Distance counts both axes: from the car at (100, 10), the point (90, 30) is about 22.4 away
    /// and (80, 10) is 20 away. Comparing x alone would pick 90.
    /// </summary>
    [Fact]
    public void Of_two_spawn_points_behind_the_nearer_in_space_wins()
    {
        using var host = Host();
        Spawn(90f, 30f); // closer in x, far above
        Spawn(80f, 10f);
        new GameObject("track").AddComponent<MapController>();
        var car = Rig(new Vector2(100f, 10f));
        host.Step();
        car.onDamageStart();
        host.RunFor(0.6f);
        Assert.Equal(80f, car.transform.position.X, 3);
    }

    [Fact]
    public void A_car_landing_on_its_roof_crashes_and_is_put_back()
    {
        using var host = Host();
        RaceContent.Install();
        Ground(top: 0f);
        Spawn(-20f, 1.5f);
        new GameObject("track").AddComponent<MapController>();
        var car = EngineObject.Instantiate(Resources.Load("Cars/car_1")!, new Vector3(0, 2f, 0), 180f).GetComponent<CarController>()!;
        car.nitroBar = new GameObject("NitroBar").AddComponent<NitroBar>();
        int crashes = 0;
        car.crashed += _ => crashes++;
        // This covers the fall, the half-second wait and the settling at the spawn point. A second
        // crash within that time would raise the count to 2.
        host.RunFor(1.5f);
        Assert.Equal(1, crashes);
        Assert.True(car.gameObject.activeSelf);
        Assert.Equal(-20f, car.transform.position.X, 0);
        // DeltaAngle gives the shortest signed turn, so a rotation of 350 degrees counts as -10
        // and passes.
        Assert.True(MathF.Abs(Mathf.DeltaAngle(0f, car.transform.rotation)) < 20f, "back on its wheels");
    }

    [Fact]
    public void A_roof_on_a_safe_surface_does_not_crash_and_the_car_still_drives()
    {
        using var host = Host();
        RaceContent.Install();
        // The car drops upside down as in the crash test, so the layer of the ground is what makes
        // this landing harmless.
        Ground(top: 0f, layer: Constants.SAFE_TRACK_LAYER);
        new GameObject("track").AddComponent<MapController>();
        var car = EngineObject.Instantiate(Resources.Load("Cars/car_1")!, new Vector3(0, 1.5f, 0), 180f).GetComponent<CarController>()!;
        car.nitroBar = new GameObject("NitroBar").AddComponent<NitroBar>();
        car.isSpawned = false;
        car.isPlayable = true;
        int crashes = 0;
        car.crashed += _ => crashes++;
        host.RunFor(1f);
        Assert.True(car.isHitSafeAreaFromTop);
        host.SpaceDown();
        host.RunFor(1f);
        Assert.Equal(0, crashes);
        Assert.True(car.myRigitBody.velocity.Length() > 0.5f, "driven on its roof");
    }

    [Fact]
    public void The_finish_is_reported_once_even_when_crossed_again()
    {
        using var host = Host();
        var listener = new Listener();
        // The trigger spans x from 4.5 to 5.5 and is 20 high, so a car driving right from 0 cannot
        // pass over or under it.
        TriggerBox("finish", new Vector2(5f, 0f), new Vector2(1f, 20f), Constants.FINISH_AREA);
        var car = Rig(new Vector2(0f, 0f), solid: true);
        var recorder = car.gameObject.AddComponent<PlayerSerializer>();
        car.gameListener = listener;
        host.Step();
        // Recording is requested before the run, so that the STOP_RECORD status at the end can be
        // put down to the finish.
        recorder.recordData();
        car.myRigitBody.velocity = new Vector2(10f, 0f);
        host.RunFor(1f);
        // Only the position is put back; the body keeps its speed. At 10 units a second, 1.2 s
        // carries it about 12 units, through the trigger again and past the check at 10.
        car.myRigitBody.position = new Vector2(0f, 0f);
        host.RunFor(1.2f);
        Assert.True(car.transform.position.X > 10f, "crossed the line a second time");
        Assert.Equal((1, 0), (listener.human, listener.bots));
        Assert.True(car.isGameFinish);
        Assert.False(car.isPlayable);
        Assert.Equal(PlayerSerializer.SerializerStatus.STOP_RECORD, recorder.mStatus);
    }

    /// <summary>
    /// The isHuman flag decides both the listener call and the flag left on the car: a human finish
    /// sets isGameFinish, a ghost's sets isFinishedGame.
    /// </summary>
    [Fact]
    public void A_ghost_crossing_the_finish_reports_a_bot_finish()
    {
        using var host = Host();
        var listener = new Listener();
        TriggerBox("finish", new Vector2(5f, 0f), new Vector2(1f, 20f), Constants.FINISH_AREA);
        var car = Rig(new Vector2(0f, 0f), solid: true, nitroBar: false);
        car.isHuman = false;
        car.gameListener = listener;
        host.Step();
        car.myRigitBody.velocity = new Vector2(10f, 0f);
        host.RunFor(1f);
        Assert.Equal((0, 1), (listener.human, listener.bots));
        Assert.True(car.isFinishedGame);
        Assert.False(car.isGameFinish);
    }

    [Fact]
    public void A_kill_zone_crashes_a_chassis_and_ignores_other_layers()
    {
        using var host = Host();
        Spawn(-30f);
        new GameObject("track").AddComponent<MapController>();
        var zone = new GameObject("water");
        zone.transform.position = new Vector3(5f, 0f, 0f);
        // Only the size is set by the test; the layer and the trigger flag checked next come from
        // KillZoneScript itself.
        zone.AddComponent<KillZoneScript>().coll!.size = new Vector2(2f, 2f);
        Assert.Equal(LayerMask.NameToLayer(Constants.KILL_ZONE_LAYER), zone.layer);
        Assert.True(zone.GetComponent<BoxCollider2D>()!.isTrigger);

        // This body has a CarController too but sits on the damage layer, which shows that the
        // zone goes by layer and not by component.
        var roof = new GameObject("roof") { layer = LayerMask.NameToLayer(Constants.DAMAGE_LAYER) };
        var roofBody = roof.AddComponent<Rigidbody2D>();
        roofBody.gravityScale = 0f;
        roof.AddComponent<BoxCollider2D>();
        roof.AddComponent<CarController>().nitroBar = null;
        var car = Rig(new Vector2(0f, 0f), solid: true);
        int crashes = 0;
        car.crashed += _ => crashes++;
        host.Step();
        roofBody.velocity = new Vector2(10f, 0f);
        car.myRigitBody.velocity = new Vector2(10f, 0f);
        // The zone spans x from 4 to 6, and 0.7 s at speed 10 covers 7 units. A crash on the way
        // would hide the roof for half a second, so it would still be inactive at the check.
        host.RunFor(0.7f);
        Assert.Equal(1, crashes);
        Assert.True(roof.activeSelf);
    }

    [Fact]
    public void A_rotating_hazard_turns_steadily_and_crashes_what_it_hits()
    {
        using var host = Host();
        Spawn(-30f);
        new GameObject("track").AddComponent<MapController>();
        // The blades reach from x = 3.5 to 6.5 at the start, so the car waiting at 0 is out of
        // reach while the turning is measured.
        var wheel = Trigger<RotateWheel>("blades", new Vector2(5f, 0f), new Vector2(3f, 0.4f), "Default");
        wheel.direction = -1f;
        var car = Rig(new Vector2(0f, 0f), solid: true);
        int crashes = 0;
        car.crashed += _ => crashes++;
        host.Step(10);
        // Ten steps of 0.02 s at 200 degrees a second make 40 degrees, negative because of the
        // direction.
        Assert.Equal(-10 * 200f * Step, Mathf.DeltaAngle(0f, wheel.transform.rotation), 2);
        car.myRigitBody.velocity = new Vector2(10f, 0f);
        host.RunFor(0.7f);
        Assert.Equal(1, crashes);
    }

    [Fact]
    public void A_boost_pad_raises_the_top_speed_until_half_a_second_after_leaving()
    {
        using var host = Host();
        var pad = Trigger<BoostItemScript>("pad", new Vector2(0f, 0f), new Vector2(2f, 2f), Constants.BOOST_LAYER);
        pad.angle = 0f;
        // Without a speed increase the pad gives no push, so the test sees the change of top speed
        // alone.
        pad.speedIncrease = 0f;
        var car = Rig(new Vector2(-10f, 0f), topSpeed: 9f, solid: true);
        host.Step(2);
        car.myRigitBody.position = Vector2.Zero;
        host.Step(2);
        // The boosted value is 2.5 times the car's own 9, and nitro stays blocked for as long as
        // the boost lasts.
        Assert.Equal(22.5f, car.topSpeed);
        Assert.False(car.nitroBar!.getNitroIsUsable());
        car.myRigitBody.position = new Vector2(10f, 0f);
        host.Step(2);
        Assert.Equal(22.5f, car.topSpeed);
        // Counted from the move off the pad, the checks fall at 0.04 s, 0.44 s and 0.54 s, on both
        // sides of the half second.
        host.RunFor(0.4f);
        Assert.Equal(22.5f, car.topSpeed);
        host.RunFor(0.1f);
        Assert.Equal(9f, car.topSpeed);
        Assert.True(car.nitroBar.getNitroIsUsable());
    }

    [Fact]
    public void Entering_a_second_pad_within_the_tail_still_ends_the_boost_half_a_second_after_leaving_the_first()
    {
        using var host = Host();
        foreach (var x in new[] { 0f, 10f })
        {
            var pad = Trigger<BoostItemScript>("pad", new Vector2(x, 0f), new Vector2(2f, 2f), Constants.BOOST_LAYER);
            pad.speedIncrease = 0f;
        }
        var car = Rig(new Vector2(-10f, 0f), topSpeed: 9f, solid: true);
        host.Step(2);
        car.myRigitBody.position = Vector2.Zero;
        host.Step(2);
        car.myRigitBody.position = new Vector2(5f, 0f);   // leaves the first pad
        host.Step(10);
        car.myRigitBody.position = new Vector2(10f, 0f);  // on the second, 0.2 s later
        // Entering the second pad neither stops nor restarts the countdown begun by leaving the
        // first, so the boost is still on here, 0.24 s after that exit, but gone 15 steps later.
        host.Step(2);
        Assert.Equal(22.5f, car.topSpeed);
        host.Step(15);                                     // 0.54 s after the first exit, still on the second pad
        Assert.Equal(9f, car.topSpeed);
        Assert.True(car.nitroBar!.getNitroIsUsable());
    }

    [Fact]
    public void A_boost_pad_pushes_cars_along_its_angle()
    {
        using var host = Host();
        var pad = Trigger<BoostItemScript>("pad", new Vector2(0f, 0f), new Vector2(6f, 6f), Constants.BOOST_LAYER);
        // At 90 degrees the push points straight up, so the sideways speed has to stay at zero.
        pad.angle = 90f;
        pad.speedIncrease = 20f;
        var car = Rig(new Vector2(0f, 0f), solid: true);
        host.Step(10);
        Assert.True(car.myRigitBody.velocity.Y > 1f);
        Assert.Equal(0f, car.myRigitBody.velocity.X, 2);
    }
}

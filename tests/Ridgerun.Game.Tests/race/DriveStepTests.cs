using Ridgerun.Engine;
using static Ridgerun.Game.Tests.RaceTestKit;

namespace Ridgerun.Game.Tests;

public class DriveStepTests
{
    [Theory]
    [InlineData(1f, 15f, 40f)]
    [InlineData(2.5f, 22f, 30f)]
    public void Each_driving_step_changes_the_velocity_by_force_times_step_over_mass(float mass, float force, float stick)
    {
        using var host = Host();
        Ground();
        var car = Rig(new Vector2(0, 0.3f), mass);
        car.addForceValue = force;
        car.stickWayForce = stick;
        host.SpaceDown();
        host.Step(3); // probes land, then the throttle is read
        var before = car.myRigitBody.velocity;
        host.Step();
        var dv = car.myRigitBody.velocity - before;
        Assert.Equal(force * Step / mass, dv.X, 4);
        Assert.Equal(-stick * Step / mass, dv.Y, 4);
    }

    [Fact]
    public void Drive_follows_the_chassis_axis()
    {
        using var host = Host();
        Ground(top: 0f);
        // Tilted 30 degrees, the rear probe deeper in the ground than the front one.
        var car = Rig(new Vector2(0, -0.05f), rotation: 30f);
        car.stickWayForce = 0f;
        host.SpaceDown();
        host.Step(3);
        var before = car.myRigitBody.velocity;
        host.Step();
        var dv = car.myRigitBody.velocity - before;
        Assert.Equal(15f * Step * MathF.Cos(30f * Mathf.Deg2Rad), dv.X, 3);
        Assert.Equal(15f * Step * MathF.Sin(30f * Mathf.Deg2Rad), dv.Y, 3);
    }

    [Fact]
    public void Nitro_is_spent_and_added_only_from_the_first_step_more_than_200_ms_after_landing()
    {
        using var host = Host();
        Ground();
        var car = Rig(new Vector2(0, 0.3f));
        car.stickWayForce = 0f;
        host.SpaceDown();
        host.Step(2);
        FillNitro(car);
        var rows = new List<(long sinceLanding, float dv, float nitro)>();
        for (int i = 0; i < 16; i++)
        {
            var v0 = car.myRigitBody.velocity.X;
            host.Step();
            rows.Add((WallClock.currentMillis - car.groundedStartTime, car.myRigitBody.velocity.X - v0, car.nitroBar!.nitro.currentNitro));
        }
        Assert.Contains(rows, r => r.sinceLanding <= 200);
        Assert.Contains(rows, r => r.sinceLanding > 200);
        foreach (var r in rows)
        {
            if (r.sinceLanding <= 200)
            {
                Assert.Equal(15f * Step, r.dv, 4);
                Assert.Equal(5f, r.nitro, 4);
            }
            else Assert.Equal((15f + 100f) * Step, r.dv, 4);
        }
        int nitroSteps = rows.Count(r => r.sinceLanding > 200);
        Assert.Equal(5f - nitroSteps * 0.05f, rows[^1].nitro, 3);
    }

    [Fact]
    public void Holding_before_the_car_is_playable_does_nothing()
    {
        using var host = Host();
        Ground();
        var car = Rig(new Vector2(0, 0.3f));
        car.isPlayable = false;
        host.SpaceDown();
        host.Step(10);
        Assert.False(car.isTouching);
        Assert.Equal(Vector2.Zero, car.myRigitBody.velocity);
        car.setPlayable(true);
        host.Step(3);
        Assert.True(car.isTouching);
        Assert.True(car.myRigitBody.velocity.X > 0f);
    }

    [Fact]
    public void A_car_that_starts_in_the_air_gets_no_impulse_and_is_not_recorded_until_it_stands_on_both_wheels()
    {
        using var host = Host();
        var ground = Ground(top: -10f);
        var car = Rig(new Vector2(0, 5f));
        var recorder = car.gameObject.AddComponent<PlayerSerializer>();
        host.SpaceDown();
        host.Clock().Advance(1000); // well past the air-rotation delay
        host.Step(20);
        Assert.True(car.isSpawned);
        Assert.Equal(Vector2.Zero, car.myRigitBody.velocity);
        Assert.Equal(0f, car.myRigitBody.angularVelocity);
        Assert.Equal(PlayerSerializer.SerializerStatus.NONE, recorder.mStatus);

        // The ground comes up under the probes: from that step on the car drives and records.
        ground.transform.position = new Vector3(0, car.transform.position.Y - 0.3f - 1f, 0);
        host.Step(2);
        Assert.False(car.isSpawned);
        Assert.Equal(PlayerSerializer.SerializerStatus.RECORDING, recorder.mStatus);
        Assert.True(car.myRigitBody.velocity.X > 0f);
    }

    [Fact]
    public void One_probe_on_the_ground_gives_no_drive_force()
    {
        using var host = Host();
        Ground(top: 0f, x: -50f, width: 100f); // ends at x 0: only the rear probe touches
        var car = Rig(new Vector2(0, 0.3f));
        car.isSpawned = false;
        host.SpaceDown();
        host.Step(5);
        Assert.True(car.isBackGrounded);
        Assert.False(car.isFrontGrounded);
        Assert.Equal(Vector2.Zero, car.myRigitBody.velocity);
    }

    [Theory]
    [InlineData(100L, false)]
    [InlineData(151L, true)]
    public void In_the_air_the_button_turns_the_car_only_once_150_ms_have_passed_since_leaving_the_ground(long sinceLeaving, bool turns)
    {
        using var host = Host();
        var car = Rig(new Vector2(0, 5f));
        car.isSpawned = false;
        host.clockFollowsFrames = false;
        car.touchStart = WallClock.currentMillis - sinceLeaving;
        host.SpaceDown();
        host.Step(3); // the button is read by the touch reader, then the car, then the step acts
        Assert.Equal(turns, car.myRigitBody.angularVelocity > 0f);
    }

    [Theory]
    [InlineData(9.5f, 9.5f)]   // inside the limit with the nitro extra: kept
    [InlineData(10.2f, 9f)]    // over 9 + 1: cut back to the top speed, not to 10
    [InlineData(9.9f, 9.9f)]
    public void The_speed_cut_counts_the_nitro_extra_but_cuts_back_to_the_top_speed(float speed, float after)
    {
        using var host = Host();
        var car = Rig(new Vector2(0, 5f), topSpeed: 9f);
        host.Step();
        FillNitro(car);
        var dir = Vector2.Normalize(new Vector2(3, 1));
        car.myRigitBody.velocity = dir * speed;
        car.checkMaxSpeed();
        Assert.Equal(after, car.myRigitBody.velocity.Length(), 3);
        Assert.Equal(dir.X, Vector2.Normalize(car.myRigitBody.velocity).X, 4);
    }

    [Fact]
    public void Without_nitro_the_cut_starts_right_above_the_top_speed()
    {
        using var host = Host();
        var car = Rig(new Vector2(0, 5f), topSpeed: 9f);
        host.Step();
        car.myRigitBody.velocity = new Vector2(9.5f, 0);
        car.checkMaxSpeed();
        Assert.Equal(9f, car.myRigitBody.velocity.X, 4);
    }

    [Theory]
    [InlineData(500f, 300f)]
    [InlineData(300f, 300f)]
    [InlineData(120f, 120f)]
    [InlineData(-500f, -500f)] // clockwise spin is not limited
    public void Only_counter_clockwise_spin_is_limited(float spin, float after)
    {
        using var host = Host();
        var car = Rig(new Vector2(0, 5f));
        car.maxAngularVelocity = 300f;
        host.Step();
        car.myRigitBody.angularVelocity = spin;
        car.checkMaxVelocity();
        Assert.Equal(after, car.myRigitBody.angularVelocity, 2);
    }

    [Fact]
    public void Car_record_sets_the_handling_and_the_start_keeps_its_top_speed()
    {
        using var host = Host();
        var car = Rig(new Vector2(0, 5f));
        car.setCarShop(new CarsShop { topSpeed = 11f, addForceValue = 17f, maxAngularVelocity = 420, rotateTorque = 55, stickWayForce = 44f, mass = 1.3f });
        host.Step();
        Assert.Equal((11f, 17f, 420f, 55f, 44f), (car.topSpeed, car.addForceValue, car.maxAngularVelocity, car.rotateTork, car.stickWayForce));
        Assert.Equal(1.3f, car.myRigitBody.mass, 4);
        Assert.Equal(11f, car.getConstTopSpeed());
    }
}

internal static class HostClock
{
    public static ManualClock Clock(this SimulationHost host) => host.clock;
}

public class StuckCarTests
{
    /// <summary>
    /// A car on both wheels with the button held that gets nowhere is taken away after about 1.5 s
    /// even while it moves: rocking in place (faster than a car standing still ever is) or rolling
    /// back. One that creeps on, or whose player has let go, is left alone.
    /// </summary>
    [Theory]
    [InlineData(0.15f, 0f, true, true)]     // rocking against a step
    [InlineData(0f, -0.8f, true, true)]     // rolling back down a hill it cannot climb
    [InlineData(0.15f, 0.6f, true, false)]  // rocking, but getting on
    [InlineData(0.15f, 0f, false, false)]   // rocking with the button let go: waiting, not stuck
    public void A_car_on_its_wheels_with_the_button_held_must_get_forward(float rock, float creep, bool held, bool crashes)
    {
        using var host = Host();
        Ground();
        var car = Rig(new Vector2(0f, 0.3f));
        car.GetComponent<TouchController>()!.heldByAutopilot = held;
        float? crashedAt = null;
        car.crashed += _ => crashedAt ??= Time.time;
        host.Step();
        float t0 = Time.time;
        const float w = 4f * MathF.PI; // two rocks a second
        while (crashedAt is null && Time.time - t0 < 4f)
        {
            float t = Time.time - t0;
            car.myRigitBody.position = new Vector2(creep * t + rock * MathF.Sin(w * t), 0.3f);
            car.myRigitBody.velocity = new Vector2(creep + rock * w * MathF.Cos(w * t), 0f);
            host.Step();
            Assert.True(car.isFrontGrounded && car.isBackGrounded || crashedAt is not null, "stays on its wheels");
        }
        if (crashes) Assert.InRange(crashedAt ?? float.NaN, t0 + 1.5f, t0 + 2.3f);
        else Assert.Null(crashedAt);
    }

    /// <summary>The ground's surface is a line with no inside: a car falling onto it fast lands on it, wheels and all.</summary>
    [Theory]
    [InlineData(25f)]
    [InlineData(45f)]
    public void A_car_falling_fast_onto_the_ground_lands_on_it_wheels_and_all(float speed)
    {
        using var host = new SimulationHost(1f / 60f);
        var track = TrackLoader.Find("USA", 2)!;
        var monitor = TestDrive.Build(new TestDrive.Setup("USA", 2));
        var car = monitor.car!;
        host.Step();
        car.transform.SetPositionAndRotation(new Vector3(60f, track.GroundY(60f) + 6f, 0f), 0f);
        host.Step();
        foreach (var body in car.GetComponentsInChildren<Rigidbody2D>()) body.velocity = new Vector2(0f, -speed);
        host.RunFor(1.5f);
        foreach (var body in car.GetComponentsInChildren<Rigidbody2D>())
            Assert.True(body.position.Y > track.GroundY(body.position.X), $"{body.name} at {body.position} is above the ground");
    }

    /// <summary>
    /// A car whose wheels were knocked along their axles and off them when it crashed comes back with
    /// them on their axles at rest: it stands on its wheels, its chassis clear of the ground.
    /// </summary>
    [Fact]
    public void A_car_put_back_after_a_crash_has_its_wheels_on_their_axles()
    {
        using var host = new SimulationHost(1f / 60f);
        var monitor = TestDrive.Build(new TestDrive.Setup("USA", 2));
        var car = monitor.car!;
        host.Step();
        host.RunFor(1f);
        var axles = car.GetComponents<WheelJoint2D>();
        Assert.Equal(2, axles.Length);
        foreach (var axle in axles) axle.connectedBody!.transform.localPosition += new Vector3(0.2f, 0.35f, 0f);
        host.Step();
        car.onDamageStart();
        // The track is not racing here: put it back as the track would.
        var spawn = new Vector3(30f, TrackLoader.SpawnHeight(TrackLoader.Find("USA", 2)!, 30f), 0f);
        car.StartCoroutine(car.resetCarPhysics(spawn));
        host.RunFor(2.5f);
        Assert.True(car.gameObject.activeSelf);
        foreach (var axle in axles)
        {
            var wheel = axle.connectedBody!.transform.localPosition;
            Assert.InRange(wheel.X - axle.anchor.X, -0.05f, 0.05f);
            Assert.InRange(wheel.Y - axle.anchor.Y, -0.25f, 0.1f);
        }
        Assert.True(car.isFrontGrounded && car.isBackGrounded, "stands on its wheels");
        Assert.False(car.GetComponent<PolygonCollider2D>()!.IsTouchingLayers(LayerMask.GetMask(Constants.TRACK_LAYER)), "its chassis clear of the ground");
    }

    /// <summary>A real car on a real track laid on its side or roof, nobody at the wheel: it is taken away as a roof crash after about 1.5 s, not before.</summary>
    [Theory]
    [InlineData(90f)]
    [InlineData(-90f)]
    [InlineData(180f)]
    public void A_car_resting_off_its_wheels_crashes_after_a_second_and_a_half_and_comes_back(float rotation)
    {
        using var host = new SimulationHost(1f / 60f);
        var monitor = TestDrive.Build(new TestDrive.Setup("USA", 2));
        var car = monitor.car!;
        float? crashedAt = null;
        car.crashed += _ => crashedAt ??= Time.time;
        host.Step();
        // Resting on its roll cage: the roof sensor touches nothing.
        car.damagableArea!.relaseObjects();
        car.transform.SetPositionAndRotation(car.transform.position + new Vector3(-6f, 0.8f, 0f), rotation);
        float laidAt = Time.time;

        host.RunFor(1.2f);
        Assert.Null(crashedAt);
        host.RunFor(1.5f);
        Assert.NotNull(crashedAt);
        Assert.InRange(crashedAt!.Value - laidAt, 1.5f, 2.3f);
        host.RunFor(1f);
        Assert.True(car.gameObject.activeSelf, "the car came back");
        Assert.InRange(Mathf.DeltaAngle(0f, car.myRigitBody.rotation), -30f, 30f);
    }
}

/*
 * Exercises Rigidbody2D through a simulated host: motion, mass and inertia, kinematic bodies,
 * activation, scene changes and interpolation. Each test builds its own host and objects, steps a
 * known number of frames and compares the body's pose with the transform or with a value worked
 * out by hand. At a frame time of 0.02 s one frame is one fixed step, so 50 frames are one second;
 * the interpolation test uses a shorter frame on purpose. The host must exist before the objects
 * are made, and is disposed at the end of the test.
 */
using Ridgerun.Engine;
using static Ridgerun.Engine.Tests.PhysicsTestKit;

namespace Ridgerun.Engine.Tests;

public class PhysicsBodyTests
{
    /// <summary>
    /// xUnit makes a new instance for each test, so the layer setup runs before every one.
    /// </summary>
    public PhysicsBodyTests() => Layers();

    [Fact]
    public void Falling_body_follows_gravity_and_writes_its_transform_each_step()
    {
        using var host = new SimulationHost(frameTime: 0.02f);
        var ball = Ball("ball", new Vector2(0, 100));
        host.Step(50); // one second, one fixed step per frame
        // Semi-implicit Euler: y drops by g*dt^2*n(n+1)/2 after n steps.
        float expected = 100f - 9.81f * 0.02f * 0.02f * 50 * 51 / 2f;
        // The drop is 9.81 * 0.0004 * 1275, about 5.00, giving y 95.00. The continuous formula
        // would give 95.10, which two decimals tell apart.
        Assert.Equal(expected, ball.transform.position.Y, 2);
        Assert.Equal(expected, ball.position.Y, 2);
        Assert.Equal(-9.81f, ball.velocity.Y, 1);
        Assert.Equal(0f, ball.transform.position.X, 4);
    }

    [Fact]
    public void Scene_load_replaces_the_world_and_the_old_bodies_go_with_it()
    {
        using var host = new SimulationHost(frameTime: 0.02f);
        // The callback builds the scene's content when the scene is loaded, not here.
        SceneManager.Register("a", _ => Ball("a-ball", new Vector2(0, 10)));
        SceneManager.Register("b", _ => Ball("b-ball", new Vector2(5, 10)));
        host.LoadSceneNow("a");
        var first = host.context.scenes.Active.PhysicsIfAny;
        Assert.NotNull(first);
        host.Step(10);
        Assert.Equal(1, first!.RigidbodyCount);
        host.LoadSceneNow("b");
        // The old world is already disposed when the load call returns; no further step is needed.
        Assert.True(first.disposed);
        var second = host.context.scenes.Active.PhysicsIfAny!;
        // Just the new scene's ball is counted, so nothing was carried over from the first world.
        Assert.Equal(1, second.RigidbodyCount);
        host.Step(10);
        var ball = GameObject.Find("b-ball")!.GetComponent<Rigidbody2D>()!;
        Assert.True(ball.position.Y < 10f);
        Assert.Null(GameObject.Find("a-ball"));
    }

    [Fact]
    public void Ball_rolls_down_a_ramp_without_falling_through_it()
    {
        using var host = new SimulationHost(frameTime: 0.02f);
        // A ramp falling to the right (20 degrees clockwise), top surface through the origin.
        var ramp = new GameObject("ramp");
        ramp.transform.rotation = -20f;
        ramp.AddComponent<BoxCollider2D>().size = new Vector2(40f, 1f);
        ramp.GetComponent<BoxCollider2D>()!.offset = new Vector2(0f, -0.5f);
        var ball = Ball("ball", new Vector2(-5f, Mathf.Rotate(new Vector2(-5f, 0f), -20f).Y + 0.55f));
        var start = ball.position;
        host.Step(100);
        var end = ball.position;
        Assert.True(end.X > start.X + 2f, $"moved along: {start} -> {end}");
        Assert.True(end.Y < start.Y - 1f, $"moved down: {start} -> {end}");
        // Still resting on the surface: its height above the ramp line is its radius.
        float surfaceY = MathF.Tan(-20f * Mathf.Deg2Rad) * end.X;
        // The vertical gap times cos 20 degrees (0.94) is the distance at right angles to the
        // ramp, which is what equals the radius for a resting ball.
        float clearance = (end.Y - surfaceY) * MathF.Cos(20f * Mathf.Deg2Rad);
        Assert.InRange(clearance, 0.45f, 0.56f);
        // Clockwise is negative; a ball that merely slid would keep a spin near zero.
        Assert.True(ball.angularVelocity < -30f, $"rolls clockwise, got {ball.angularVelocity} deg/s");
    }

    [Fact]
    public void Angular_velocity_is_in_degrees_per_second()
    {
        using var host = new SimulationHost(frameTime: 0.02f);
        var wheel = Ball("wheel", Vector2.Zero);
        wheel.gravityScale = 0f;
        // Drag would eat into the spin and the exact 90 degrees after one second would no longer
        // hold.
        wheel.angularDrag = 0f;
        wheel.angularVelocity = 90f;
        host.Step(50);
        Assert.Equal(90f, wheel.angularVelocity, 2);
        Assert.Equal(90f, wheel.rotation, 1);
        Assert.Equal(90f, wheel.transform.rotation, 1);
    }

    [Fact]
    public void Angular_impulse_over_inertia_gives_the_spin()
    {
        using var host = new SimulationHost(frameTime: 0.02f);
        var disc = Ball("disc", Vector2.Zero, radius: 1f);
        disc.gravityScale = 0f;
        disc.angularDrag = 0f;
        disc.mass = 2f;
        // A disc: I = m r^2 / 2 = 1 kg m^2, so an impulse of pi/2 gives 90 deg/s.
        Assert.Equal(1f, disc.inertia, 3);
        disc.AddTorque(MathF.PI / 2f, ForceMode2D.Impulse);
        // Read without a step in between: an impulse changes the spin at once.
        Assert.Equal(90f, disc.angularVelocity, 2);
    }

    [Fact]
    public void Kinematic_body_keeps_its_velocity_and_falls_again_once_dynamic()
    {
        using var host = new SimulationHost(frameTime: 0.02f);
        Ground(topY: 0f);
        var body = Ball("body", new Vector2(0, 5));
        body.isKinematic = true;
        Assert.Equal(RigidbodyType2D.Kinematic, body.bodyType);
        body.velocity = new Vector2(1f, 0f);
        // One second at 1 m/s moves it to x 1, and y stays at 5 because gravity does not act on a
        // kinematic body.
        host.Step(50);
        Assert.Equal(1f, body.position.X, 2);
        Assert.Equal(5f, body.position.Y, 3);
        // A dynamic ball dropped onto it does not push it.
        var ball = Ball("ball", new Vector2(1.1f, 7f));
        // The ball needs to fall about 1.1 m to touch the body, some 23 steps, so 30 steps include
        // the impact.
        host.Step(30);
        Assert.Equal(5f, body.position.Y, 3);
        body.isKinematic = false;
        // Clears the sideways 1 m/s so that the body drops straight down from y 5.
        body.velocity = Vector2.Zero;
        host.Step(100);
        Assert.InRange(body.position.Y, 0.45f, 0.56f);
        // The body that held the ball up has fallen away, so the ball must have come down too.
        Assert.True(ball.position.Y < 5f);
    }

    [Fact]
    public void Kinematic_move_position_reaches_the_target_in_one_step()
    {
        using var host = new SimulationHost(frameTime: 0.02f);
        var body = Ball("mover", Vector2.Zero);
        body.bodyType = RigidbodyType2D.Kinematic;
        body.MovePosition(new Vector2(1f, 0.5f));
        body.MoveRotation(45f);
        host.Step();
        Assert.Equal(1f, body.transform.position.X, 3);
        Assert.Equal(0.5f, body.transform.position.Y, 3);
        Assert.Equal(45f, body.rotation, 2);
        // Covering 1 m in 0.02 s takes 50 m/s; that speed must not remain on the body, or the five
        // steps below would carry it 5 m further.
        Assert.Equal(Vector2.Zero, body.velocity);
        host.Step(5);
        Assert.Equal(1f, body.position.X, 3);
    }

    [Fact]
    public void Deactivated_object_leaves_the_simulation_and_returns_where_it_was()
    {
        using var host = new SimulationHost(frameTime: 0.02f);
        var floor = Ground(topY: 0f);
        var crate = new GameObject("crate");
        crate.transform.position = new Vector3(0, 0.5f, 0);
        crate.AddComponent<BoxCollider2D>();
        var crateBody = crate.AddComponent<Rigidbody2D>();
        var ball = Ball("ball", new Vector2(0, 2f));
        host.Step(50);
        Assert.InRange(ball.position.Y, 1.45f, 1.56f); // resting on the crate

        crate.SetActive(false);
        // The underlying body is kept and only disabled, so the same component can return to the
        // simulation later.
        Assert.False(crateBody.body!.Enabled);
        // Queries stop seeing the crate right away, before any step has run.
        Assert.Null(Physics2D.OverlapPoint(new Vector2(0, 0.5f)));
        host.Step(50);
        Assert.InRange(ball.position.Y, 0.45f, 0.56f); // fell through where the crate was
        Assert.InRange(crate.transform.position.Y, 0.5f, 0.52f); // where it rested, skin included

        // Back in: it returns at its own transform, moved aside by game code meanwhile.
        crate.transform.position = new Vector3(3f, 0.5f, 0f);
        crate.SetActive(true);
        Assert.True(crateBody.body!.Enabled);
        // The new pose is on the body as soon as the object is active again, without a step.
        Assert.Equal(3f, crateBody.position.X, 3);
        host.Step(20);
        Assert.Equal(0.5f, crateBody.position.Y, 1);
        Assert.Same(crate.GetComponent<BoxCollider2D>(), Physics2D.OverlapPoint(new Vector2(3f, 0.5f)));
        _ = floor;
    }

    [Fact]
    public void Moving_an_object_in_game_code_teleports_its_body()
    {
        using var host = new SimulationHost(frameTime: 0.02f);
        var ball = Ball("ball", new Vector2(0, 10));
        // With no gravity and no velocity, any change of position comes from the transform move
        // alone.
        ball.gravityScale = 0f;
        host.Step(2);
        ball.transform.position = new Vector3(7f, 3f, 2f);
        host.Step();
        Assert.Equal(7f, ball.position.X, 4);
        Assert.Equal(3f, ball.position.Y, 4);
        // Physics works in x and y; the depth set by game code has to survive the write back to
        // the transform.
        Assert.Equal(2f, ball.transform.position.Z);
    }

    [Fact]
    public void Child_collider_becomes_part_of_the_parent_body()
    {
        using var host = new SimulationHost(frameTime: 0.02f);
        var car = new GameObject("car");
        car.transform.position = new Vector3(0, 10, 0);
        var rb = car.AddComponent<Rigidbody2D>();
        var part = new GameObject("part", car.transform);
        part.transform.localPosition = new Vector3(2f, 0f, 0f);
        // Scale 2 turns the radius of 0.5 into 1 in the world, hence the bounds of width 2 below.
        part.transform.localScale = new Vector3(2f, 2f, 1f);
        var circle = part.AddComponent<CircleCollider2D>();
        circle.radius = 0.5f;
        Assert.Same(rb, circle.attachedRigidbody);
        // The child's circle is the body's only collider, so the centre of mass lies at its offset
        // of 2 from the parent.
        Assert.Equal(2f, rb.centerOfMass.X, 3);
        var b = circle.bounds;
        Assert.Equal(2f, b.center.X, 3);
        Assert.Equal(2f, b.size.X, 2); // radius scaled by the object's scale
        host.Step(10);
        Assert.True(part.transform.position.Y < 10f);
        // The child has no body of its own; it keeps level because it moves with the parent's
        // transform.
        Assert.Equal(car.transform.position.Y, part.transform.position.Y, 4);
    }

    [Fact]
    public void Body_kept_across_a_scene_load_moves_to_the_persistent_world_with_its_motion()
    {
        using var host = new SimulationHost(frameTime: 0.02f);
        SceneManager.Register("first", _ => { });
        SceneManager.Register("second", _ => { });
        host.LoadSceneNow("first");
        var keeper = new GameObject("keeper");
        keeper.transform.position = new Vector3(0, 50, 0);
        keeper.AddComponent<BoxCollider2D>();
        var rb = keeper.AddComponent<Rigidbody2D>();
        var wheel = Ball("wheel", new Vector2(0, 49));
        // As a child of the keeper, the wheel is kept across the load together with it, so both
        // ends of the joint survive.
        wheel.transform.SetParent(keeper.transform);
        var joint = keeper.AddComponent<WheelJoint2D>();
        joint.connectedBody = wheel;
        EngineObject.DontDestroyOnLoad(keeper);
        host.Step(10);
        var v = rb.velocity;
        // Ten steps of gravity give about -1.96 m/s, a clear speed to recognise after the move.
        Assert.True(v.Y < -1f);

        host.LoadSceneNow("second");
        var persistent = host.context.scenes.persistent.PhysicsIfAny;
        Assert.NotNull(persistent);
        // The keeper and its wheel.
        Assert.Equal(2, persistent!.RigidbodyCount);
        // Velocity is compared before the next step, so it must have been carried over rather than
        // built up again.
        Assert.Equal(v.Y, rb.velocity.Y, 3);
        // The joint must exist in the new world as well, connecting the two moved bodies.
        Assert.NotNull(joint.joint);
        // Physics2D queries have to reach the persistent world too, not just that of the active
        // scene.
        Assert.Same(keeper.GetComponent<BoxCollider2D>(), Physics2D.OverlapPoint(rb.position));
        host.Step(10);
        Assert.True(rb.velocity.Y < v.Y - 1f, "still falling in its new world");
        Assert.Equal(rb.position.Y - 1f, wheel.position.Y, 1);
    }

    [Fact]
    public void Interpolated_body_is_shown_between_its_last_two_steps_while_the_body_keeps_its_pose()
    {
        // Frames of 1/60 s do not line up with steps of 0.02 s, which leaves a remainder to
        // interpolate over.
        using var host = new SimulationHost(frameTime: 1f / 60f);
        var ball = Ball("ball", Vector2.Zero);
        ball.gravityScale = 0f;
        ball.velocity = new Vector2(10f, 0f);
        ball.interpolation = RigidbodyInterpolation2D.Interpolate;
        host.Step(7); // 0.1167 s of frames: five fixed steps, a third of the way into the sixth
        float bodyX = ball.position.X;
        // The body itself stands where the fifth step left it: 10 * 5 * 0.02 = 1.
        Assert.Equal(10f * 5 * 0.02f, bodyX, 3);
        float shown = ball.transform.position.X;
        Assert.True(shown > bodyX - 0.2f && shown < bodyX, $"shown at {shown}, body at {bodyX}");
        // The time left over is 0.1167 - 0.1 = 0.0167 s, or 0.83 of a step. The shown pose runs
        // from the fourth step (0.8) towards the fifth (1.0): 0.8 + 0.2 * 0.83 = 0.967.
        Assert.Equal(bodyX - 0.2f + 0.2f * (7f / 60f - 0.1f) / 0.02f, shown, 2);

        // A move by game code still teleports the body.
        ball.transform.position = new Vector3(50f, 1f, 0f);
        host.Step(3);
        // Three frames hold about three steps of 0.2, so the ball lands near 50.6; a move mistaken
        // for interpolation would leave it near 1.
        Assert.InRange(ball.position.X, 50f, 51f);
        Assert.Equal(1f, ball.position.Y, 3);
    }

    [Fact]
    public void Auto_mass_comes_from_collider_area_and_density_and_a_set_mass_keeps_the_shape_of_inertia()
    {
        using var host = new SimulationHost(frameTime: 0.02f);
        var plank = new GameObject("plank");
        var box = plank.AddComponent<BoxCollider2D>();
        box.size = new Vector2(2f, 1f);
        box.density = 3f;
        var rb = plank.AddComponent<Rigidbody2D>();
        Assert.Equal(1f, rb.mass, 4); // a set mass (1) by default
        // A 2 x 1 box of mass m: I = m (w^2 + h^2) / 12.
        Assert.Equal(1f * 5f / 12f, rb.inertia, 2);
        rb.useAutoMass = true;
        // Area 2 times density 3; the inertia grows by the same factor of 6.
        Assert.Equal(6f, rb.mass, 2);
        Assert.Equal(6f * 5f / 12f, rb.inertia, 1);
        rb.useAutoMass = false;
        rb.mass = 4f;
        // Back on a set mass, the inertia is scaled to it: 4 * 5 / 12 = 1.67, with density no
        // longer counting.
        Assert.Equal(4f * 5f / 12f, rb.inertia, 2);
    }

    [Fact]
    public void Set_centre_of_mass_survives_collider_changes_and_sets_where_forces_turn_the_body()
    {
        using var host = new SimulationHost(frameTime: 0.02f);
        var go = new GameObject("car");
        var rb = go.AddComponent<Rigidbody2D>();
        rb.gravityScale = 0f;
        rb.angularDrag = 0f;
        rb.centerOfMass = new Vector2(0.5f, 0f);
        // Added after the centre was set: the box is centred on the origin and would pull a
        // computed centre to 0.
        go.AddComponent<BoxCollider2D>().size = new Vector2(2f, 1f);
        Assert.Equal(0.5f, rb.centerOfMass.X, 4);
        Assert.Equal(0.5f, rb.worldCenterOfMass.X, 4);
        // A push through the centre of mass does not turn it; one through the origin does.
        rb.AddForceAtPosition(new Vector2(0f, 10f), new Vector2(0.5f, 0f), ForceMode2D.Impulse);
        Assert.Equal(0f, rb.angularVelocity, 3);
        rb.AddForceAtPosition(new Vector2(0f, 10f), Vector2.Zero, ForceMode2D.Impulse);
        // The origin lies 0.5 to the left of the centre, so an upward impulse of 10 there gives
        // -0.5 * 10 = -5, a clockwise and therefore negative spin.
        Assert.True(rb.angularVelocity < -1f);
        Assert.Equal(rb.velocity, rb.linearVelocity);
    }
}

/*
 * Covers what game code sees of contacts: trigger and collision callbacks, layer filtering, and
 * overlap, ray and line queries. The callback tests attach a ContactRecorder to the objects
 * involved, step the host and then read the recorded event names, counts and last partner. The
 * query tests mostly ask straight after a change, with no step in between, because queries must
 * reflect the current state of the objects and not that of the last step.
 */
using Ridgerun.Engine;
using static Ridgerun.Engine.Tests.PhysicsTestKit;

namespace Ridgerun.Engine.Tests;

public class PhysicsContactTests
{
    public PhysicsContactTests() => Layers();

    /// <summary>
    /// Makes a trigger box centred on the given point, with no rigidbody, and a recorder on the
    /// same object. For example, at (0, 5) with size (4, 2) it covers y 4 to 6.
    /// </summary>
    private static (GameObject zone, ContactRecorder zoneLog) Zone(Vector2 at, Vector2 size)
    {
        var zone = new GameObject("zone");
        zone.transform.position = at.XY0();
        var box = zone.AddComponent<BoxCollider2D>();
        box.size = size;
        box.isTrigger = true;
        return (zone, zone.AddComponent<ContactRecorder>());
    }

    [Fact]
    public void Body_falling_through_a_trigger_raises_enter_once_and_exit_once_on_both_objects()
    {
        using var host = new SimulationHost(frameTime: 0.02f);
        var (zone, zoneLog) = Zone(new Vector2(0, 5), new Vector2(4, 2));
        var ball = Ball("ball", new Vector2(0, 8), radius: 0.25f);
        var ballLog = ball.gameObject.AddComponent<ContactRecorder>();
        // Three seconds of free fall with no ground take the ball far below the zone, so enter and
        // exit both lie within the run.
        host.Step(150);
        Assert.True(ball.position.Y < 0f);
        foreach (var log in new[] { zoneLog, ballLog })
        {
            Assert.Equal(1, log.Count("TriggerEnter"));
            Assert.Equal(1, log.Count("TriggerExit"));
            Assert.True(log.Count("TriggerStay") > 0);
            // A trigger overlap must not be reported as a collision as well.
            Assert.Equal(0, log.Count("CollisionEnter"));
            Assert.Equal("TriggerEnter", log.events[0]);
            Assert.Equal("TriggerExit", log.events[^1]);
        }
        // Each side is handed the other's collider, not its own.
        Assert.Same(ball.GetComponent<CircleCollider2D>(), zoneLog.lastOther);
        Assert.Same(zone.GetComponent<BoxCollider2D>(), ballLog.lastOther);
    }

    [Fact]
    public void Trigger_on_a_child_collider_also_reaches_the_body_object()
    {
        using var host = new SimulationHost(frameTime: 0.02f);
        Zone(new Vector2(0, 0), new Vector2(4, 4));
        var car = new GameObject("car");
        car.transform.position = new Vector3(0, 0, 0);
        var rb = car.AddComponent<Rigidbody2D>();
        rb.gravityScale = 0f;
        // The recorder sits on the body's object, which has no collider itself; the touching
        // collider belongs to the child, and both must be told once.
        var carLog = car.AddComponent<ContactRecorder>();
        var sensor = new GameObject("sensor", car.transform);
        sensor.AddComponent<CircleCollider2D>();
        var sensorLog = sensor.AddComponent<ContactRecorder>();
        host.Step(3);
        Assert.Equal(1, carLog.Count("TriggerEnter"));
        Assert.Equal(1, sensorLog.Count("TriggerEnter"));
    }

    public enum Removal { DisableCollider, DeactivateObject, DestroyObject }

    [Theory]
    [InlineData(Removal.DisableCollider)]
    [InlineData(Removal.DeactivateObject)]
    [InlineData(Removal.DestroyObject)]
    public void Removing_an_overlapping_collider_raises_exit_on_the_other_side(Removal how)
    {
        using var host = new SimulationHost(frameTime: 0.02f);
        var (zone, zoneLog) = Zone(new Vector2(0, 0), new Vector2(4, 4));
        var ball = Ball("ball", Vector2.Zero);
        ball.gravityScale = 0f;
        var ballLog = ball.gameObject.AddComponent<ContactRecorder>();
        // The overlap has to be established first, since an exit is only due for a pair that has
        // entered.
        host.Step(5);
        Assert.Equal(1, ballLog.Count("TriggerEnter"));
        switch (how)
        {
            // The object stays active here, so its own recorder still receives the exit; in the
            // other two cases it must not.
            case Removal.DisableCollider: zone.GetComponent<BoxCollider2D>()!.enabled = false; break;
            case Removal.DeactivateObject: zone.SetActive(false); break;
            case Removal.DestroyObject: EngineObject.Destroy(zone); break;
        }
        host.Step(5);
        Assert.Equal(1, ballLog.Count("TriggerExit"));
        // Nothing may follow the exit, such as a late stay for the removed collider.
        Assert.Equal("TriggerExit", ballLog.events[^1]);
        // The removed side is not called while inactive or gone.
        Assert.Equal(how == Removal.DisableCollider ? 1 : 0, zoneLog.Count("TriggerExit"));
    }

    [Fact]
    public void Landing_raises_collision_enter_with_normals_and_relative_velocity_per_side()
    {
        using var host = new SimulationHost(frameTime: 0.02f);
        var ground = Ground(topY: 0f);
        var groundLog = ground.AddComponent<ContactRecorder>();
        var ball = Ball("ball", new Vector2(0, 3));
        var ballLog = ball.gameObject.AddComponent<ContactRecorder>();
        host.Step(100);
        // Exactly one enter: the ball settles without bouncing off and landing again.
        Assert.Equal(1, ballLog.Count("CollisionEnter"));
        Assert.Equal(1, groundLog.Count("CollisionEnter"));
        // The fall of 2.5 m takes about 36 of the 100 steps, leaving plenty of steps in contact.
        Assert.True(ballLog.Count("CollisionStay") > 10);
        // Normals point from the other collider towards the receiver.
        Assert.Equal(1f, ballLog.firstNormal.Y, 3);
        Assert.Equal(-1f, groundLog.firstNormal.Y, 3);
        // Ground relative to a ball falling about 2.5 m: upwards, at the impact speed (~7 m/s).
        Assert.InRange(ballLog.firstRelativeVelocity.Y, 5f, 8f);
        // The same impact seen from the ground, so the sign is reversed.
        Assert.InRange(groundLog.firstRelativeVelocity.Y, -8f, -5f);
        Assert.Same(ground.GetComponent<BoxCollider2D>(), ballLog.lastOther);

        // Lifting the ball away by its transform must end the contact just as a physical
        // separation would.
        ball.transform.position = new Vector3(0, 10, 0);
        host.Step(2);
        Assert.Equal(1, ballLog.Count("CollisionExit"));
        Assert.Equal(1, groundLog.Count("CollisionExit"));
    }

    [Fact]
    public void Layers_that_ignore_each_other_pass_through_and_a_layer_change_is_honoured()
    {
        using var host = new SimulationHost(frameTime: 0.02f);
        LayerMask.IgnoreLayerCollision(C, D);
        Ground(topY: 0f, layer: D);
        var ball = Ball("ghost", new Vector2(0, 2), layer: C);
        host.Step(40);
        // Forty steps of free fall cover about 3.2 m, from y 2 to -1.2, which is only possible if
        // the ground never stopped it.
        Assert.True(ball.position.Y < -1f, "passes through the ignored layer");

        var solid = Ball("solid", new Vector2(3, 2), layer: C);
        host.Step(5);
        // Changed in mid-air, after about 0.06 m of fall, with the collider already in the world.
        // Layer D is not set to ignore itself, so the ball must now land.
        solid.gameObject.layer = D;
        host.Step(60);
        Assert.InRange(solid.position.Y, 0.45f, 0.56f);
    }

    [Fact]
    public void Overlap_circle_honours_layer_masks_and_sees_colliders_made_this_frame()
    {
        using var host = new SimulationHost(frameTime: 0.02f);
        var onA = new GameObject("onA") { layer = A };
        onA.AddComponent<BoxCollider2D>();
        var onB = new GameObject("onB") { layer = B };
        onB.transform.position = new Vector3(3, 0, 0);
        var trigger = onB.AddComponent<CircleCollider2D>();
        trigger.isTrigger = true;

        // No step has run yet.
        Assert.Same(onA.GetComponent<BoxCollider2D>(), Physics2D.OverlapCircle(new Vector2(0.9f, 0), 0.5f, 1 << A));
        Assert.Null(Physics2D.OverlapCircle(new Vector2(0.9f, 0), 0.5f, 1 << B));
        Assert.Null(Physics2D.OverlapCircle(new Vector2(0, 2), 0.5f, ~0)); // near but apart
        Assert.Same(trigger, Physics2D.OverlapCircle(new Vector2(2.2f, 0), 0.5f, 1 << B));
        // A radius of 1.2 around x 1.5 spans 0.3 to 2.7, enough to touch both colliders.
        Assert.Equal(2, Physics2D.OverlapCircleAll(new Vector2(1.5f, 0), 1.2f, (1 << A) | (1 << B)).Length);
        Physics2D.queriesHitTriggers = false;
        Assert.Null(Physics2D.OverlapCircle(new Vector2(2.2f, 0), 0.5f, 1 << B));
        // The setting is static and outlives this test's host, so it is put back.
        Physics2D.queriesHitTriggers = true;

        onA.GetComponent<BoxCollider2D>()!.enabled = false;
        // The same query as the first one; disabling the collider takes it out without a step.
        Assert.Null(Physics2D.OverlapCircle(new Vector2(0.9f, 0), 0.5f, 1 << A));
    }

    [Fact]
    public void Raycast_finds_the_nearest_surface_on_the_mask()
    {
        using var host = new SimulationHost(frameTime: 0.02f);
        Ground(topY: 0f, layer: A);
        var high = Ground(topY: 2f, width: 2f, layer: B);
        var hit = Physics2D.Raycast(new Vector2(0, 10), new Vector2(0, -1), 20f, 1 << A);
        Assert.True(hit);
        Assert.Equal(0f, hit.point.Y, 3);
        // The ray passes the platform at y 2 on the way, but that is on layer B and the mask
        // leaves it out.
        Assert.Equal(10f, hit.distance, 3);
        Assert.Equal(1f, hit.normal.Y, 3);
        var nearest = Physics2D.Raycast(new Vector2(0, 10), new Vector2(0, -1), 20f, (1 << A) | (1 << B));
        // With both layers in the mask the platform wins, 8 from the start against 10 for the
        // ground.
        Assert.Same(high.GetComponent<BoxCollider2D>(), nearest.collider);
        // A length of 5 ends the ray at y 5, above both surfaces, and a result without a hit
        // converts to false.
        Assert.False(Physics2D.Raycast(new Vector2(0, 10), new Vector2(0, -1), 5f, ~0));
    }

    [Fact]
    public void Kinematic_spinning_hazard_sweeps_a_resting_ball_and_reports_the_hit()
    {
        using var host = new SimulationHost(frameTime: 0.02f);
        Ground(topY: 0f);
        var hazard = new GameObject("hazard");
        hazard.transform.position = new Vector3(0f, 1.2f, 0f);
        hazard.AddComponent<BoxCollider2D>().size = new Vector2(6f, 0.3f);
        var spinner = hazard.AddComponent<Rigidbody2D>();
        spinner.bodyType = RigidbodyType2D.Kinematic;
        spinner.angularVelocity = 90f;
        var hazardLog = hazard.AddComponent<ContactRecorder>();
        // Turning counter-clockwise, the left arm comes down onto the ball.
        var ball = Ball("ball", new Vector2(-2f, 0.4f), radius: 0.4f);
        // At 90 degrees per second, 60 steps turn the bar by 108 degrees, enough for the arm to
        // sweep through the ball's place.
        host.Step(60);
        Assert.True(hazardLog.Count("CollisionEnter") >= 1);
        Assert.Same(ball.GetComponent<CircleCollider2D>(), hazardLog.events.Count > 0 ? hazardLog.lastOther : null);
        // The ball started at x -2, so this is its distance from there, in either direction.
        Assert.True(MathF.Abs(ball.position.X + 2f) > 0.5f, $"knocked away, x={ball.position.X}");
        Assert.Equal(1.2f, spinner.position.Y, 4); // the kinematic body is not pushed back
        Assert.Equal(90f, spinner.angularVelocity, 3);
        Assert.True(Physics2D.Linecast(new Vector2(-3f, 5f), new Vector2(-3f, -1f)).collider is not null);
    }

    [Fact]
    public void Queries_see_objects_moved_by_game_code_in_the_same_frame()
    {
        using var host = new SimulationHost(frameTime: 0.02f);
        var post = new GameObject("post") { layer = A };
        post.AddComponent<BoxCollider2D>();
        var car = Ball("car", new Vector2(0, 10), layer: A);
        car.gravityScale = 0f;
        host.Step(2);
        // The post has no rigidbody and the car has one, so both kinds of object are moved by
        // their transform here.
        post.transform.position = new Vector3(20f, 0f, 0f);
        car.transform.position = new Vector3(-20f, 0f, 0f);
        Assert.Same(post.GetComponent<BoxCollider2D>(), Physics2D.OverlapPoint(new Vector2(20f, 0f), 1 << A));
        Assert.Same(car.GetComponent<CircleCollider2D>(), Physics2D.OverlapCircle(new Vector2(-20f, 0.3f), 0.1f, 1 << A));
        // The post must also be gone from its old place, not just found at the new one.
        Assert.Null(Physics2D.OverlapPoint(Vector2.Zero, 1 << A));
        // The body's own position is up to date as well, although no step has run since the move.
        Assert.Equal(-20f, car.position.X, 4);
    }
}

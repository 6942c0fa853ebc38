/*
 * Checks how an area effector on a trigger box acts on the balls inside it: which layers it
 * pushes, whether its angle turns with the object, and how its drag slows them. Each test opens
 * its own SimulationHost before creating any object, switches off gravity on the balls so that the
 * effector alone changes their speed, then steps the host and reads the velocity.
 */
using Ridgerun.Engine;
using static Ridgerun.Engine.Tests.PhysicsTestKit;

namespace Ridgerun.Engine.Tests;

public class PhysicsEffectorTests
{
    public PhysicsEffectorTests() => Layers();

    [Fact]
    public void Area_effector_pushes_bodies_on_its_mask_only()
    {
        using var host = new SimulationHost(frameTime: 0.02f);
        var pad = new GameObject("boost");
        pad.transform.position = new Vector3(0, 0, 0);
        var area = pad.AddComponent<BoxCollider2D>();
        area.size = new Vector2(20, 4);
        area.isTrigger = true;
        var effector = pad.AddComponent<AreaEffector2D>();
        effector.colliderMask = 1 << A;
        effector.forceAngle = 0f;
        effector.forceMagnitude = 10f;

        var pushed = Ball("pushed", new Vector2(-2, 0), layer: A);
        // Spanning y 0.9 to 1.5, this ball is well inside the pad's half height of 2 and clear of
        // the other ball, so only its layer can keep it still.
        var ignored = Ball("ignored", new Vector2(-2, 1.2f), radius: 0.3f, layer: B);
        foreach (var rb in new[] { pushed, ignored }) { rb.gravityScale = 0f; rb.mass = 1f; }
        host.Step(50);
        // a = F/m = 10 m/s^2 for about a second (the first step sees no overlap yet).
        Assert.InRange(pushed.velocity.X, 9f, 10.01f);
        // With a = 10 for 1 s, a t^2 / 2 gives 5 units; the range leaves room for the late first
        // push and per-step integration.
        Assert.InRange(pushed.position.X, -2f + 4f, -2f + 5.1f);
        Assert.Equal(0f, ignored.velocity.X, 4);
        Assert.Equal(-2f, ignored.position.X, 4);
    }

    [Fact]
    public void Area_effector_angle_follows_the_object_unless_global()
    {
        using var host = new SimulationHost(frameTime: 0.02f);
        var pad = new GameObject("lift");
        pad.transform.rotation = 90f;
        var area = pad.AddComponent<BoxCollider2D>();
        area.size = new Vector2(20, 20);
        area.isTrigger = true;
        var effector = pad.AddComponent<AreaEffector2D>();
        effector.forceMagnitude = 5f;
        effector.drag = 0f;
        var ball = Ball("ball", Vector2.Zero);
        ball.gravityScale = 0f;
        host.Step(20);
        Assert.True(ball.velocity.Y > 1f && MathF.Abs(ball.velocity.X) < 1e-3f, $"local angle 0 on a turned pad pushes up, v={ball.velocity}");
        effector.useGlobalAngle = true;
        // The upward speed gained in the first half has to go, or the Y check below would fail.
        ball.velocity = Vector2.Zero;
        host.Step(20);
        Assert.True(ball.velocity.X > 1f && MathF.Abs(ball.velocity.Y) < 1e-3f, $"global angle 0 pushes right, v={ball.velocity}");
    }

    [Fact]
    public void Area_effector_drag_slows_bodies_inside()
    {
        using var host = new SimulationHost(frameTime: 0.02f);
        var mud = new GameObject("mud");
        var area = mud.AddComponent<BoxCollider2D>();
        area.size = new Vector2(100, 4);
        area.isTrigger = true;
        mud.AddComponent<AreaEffector2D>().drag = 5f;
        var ball = Ball("ball", Vector2.Zero);
        ball.gravityScale = 0f;
        ball.velocity = new Vector2(10, 0);
        host.Step(50);
        // Decay at 5 per second for one second leaves roughly 10 * e^-5 = 0.07; the lower bound
        // rules out a full stop or a reversal.
        Assert.InRange(ball.velocity.X, 0.01f, 1f);
    }
}

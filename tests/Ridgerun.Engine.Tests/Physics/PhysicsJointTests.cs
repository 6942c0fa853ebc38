/*
 * Exercises wheel joints on a small car: spring rest height, stiffness, motor drive and the loss
 * of a wheel. Car builds the chassis and both wheels under one root and returns the bodies with
 * the rear joint; the tests put it above a flat Ground, step the world and read positions and
 * speeds. The host has to be open before Ground or Car is called, because both create objects
 * without being handed one.
 */
using Ridgerun.Engine;
using static Ridgerun.Engine.Tests.PhysicsTestKit;

namespace Ridgerun.Engine.Tests;

public class PhysicsJointTests
{
    public PhysicsJointTests() => Layers();

    /// <summary>A 2 x 0.5 chassis at height 1.5 on two wheels of radius 0.4 hung 0.8 below its axle points.</summary>
    private static (Rigidbody2D chassis, Rigidbody2D rear, Rigidbody2D front, WheelJoint2D rearJoint) Car(float x = 0f, float frequency = 4f)
    {
        var root = new GameObject("car");
        root.transform.position = new Vector3(x, 0, 0);
        var body = new GameObject("chassis", root.transform);
        body.transform.localPosition = new Vector3(0, 1.5f, 0);
        body.AddComponent<BoxCollider2D>().size = new Vector2(2f, 0.5f);
        var chassis = body.AddComponent<Rigidbody2D>();
        chassis.mass = 10f;
        WheelJoint2D? first = null;
        Rigidbody2D Wheel(string name, float dx)
        {
            var w = new GameObject(name, root.transform);
            // With radius 0.4 the wheel's underside starts at 0.3, so on ground at height 0 the
            // car first drops by that much.
            w.transform.localPosition = new Vector3(dx, 0.7f, 0);
            w.AddComponent<CircleCollider2D>().radius = 0.4f;
            var rb = w.AddComponent<Rigidbody2D>();
            rb.mass = 1f;
            var joint = body.AddComponent<WheelJoint2D>();
            // The anchor is in chassis space: 1.5 - 0.8 = 0.7 is the wheel's own build height, so
            // the anchor meets the wheel centre and the automatic connected anchor is zero.
            joint.anchor = new Vector2(dx, -0.8f);
            joint.connectedBody = rb;
            joint.suspension = new JointSuspension2D(0.7f, frequency, 90f);
            // Keeps only the first joint made, so the rear wheel has to be built before the front
            // one for the returned joint to be the rear one.
            first ??= joint;
            return rb;
        }
        var rear = Wheel("rear", -0.8f);
        var front = Wheel("front", 0.8f);
        return (chassis, rear, front, first!);
    }

    [Fact]
    public void Chassis_on_two_sprung_wheels_settles_at_rest_above_the_ground()
    {
        using var host = new SimulationHost(frameTime: 0.02f);
        Ground(topY: 0f);
        var (chassis, rear, front, joint) = Car();
        Assert.Same(rear, joint.connectedBody);
        Assert.Equal(new Vector2(0f, 0f), joint.connectedAnchor); // auto: at the wheel centre
        host.Step(250); // five seconds
        foreach (var w in new[] { rear, front })
        {
            Assert.InRange(w.position.Y, 0.38f, 0.42f); // on the ground
            Assert.True(w.velocity.Length() < 0.05f, $"wheel at rest, v={w.velocity}");
        }
        Assert.True(chassis.velocity.Length() < 0.05f, $"chassis at rest, v={chassis.velocity}");
        Assert.InRange(chassis.rotation, -1f, 1f);
        Assert.Equal(0f, chassis.position.X, 1);
        // The springs carry the weight: compressed, but the chassis stays clear of the wheels' tops.
        Assert.InRange(chassis.position.Y, 0.8f + 0.25f, 1.49f);
        Assert.True(joint.jointTranslation > 0.01f, "compressed from the rest position");
    }

    [Fact]
    public void Stiffer_springs_sag_less()
    {
        float Sag(float frequency)
        {
            using var host = new SimulationHost(frameTime: 0.02f);
            Ground(topY: 0f);
            var (chassis, _, _, _) = Car(frequency: frequency);
            host.Step(300);
            // The 0.3 is the same for both frequencies, so chassis height alone decides the
            // comparison; a chassis at 1.1 gives 0.7.
            return 1.5f - chassis.position.Y + 0.3f; // drop from the built height, wheels' own settling included
        }
        Assert.True(Sag(8f) < Sag(3f));
    }

    [Fact]
    public void Motor_drives_the_car_forward_with_a_negative_speed()
    {
        using var host = new SimulationHost(frameTime: 0.02f);
        Ground(topY: 0f, width: 400f);
        var (chassis, rear, _, joint) = Car();
        host.Step(50);
        // Assigning a motor also switches useMotor on, as the next line checks. At 720 degrees per
        // second a wheel turns twice a second, about 5 units of travel, so two seconds allow about
        // 10 and the check for 3 leaves time to spin up.
        joint.motor = new JointMotor2D(-720f, 500f);
        Assert.True(joint.useMotor);
        host.Step(100);
        Assert.True(chassis.position.X > 3f, $"drove right to {chassis.position.X}");
        Assert.True(rear.angularVelocity < -300f, $"wheel spins clockwise at {rear.angularVelocity} deg/s");
        Assert.InRange(joint.jointSpeed, -740f, -300f);
    }

    [Fact]
    public void Removing_the_wheel_body_drops_the_joint()
    {
        using var host = new SimulationHost(frameTime: 0.02f);
        Ground(topY: 0f);
        var (chassis, rear, _, joint) = Car();
        host.Step(10);
        Assert.NotNull(joint.joint);
        EngineObject.Destroy(rear.gameObject);
        host.Step(50);
        Assert.Null(joint.joint);
        // On one wheel the chassis may tip, so the check only rules out more than a quarter turn.
        Assert.InRange(chassis.rotation, -90f, 90f);
    }
}

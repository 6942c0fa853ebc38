/*
 * Checks that a settled physics step allocates no managed memory while contacts, triggers,
 * motorised wheel joints and an area effector are at work. The scene is first stepped through the
 * host as a warm-up; then the world is stepped directly and the thread's allocation counter is
 * read around each batch of steps.
 */
using Ridgerun.Engine;
using static Ridgerun.Engine.Tests.PhysicsTestKit;

namespace Ridgerun.Engine.Tests;

public class PhysicsAllocationTests
{
    public PhysicsAllocationTests() => Layers();

    /// <summary>
    /// Gives the stay callbacks a receiver on each object, so the cost of delivering them is part
    /// of what is measured.
    /// </summary>
    private sealed class Listener : MonoBehaviour
    {
        internal int calls;
        protected override void OnCollisionStay2D(Collision2D collision) => calls += collision.contactCount;
        protected override void OnTriggerStay2D(Collider2D other) => calls++;
    }

    [Fact]
    public void Steady_state_step_with_four_cars_contacts_triggers_and_an_effector_allocates_nothing()
    {
        using var host = new SimulationHost(frameTime: 0.02f);
        var track = new GameObject("track");
        var edge = track.AddComponent<EdgeCollider2D>();
        var pts = new Vector2[400];
        // The track runs from x -20 to 179.5 in gentle waves, so the cars stay in contact with it.
        for (int i = 0; i < pts.Length; i++) pts[i] = new Vector2(i * 0.5f - 20f, MathF.Sin(i * 0.1f) * 0.3f);
        edge.points = pts;
        track.AddComponent<Listener>();
        var pad = new GameObject("pad");
        var zone = pad.AddComponent<BoxCollider2D>();
        // Centred on the origin, the zone spans x -100 to 100 and y -5 to 5, so the four cars
        // start inside it.
        zone.size = new Vector2(200, 10);
        zone.isTrigger = true;
        pad.AddComponent<AreaEffector2D>().drag = 0.1f;
        pad.AddComponent<Listener>();
        for (int c = 0; c < 4; c++)
        {
            var body = new GameObject("car" + c);
            body.transform.position = new Vector3(c * 6f, 2f, 0);
            body.AddComponent<BoxCollider2D>().size = new Vector2(2f, 0.5f);
            var chassis = body.AddComponent<Rigidbody2D>();
            chassis.mass = 10f;
            body.AddComponent<Listener>();
            foreach (var dx in new[] { -0.8f, 0.8f })
            {
                // The wheel starts at the joint's anchor in world space: car height 2 minus 0.8 is
                // 1.2.
                var w = Ball("wheel", new Vector2(c * 6f + dx, 1.2f), radius: 0.4f);
                var joint = body.AddComponent<WheelJoint2D>();
                joint.anchor = new Vector2(dx, -0.8f);
                joint.connectedBody = w;
                joint.motor = new JointMotor2D(-200f, 50f);
                w.gameObject.AddComponent<Listener>();
            }
        }
        var world = World(host);
        host.Step(100);
        // Four cars with a chassis and two wheels make 12 colliders, so 12 is one pair for each;
        // fewer would mean the measured step has too little to do.
        Assert.True(world.contacts.PairCount >= 12);
        // Several rounds: a step that allocates shows in every one; a one-off of the runtime (code
        // being re-compiled under load) does not.
        long fewest = long.MaxValue;
        for (int round = 0; round < 5; round++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            // Stepping the world itself keeps the host's frame work out of the count.
            for (int i = 0; i < 40; i++) world.Step(0.02f);
            fewest = Math.Min(fewest, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, fewest);
    }
}

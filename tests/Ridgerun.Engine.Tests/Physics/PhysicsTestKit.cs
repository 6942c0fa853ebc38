/*
 * Names the layers used by the physics tests, builds simple grounds and balls, and records contact
 * callbacks for checking. The builders take no host, so a SimulationHost must already be open on
 * the calling thread for their objects to have a world to join.
 */
using Ridgerun.Engine;

namespace Ridgerun.Engine.Tests;

/// <summary>Layers reserved for the physics tests, and small builders for test worlds.</summary>
internal static class PhysicsTestKit
{
    internal const int A = 20, B = 21, C = 22, D = 23, E = 24, F = 25;

    /// <summary>
    /// Runs once, on the first call to a method of this class. The layer numbers are constants that
    /// the compiler copies into the callers, so reading A or B does not trigger it; test classes
    /// call the empty Layers method to be sure the names exist.
    /// </summary>
    static PhysicsTestKit()
    {
        LayerMask.DefineLayer(A, "PhysicsTestA");
        LayerMask.DefineLayer(B, "PhysicsTestB");
        LayerMask.DefineLayer(C, "PhysicsTestC");
        LayerMask.DefineLayer(D, "PhysicsTestD");
        LayerMask.DefineLayer(E, "PhysicsTestE");
        LayerMask.DefineLayer(F, "PhysicsTestF");
    }

    /// <summary>Makes sure the test layers are named.</summary>
    internal static void Layers() { }

    internal static GameObject Ground(float topY = 0f, float width = 100f, int layer = 0, float rotation = 0f, float x = 0f)
    {
        var go = new GameObject("ground") { layer = layer };
        // The box is 1 high, so its centre goes half a unit below topY. It turns about that
        // centre, so topY is the surface height only at rotation 0.
        go.transform.position = new Vector3(x, topY - 0.5f, 0f);
        go.transform.rotation = rotation;
        go.AddComponent<BoxCollider2D>().size = new Vector2(width, 1f);
        return go;
    }

    internal static Rigidbody2D Ball(string name, Vector2 at, float radius = 0.5f, int layer = 0)
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.position = at.XY0();
        go.AddComponent<CircleCollider2D>().radius = radius;
        return go.AddComponent<Rigidbody2D>();
    }

    internal static PhysicsWorld World(SimulationHost host) => host.context.scenes.Active.Physics;
}

/// <summary>Counts the contact callbacks its object receives.</summary>
internal sealed class ContactRecorder : MonoBehaviour
{
    internal readonly List<string> events = new();
    internal readonly List<Collision2D> collisions = new();
    /// <summary>
    /// Both hold values from the latest CollisionEnter, not the first one; the normal keeps its
    /// older value if that collision reports no contacts.
    /// </summary>
    internal Vector2 firstNormal, firstRelativeVelocity;
    internal Collider2D? lastOther;

    /// <summary>
    /// The kind must match the recorded text exactly, such as "TriggerEnter"; an unknown kind
    /// counts as 0.
    /// </summary>
    internal int Count(string kind) => events.Count(e => e == kind);

    protected override void OnTriggerEnter2D(Collider2D other) { events.Add("TriggerEnter"); lastOther = other; }
    protected override void OnTriggerStay2D(Collider2D other) => events.Add("TriggerStay");
    protected override void OnTriggerExit2D(Collider2D other) { events.Add("TriggerExit"); lastOther = other; }

    protected override void OnCollisionEnter2D(Collision2D collision)
    {
        events.Add("CollisionEnter");
        lastOther = collision.collider;
        if (collision.contactCount > 0) firstNormal = collision.GetContact(0).normal;
        firstRelativeVelocity = collision.relativeVelocity;
    }

    protected override void OnCollisionStay2D(Collision2D collision) => events.Add("CollisionStay");
    protected override void OnCollisionExit2D(Collision2D collision) { events.Add("CollisionExit"); lastOther = collision.collider; }
}

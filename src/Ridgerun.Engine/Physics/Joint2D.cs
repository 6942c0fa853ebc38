using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Joints;

namespace Ridgerun.Engine;

/// <summary>
/// Base of the joints: connects this object's <see cref="Rigidbody2D"/> (the first body) to
/// <see cref="connectedBody"/>, or to a fixed point in the world when that is null.
/// </summary>
public abstract class Joint2D : Behaviour
{
    internal Joint? joint;
    private Rigidbody2D? connected;
    private bool collideConnected;
    private Rigidbody2D? bodyRef;
    private PhysicsWorld? world;

    public Rigidbody2D? attachedRigidbody => GetComponent<Rigidbody2D>();

    public Rigidbody2D? connectedBody
    {
        get => connected;
        set { connected = value; Recreate(); }
    }

    /// <summary>Whether the two connected bodies collide with each other.</summary>
    public bool enableCollision
    {
        get => collideConnected;
        set { collideConnected = value; if (joint is not null) joint.CollideConnected = value; }
    }

    public Vector2 reactionForce => joint is not null ? joint.GetReactionForce(1f / Time.fixedDeltaTime).ToNumerics() : Vector2.Zero;
    public float reactionTorque => joint is not null ? joint.GetReactionTorque(1f / Time.fixedDeltaTime) : 0f;

    protected override void OnEnable() => Create();
    protected override void OnDisable() => ReleaseJoint();

    /// <summary>Rebuilds the joint from the current settings (after a change of bodies or anchors).</summary>
    protected void Recreate()
    {
        if (joint is null && !enableCalled) return;
        ReleaseJoint();
        if (enableCalled && !isDestroyed) Create();
    }

    private void Create()
    {
        if (joint is not null) return;
        var rb = attachedRigidbody;
        if (rb is null) { Debug.LogWarning($"{GetType().Name} on '{gameObject.name}' needs a Rigidbody2D on the same object"); return; }
        var bodyA = rb.EnsureBody();
        if (bodyA is null) return;
        Body bodyB;
        if (connected is not null)
        {
            if (connected == rb) { Debug.LogWarning($"{GetType().Name} on '{gameObject.name}' cannot connect a body to itself"); return; }
            var b = connected.EnsureBody();
            if (b is null || connected.world != rb.world) return;
            bodyB = b;
        }
        else bodyB = rb.world!.Ground;
        world = rb.world!;
        joint = Build(rb, bodyA, connected, bodyB);
        joint.CollideConnected = collideConnected;
        joint.Tag = this;
        world.world.Add(joint);
        bodyRef = rb;
        rb.joints.Add(this);
        connected?.joints.Add(this);
    }

    /// <summary>The world was disposed: forget the joint without touching it.</summary>
    internal void WorldGone()
    {
        joint = null;
        world = null;
        bodyRef = null;
    }

    /// <summary>Makes the joint again (in the bodies' current world) if this component is live.</summary>
    internal void Rebuild()
    {
        if (enableCalled && !isDestroyed) Create();
    }

    /// <summary>Removes the joint from the simulation (its bodies stay).</summary>
    internal void ReleaseJoint()
    {
        if (joint is null) return;
        if (world is not null && !world.disposed && joint.World is not null) world.world.Remove(joint);
        joint = null;
        bodyRef?.joints.Remove(this);
        connected?.joints.Remove(this);
        bodyRef = null;
    }

    /// <summary>Makes the simulation joint between the two bodies, anchors taken from the transforms.</summary>
    private protected abstract Joint Build(Rigidbody2D self, Body bodyA, Rigidbody2D? other, Body bodyB);

    /// <summary>A world point in a body's frame, from its object's transform (the body follows it at the next step).</summary>
    private protected static Vector2 ToBodyFrame(Rigidbody2D? rb, Vector2 world) =>
        rb is null ? world : AetherMath.ToFrame(world, rb.transform.position.XY(), rb.transform.rotation);
}

/// <summary>A joint with an anchor on each body, given in each object's local space.</summary>
public abstract class AnchoredJoint2D : Joint2D
{
    private Vector2 anchorValue;
    private Vector2 connectedAnchorValue;

    public Vector2 anchor
    {
        get => anchorValue;
        set { anchorValue = value; Recreate(); }
    }

    /// <summary>The anchor on the connected body (world point when connected to the world).</summary>
    public Vector2 connectedAnchor
    {
        get => connectedAnchorValue;
        set { connectedAnchorValue = value; autoConfigureConnectedAnchor = false; Recreate(); }
    }

    /// <summary>On: the connected anchor is placed where this anchor is when the joint is made.</summary>
    public bool autoConfigureConnectedAnchor { get; set; } = true;

    /// <summary>World positions of both anchors, resolving the automatic connected anchor.</summary>
    private protected (Vector2 worldA, Vector2 worldB) Anchors(Rigidbody2D self, Rigidbody2D? other)
    {
        var worldA = self.transform.TransformPoint(anchorValue.XY0()).XY();
        if (autoConfigureConnectedAnchor)
            connectedAnchorValue = other is null ? worldA : other.transform.InverseTransformPoint(worldA.XY0()).XY();
        var worldB = other is null ? connectedAnchorValue : other.transform.TransformPoint(connectedAnchorValue.XY0()).XY();
        return (worldA, worldB);
    }
}

using nkast.Aether.Physics2D.Dynamics;

namespace Ridgerun.Engine;

/// <summary>
/// Pushes the bodies whose colliders are inside this object's (trigger) colliders: a force of
/// <see cref="forceMagnitude"/> (± <see cref="forceVariation"/>) along <see cref="forceAngle"/>,
/// plus extra drag, every fixed step.
/// </summary>
public sealed class AreaEffector2D : Behaviour
{
    /// <summary>Only colliders on these layers are pushed when <see cref="useColliderMask"/> is on; otherwise the layer collision matrix decides.</summary>
    public int colliderMask = ~0;
    public bool useColliderMask = true;
    /// <summary>Degrees; in world space when <see cref="useGlobalAngle"/>, else relative to this object's rotation.</summary>
    public float forceAngle;
    public bool useGlobalAngle;
    public float forceMagnitude;
    public float forceVariation;
    public float drag;
    public float angularDrag;
    public EffectorForceTarget2D forceTarget = EffectorForceTarget2D.Rigidbody;

    private PhysicsWorld? world;
    // Deterministic variation so replays of a run push the same way.
    private readonly Random variation = new(7919);

    protected override void OnEnable()
    {
        world = PhysicsWorld.Of(gameObject);
        world?.AddEffector(this);
    }

    protected override void OnDisable() => world?.RemoveEffector(this);

    /// <summary>Joins the world of the scene this object now belongs to.</summary>
    internal void Rejoin()
    {
        world = PhysicsWorld.Of(gameObject);
        if (enableCalled) world?.AddEffector(this);
    }

    internal void Apply(float dt, long stamp)
    {
        int mask = useColliderMask ? colliderMask : unchecked((int)LayerMask.CollisionMaskOf(gameObject.layer));
        float angle = (useGlobalAngle ? forceAngle : forceAngle + transform.rotation) * Mathf.Deg2Rad;
        var dir = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        var components = gameObject.components;
        for (int k = 0; k < components.Count; k++)
        {
            if (components[k] is not Collider2D area || area.body is null || !area.enableCalled) continue;
            for (var edge = area.body.ContactList; edge is not null; edge = edge.Next)
            {
                var c = edge.Contact;
                if (!c.IsTouching) continue;
                Collider2D? other = c.FixtureA.Tag == area ? c.FixtureB.Tag as Collider2D
                    : c.FixtureB.Tag == area ? c.FixtureA.Tag as Collider2D : null;
                var rb = other?.attachedRigidbody;
                if (other is null || rb?.body is not Body b || b.BodyType != BodyType.Dynamic) continue;
                if ((mask & (1 << other.gameObject.layer)) == 0) continue;
                if (rb.effectorStamp == stamp) continue;
                rb.effectorStamp = stamp;
                Push(rb, b, other, dir, dt);
            }
        }
    }

    private void Push(Rigidbody2D rb, Body b, Collider2D other, Vector2 dir, float dt)
    {
        float magnitude = forceMagnitude;
        if (forceVariation != 0f) magnitude += ((float)variation.NextDouble() * 2f - 1f) * forceVariation;
        var force = dir * magnitude;
        if (force != Vector2.Zero)
        {
            if (forceTarget == EffectorForceTarget2D.Collider) rb.AddForceAtPosition(force, other.bounds.center.XY());
            else rb.AddForce(force);
        }
        if (drag > 0f) b.LinearVelocity *= 1f / (1f + dt * drag);
        if (angularDrag > 0f) b.AngularVelocity *= 1f / (1f + dt * angularDrag);
    }
}

using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Ridgerun.Engine;

/// <summary>
/// A simulated body. Colliders on this object and its children (down to the next body) become its
/// fixtures. Angles are degrees at this surface (radians inside the simulation); forces are newtons,
/// torques newton-metres, impulses newton-seconds.
/// </summary>
public sealed partial class Rigidbody2D : Behaviour
{
    internal Body? body;
    internal PhysicsWorld? world;
    internal readonly List<Collider2D> colliders = new();
    internal readonly List<Joint2D> joints = new();
    internal int syncedVersion = -1;
    internal int depth;
    /// <summary>Set while the body is being destroyed so its colliders look for another one.</summary>
    internal bool detaching;

    private RigidbodyType2D type = RigidbodyType2D.Dynamic;
    private float massValue = 1f;
    private bool autoMass;
    private float linearDrag;
    private float angDrag = 0.05f;
    private float gScale = 1f;
    private Vector2? comOverride;
    private float? inertiaOverride;
    private RigidbodyConstraints2D constraintsValue;
    private bool simulatedValue = true;
    private CollisionDetectionMode2D detection;
    private Vector2 pendingVelocity;
    private float pendingAngularVelocity;

    internal bool hasMoveTarget, hasRotationTarget;
    internal Vector2 moveTarget;
    internal float rotationTarget;
    internal AVec savedVelocity;
    internal float savedAngularVelocity;
    internal bool restoreVelocity;
    internal Vector2 frozenPosition;
    internal long effectorStamp = -1;
    internal bool inSync;
    internal Vector2 previousPosition, currentPosition;
    internal float previousRotation, currentRotation;

    /// <summary>Off by default; rendering at a higher rate than the fixed step looks smoother with it on.</summary>
    public RigidbodyInterpolation2D interpolation { get; set; }

    // ---- lifecycle

    protected override void OnEnable()
    {
        var b = EnsureBody();
        if (b is null) return;
        SyncFromTransform();
        UpdateSimulated();
        world!.AdoptColliders(this);
    }

    protected override void OnDisable()
    {
        if (body is not null) body.Enabled = false;
    }

    protected override void OnDestroy()
    {
        if (body is null || world is null) return;
        detaching = true;
        foreach (var j in joints.ToArray()) j.ReleaseJoint();
        joints.Clear();
        var attached = colliders.ToArray();
        colliders.Clear();
        foreach (var c in attached) c.BodyGone();
        world.RemoveRigidbody(this);
        if (!world.disposed) world.world.Remove(body);
        body = null;
        foreach (var c in attached) world.QueueReattach(c);
    }

    /// <summary>The simulation body, made on first need in the world of this object's scene (null for objects outside any scene).</summary>
    internal Body? EnsureBody()
    {
        if (body is not null) return body;
        if (detaching) return null;
        world = PhysicsWorld.Of(gameObject);
        if (world is null) return null;
        var t = transform;
        var b = world.world.CreateBody(t.position.XY().ToAether(), t.rotation * Mathf.Deg2Rad, ToAether(type));
        b.Tag = this;
        b.Enabled = false;
        b.LinearDamping = linearDrag;
        b.AngularDamping = angDrag;
        b.IgnoreGravity = gScale != 1f;
        b.FixedRotation = (constraintsValue & RigidbodyConstraints2D.FreezeRotation) != 0;
        body = b;
        ApplyDetection();
        ApplyMass();
        if (pendingVelocity != Vector2.Zero) b.LinearVelocity = pendingVelocity.ToAether();
        if (pendingAngularVelocity != 0f) b.AngularVelocity = pendingAngularVelocity * Mathf.Deg2Rad;
        syncedVersion = t.version;
        ResetPoses();
        world.AddRigidbody(this);
        return b;
    }

    internal void UpdateSimulated()
    {
        if (body is null) return;
        body.Enabled = simulatedValue && enableCalled && !isDestroyed && gameObject.activeInHierarchy;
    }

    /// <summary>Mass from the fixtures, then the set mass, inertia and centre of mass laid over it.</summary>
    internal void ApplyMass()
    {
        var b = body;
        if (b is null || b.BodyType != BodyType.Dynamic) return;
        b.ResetMassData();
        var c = b.LocalCenter;
        float cc = AetherMath.Dot(c, c);
        if (!autoMass)
        {
            float auto = b.Mass;
            float centroidal = b.Inertia - auto * cc;
            b.Mass = massValue;
            if (centroidal > 0f) b.Inertia = centroidal * (massValue / auto) + massValue * cc;
        }
        if (comOverride is Vector2 com)
        {
            float centroidal = b.Inertia - b.Mass * cc;
            b.LocalCenter = com.ToAether();
            cc = com.LengthSquared();
            if (centroidal > 0f) b.Inertia = centroidal + b.Mass * cc;
        }
        if (inertiaOverride is float i && i > 0f) b.Inertia = i + b.Mass * AetherMath.Dot(b.LocalCenter, b.LocalCenter);
    }

    private static BodyType ToAether(RigidbodyType2D t) => t switch
    {
        RigidbodyType2D.Kinematic => BodyType.Kinematic,
        RigidbodyType2D.Static => BodyType.Static,
        _ => BodyType.Dynamic,
    };

    private bool Live => body is not null && body.Enabled;

    // ---- settings

    public RigidbodyType2D bodyType
    {
        get => type;
        set
        {
            if (type == value) return;
            type = value;
            if (body is null) return;
            body.BodyType = ToAether(value);
            ApplyDetection();
            ApplyMass();
        }
    }

    public bool isKinematic
    {
        get => type == RigidbodyType2D.Kinematic;
        set => bodyType = value ? RigidbodyType2D.Kinematic : RigidbodyType2D.Dynamic;
    }

    /// <summary>Whether the body takes part in the simulation at all.</summary>
    public bool simulated
    {
        get => simulatedValue;
        set { simulatedValue = value; UpdateSimulated(); }
    }

    /// <summary>The mass in kilograms; set it with <see cref="useAutoMass"/> off (the default), or it comes from collider densities.</summary>
    public float mass
    {
        get => body is not null && type == RigidbodyType2D.Dynamic ? body.Mass : massValue;
        set
        {
            if (autoMass) { Debug.LogWarning("Rigidbody2D.mass is ignored while useAutoMass is on"); return; }
            massValue = value > 0f ? value : 0.0001f;
            ApplyMass();
        }
    }

    public bool useAutoMass
    {
        get => autoMass;
        set { autoMass = value; ApplyMass(); }
    }

    /// <summary>Rotational inertia about the centre of mass, kg·m².</summary>
    public float inertia
    {
        get => body is not null ? body.Inertia - body.Mass * AetherMath.Dot(body.LocalCenter, body.LocalCenter) : inertiaOverride ?? 0f;
        set { inertiaOverride = value; ApplyMass(); }
    }

    /// <summary>Centre of mass in the body's local space (no scale); setting it overrides the one from the colliders.</summary>
    public Vector2 centerOfMass
    {
        get => body is not null ? body.LocalCenter.ToNumerics() : comOverride ?? Vector2.Zero;
        set { comOverride = value; ApplyMass(); }
    }

    public Vector2 worldCenterOfMass => body is not null ? body.WorldCenter.ToNumerics() : transform.position.XY();

    /// <summary>Linear damping.</summary>
    public float drag
    {
        get => linearDrag;
        set { linearDrag = value; if (body is not null) body.LinearDamping = value; }
    }

    public float angularDrag
    {
        get => angDrag;
        set { angDrag = value; if (body is not null) body.AngularDamping = value; }
    }

    public float gravityScale
    {
        get => gScale;
        set { gScale = value; if (body is not null) body.IgnoreGravity = value != 1f; }
    }

    public RigidbodyConstraints2D constraints
    {
        get => constraintsValue;
        set
        {
            constraintsValue = value;
            if (body is null) return;
            body.FixedRotation = (value & RigidbodyConstraints2D.FreezeRotation) != 0;
            frozenPosition = body.Position.ToNumerics();
            ApplyMass();
        }
    }

    public bool freezeRotation
    {
        get => (constraintsValue & RigidbodyConstraints2D.FreezeRotation) != 0;
        set => constraints = value ? constraintsValue | RigidbodyConstraints2D.FreezeRotation : constraintsValue & ~RigidbodyConstraints2D.FreezeRotation;
    }

    public CollisionDetectionMode2D collisionDetectionMode
    {
        get => detection;
        set { detection = value; ApplyDetection(); }
    }

    /// <summary>
    /// Continuous bodies sweep against everything; discrete ones not at all. The simulation would
    /// otherwise sweep every dynamic body against static and kinematic ones, so those opt out.
    /// </summary>
    private void ApplyDetection()
    {
        if (body is null) return;
        body.IsBullet = detection == CollisionDetectionMode2D.Continuous;
        body.IgnoreCCD = type != RigidbodyType2D.Dynamic;
    }

    // ---- state

    /// <summary>Velocity of the centre of mass in units per second.</summary>
    public Vector2 velocity
    {
        get => body is not null ? body.LinearVelocity.ToNumerics() : pendingVelocity;
        set { pendingVelocity = value; if (body is not null) body.LinearVelocity = value.ToAether(); }
    }

    /// <summary>The same as <see cref="velocity"/> (the newer name).</summary>
    public Vector2 linearVelocity { get => velocity; set => velocity = value; }

    /// <summary>The same as <see cref="drag"/> (the newer name).</summary>
    public float linearDamping { get => drag; set => drag = value; }

    /// <summary>The same as <see cref="angularDrag"/> (the newer name).</summary>
    public float angularDamping { get => angularDrag; set => angularDrag = value; }

    /// <summary>Angular velocity in degrees per second, counter-clockwise positive.</summary>
    public float angularVelocity
    {
        get => body is not null ? body.AngularVelocity * Mathf.Rad2Deg : pendingAngularVelocity;
        set { pendingAngularVelocity = value; if (body is not null) body.AngularVelocity = value * Mathf.Deg2Rad; }
    }

    /// <summary>World position of the body's origin; setting it teleports the body and its transform.</summary>
    public Vector2 position
    {
        get => body is not null ? body.Position.ToNumerics() : transform.position.XY();
        set
        {
            var t = transform;
            t.position = new Vector3(value.X, value.Y, t.position.Z);
            if (body is not null) { SyncFromTransform(); frozenPosition = value; }
        }
    }

    /// <summary>World rotation in degrees; setting it turns the body and its transform at once.</summary>
    public float rotation
    {
        get => body is not null ? body.Rotation * Mathf.Rad2Deg : transform.rotation;
        set
        {
            transform.rotation = value;
            SyncFromTransform();
        }
    }

    /// <summary>Moves the body to <paramref name="target"/> during the next step, sweeping through what lies between.</summary>
    public void MovePosition(Vector2 target) { hasMoveTarget = true; moveTarget = target; }

    /// <summary>Turns the body to <paramref name="degrees"/> during the next step.</summary>
    public void MoveRotation(float degrees) { hasRotationTarget = true; rotationTarget = degrees; }

    public void AddForce(Vector2 force, ForceMode2D mode = ForceMode2D.Force)
    {
        if (!Live) return;
        var b = body!;
        if (mode == ForceMode2D.Impulse) b.ApplyLinearImpulse(force.ToAether());
        else b.ApplyForce(force.ToAether(), b.WorldCenter);
    }

    /// <summary>A force given in the body's local axes.</summary>
    public void AddRelativeForce(Vector2 force, ForceMode2D mode = ForceMode2D.Force) =>
        AddForce(Mathf.Rotate(force, rotation), mode);

    public void AddForceAtPosition(Vector2 force, Vector2 worldPoint, ForceMode2D mode = ForceMode2D.Force)
    {
        if (!Live) return;
        var b = body!;
        if (mode == ForceMode2D.Impulse) b.ApplyLinearImpulse(force.ToAether(), worldPoint.ToAether());
        else b.ApplyForce(force.ToAether(), worldPoint.ToAether());
    }

    /// <summary>Torque in N·m (Force) or an angular impulse in kg·m²/s (Impulse); positive turns counter-clockwise.</summary>
    public void AddTorque(float torque, ForceMode2D mode = ForceMode2D.Force)
    {
        if (!Live) return;
        if (mode == ForceMode2D.Impulse) body!.ApplyAngularImpulse(torque);
        else body!.ApplyTorque(torque);
    }

    /// <summary>Velocity of a world point fixed to the body.</summary>
    public Vector2 GetPointVelocity(Vector2 worldPoint) =>
        body is not null ? body.GetLinearVelocityFromWorldPoint(worldPoint.ToAether()).ToNumerics() : velocity;

    /// <summary>A world point in the body's local space.</summary>
    public Vector2 GetPoint(Vector2 worldPoint) => AetherMath.ToFrame(worldPoint, position, rotation);

    /// <summary>A local point of the body in world space.</summary>
    public Vector2 GetRelativePoint(Vector2 localPoint) => position + Mathf.Rotate(localPoint, rotation);

    public Vector2 GetRelativeVector(Vector2 localVector) => Mathf.Rotate(localVector, rotation);
    public Vector2 GetVector(Vector2 worldVector) => Mathf.Rotate(worldVector, -rotation);

    public bool IsAwake() => body is not null && body.Enabled && body.Awake;
    public bool IsSleeping() => !IsAwake();
    public void WakeUp() { if (body is not null) body.Awake = true; }
    public void Sleep() { if (body is not null) body.Awake = false; }

    public int attachedColliderCount => colliders.Count;

    public int GetAttachedColliders(List<Collider2D> results)
    {
        results.Clear();
        results.AddRange(colliders);
        return results.Count;
    }

    /// <summary>Whether any attached collider touches a collider on one of the layers in <paramref name="layerMask"/>.</summary>
    public bool IsTouchingLayers(int layerMask = ~0)
    {
        foreach (var c in colliders)
            if (c.IsTouchingLayers(layerMask)) return true;
        return false;
    }

    public bool IsTouching(Collider2D other)
    {
        foreach (var c in colliders)
            if (c.IsTouching(other)) return true;
        return false;
    }
}

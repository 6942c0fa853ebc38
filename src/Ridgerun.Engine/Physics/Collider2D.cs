using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Ridgerun.Engine;

/// <summary>
/// Base of the 2D colliders. An enabled collider becomes fixtures on the body of the nearest
/// <see cref="Rigidbody2D"/> in its parents (at its pose relative to that body, with its lossy
/// scale), or on a static body of its own. Fixtures are made as soon as the collider is enabled,
/// so queries see it in the same frame.
/// </summary>
public abstract partial class Collider2D : Behaviour
{
    private static int nextId;
    internal readonly int id = Interlocked.Increment(ref nextId);

    internal readonly List<Fixture> fixtures = new();
    internal PhysicsWorld? world;
    internal Body? body;
    internal bool ownsBody;
    internal int syncedVersion = -1;
    internal bool inSync;
    internal int appliedLayer = -1;
    internal uint appliedMask;
    private Rigidbody2D? rigidbodyRef;
    private Vector2 builtRelPos;
    private float builtRelRot;
    private Vector3 builtScale;

    private bool trigger;
    private float densityValue = 1f;
    private Vector2 offsetValue;
    private PhysicsMaterial2D? material;
    private float? frictionValue, bouncinessValue;

    // ---- settings

    public bool isTrigger
    {
        get => trigger;
        set
        {
            if (trigger == value) return;
            trigger = value;
            if (body is not null) body.Awake = true;
        }
    }

    /// <summary>Density for the body's mass when it uses auto mass, and for the distribution of mass always.</summary>
    public float density
    {
        get => densityValue;
        set { densityValue = Math.Max(0f, value); ShapeChanged(); }
    }

    public Vector2 offset
    {
        get => offsetValue;
        set { offsetValue = value; ShapeChanged(); }
    }

    public PhysicsMaterial2D? sharedMaterial
    {
        get => material;
        set { material = value; ApplySurface(); }
    }

    public float friction
    {
        get => frictionValue ?? material?.friction ?? 0.4f;
        set { frictionValue = value; ApplySurface(); }
    }

    public float bounciness
    {
        get => bouncinessValue ?? material?.bounciness ?? 0f;
        set { bouncinessValue = value; ApplySurface(); }
    }

    /// <summary>
    /// Layers (a mask) this collider makes no contacts with, on top of what the layer collision matrix
    /// leaves out; queries (overlaps, casts) still find it. All layers: a shape only for asking about.
    /// </summary>
    public int excludeLayers
    {
        get => excludeLayersValue;
        set { excludeLayersValue = value; appliedLayer = -1; ApplyFilter(); }
    }
    private int excludeLayersValue;

    /// <summary>Kept for scripts that mark colliders driven by an effector; any collider on an effector's object feeds it.</summary>
    public bool usedByEffector { get; set; }

    /// <summary>The body these fixtures belong to, or null for a collider on its own static body.</summary>
    public Rigidbody2D? attachedRigidbody => rigidbodyRef;

    public int shapeCount => fixtures.Count;

    // ---- lifecycle

    protected override void OnEnable()
    {
        world = PhysicsWorld.Of(gameObject);
        if (world is null) return;
        world.AddCollider(this);
        Attach();
    }

    protected override void OnDisable()
    {
        Detach();
        world?.RemoveCollider(this);
    }

    internal bool Registered => world is not null && enableCalled && !isDestroyed;

    internal void Attach()
    {
        if (world is null || world.disposed) return;
        var rb = FindRigidbody();
        if (rb is not null && rb.EnsureBody() is Body rbBody)
        {
            body = rbBody;
            ownsBody = false;
            rigidbodyRef = rb;
            rb.colliders.Add(this);
        }
        else
        {
            var t = transform;
            body = world.world.CreateBody(t.position.XY().ToAether(), t.rotation * Mathf.Deg2Rad, BodyType.Static);
            body.IgnoreCCD = true;
            ownsBody = true;
            rigidbodyRef = null;
        }
        BuildFixtures();
    }

    internal void Detach()
    {
        // An own static body goes as a whole: removing fixtures one by one recomputes its mass each time.
        if (ownsBody && body is not null && world is not null && !world.disposed) world.world.Remove(body);
        else DestroyFixtures();
        fixtures.Clear();
        var rb = rigidbodyRef;
        if (rb is not null)
        {
            rb.colliders.Remove(this);
            rb.ApplyMass();
        }
        body = null;
        ownsBody = false;
        rigidbodyRef = null;
    }

    /// <summary>The body's owner is going away: forget the fixtures it takes with it.</summary>
    internal void BodyGone()
    {
        fixtures.Clear();
        body = null;
        ownsBody = false;
        rigidbodyRef = null;
    }

    /// <summary>The world was disposed under this collider: drop what lived in it and join the world of the object's scene.</summary>
    internal void WorldGone()
    {
        BodyGone();
        world = PhysicsWorld.Of(gameObject);
        world?.AddCollider(this);
    }

    internal void Reattach()
    {
        if (!Registered) return;
        Detach();
        Attach();
    }

    /// <summary>The nearest live body in this object or its parents.</summary>
    internal Rigidbody2D? FindRigidbody()
    {
        for (var t = transform; t is not null; t = t.parent)
        {
            foreach (var c in t.gameObject.components)
                if (c is Rigidbody2D rb && !rb.isDestroyed && !rb.detaching) return rb;
        }
        return null;
    }

    /// <summary>Rebuilds the fixtures after a change of shape.</summary>
    protected void ShapeChanged()
    {
        if (body is null) return;
        if (ownsBody) { Reattach(); return; }
        DestroyFixtures();
        BuildFixtures();
    }

    private void ApplySurface()
    {
        foreach (var f in fixtures)
        {
            f.Friction = friction;
            f.Restitution = bounciness;
        }
    }

    internal void ApplyFilter()
    {
        int layer = gameObject.layer;
        uint mask = LayerMask.CollisionMaskOf(layer) & ~unchecked((uint)excludeLayersValue);
        if (layer == appliedLayer && mask == appliedMask) return;
        appliedLayer = layer;
        appliedMask = mask;
        var cat = (Category)(1 << layer);
        var with = (Category)unchecked((int)mask);
        foreach (var f in fixtures)
        {
            f.CollisionCategories = cat;
            f.CollidesWith = with;
        }
    }

    // ---- fixtures

    private Matrix3x2 toBody;
    private float radiusScale;

    private void BuildFixtures()
    {
        var b = body;
        if (b is null) return;
        var t = transform;
        var owner = rigidbodyRef is not null ? rigidbodyRef.transform : t;
        var ownerPos = owner.position.XY();
        float ownerRot = owner.rotation;
        // Collider-local to world is affine (nested rotation and scale); then into the body's rigid frame.
        var o = t.TransformPoint(Vector3.Zero).XY();
        var ex = t.TransformPoint(Vector3.UnitX).XY() - o;
        var ey = t.TransformPoint(Vector3.UnitY).XY() - o;
        var localToWorld = new Matrix3x2(ex.X, ex.Y, ey.X, ey.Y, o.X, o.Y);
        var worldToBody = Matrix3x2.CreateTranslation(-ownerPos) * Matrix3x2.CreateRotation(-ownerRot * Mathf.Deg2Rad);
        toBody = localToWorld * worldToBody;
        radiusScale = MathF.Max(ex.Length(), ey.Length());
        builtRelPos = AetherMath.ToFrame(t.position.XY(), ownerPos, ownerRot);
        builtRelRot = t.rotation - ownerRot;
        builtScale = t.lossyScale;
        if (ownsBody && (!AetherMath.Near(b.Position.ToNumerics(), ownerPos, 1e-5f) || MathF.Abs(b.Rotation - ownerRot * Mathf.Deg2Rad) > 1e-6f))
            b.SetTransform(ownerPos.ToAether(), ownerRot * Mathf.Deg2Rad);

        CreateShapes();
        appliedLayer = -1;
        ApplyFilter();
        rigidbodyRef?.ApplyMass();
        syncedVersion = t.version;
    }

    private void DestroyFixtures()
    {
        var b = body;
        if (b is not null && world is not null && !world.disposed)
            foreach (var f in fixtures)
                if (f.Body == b) b.Remove(f);
        fixtures.Clear();
    }

    /// <summary>Subclasses add their shapes in the object's local space (offset included) through the Add methods.</summary>
    private protected abstract void CreateShapes();

    /// <summary>A collider-local point in the body's frame.</summary>
    private protected AVec ToBody(Vector2 local)
    {
        var p = Vector2.Transform(local, toBody);
        return new AVec(p.X, p.Y);
    }

    /// <summary>Static bodies have no use for mass, and every dense fixture added to a body recomputes it.</summary>
    private float ShapeDensity => ownsBody ? 0f : densityValue;

    private protected bool Mirrored => toBody.GetDeterminant() < 0f;

    private protected void AddShape(Shape shape)
    {
        var f = body!.CreateFixture(shape);
        f.Tag = this;
        // Triggers stay ordinary fixtures whose contacts are switched off before solving (see ContactTracker).
        f.Friction = friction;
        f.Restitution = bounciness;
        fixtures.Add(f);
    }

    private protected void AddCircle(Vector2 localCenter, float localRadius)
    {
        float r = localRadius * radiusScale;
        if (r <= 1e-5f) return;
        AddShape(new CircleShape(r, ShapeDensity) { Position = ToBody(localCenter) });
    }

    /// <summary>Adds a convex outline (any winding) of at most the library's vertex limit.</summary>
    private protected void AddConvex(nkast.Aether.Physics2D.Common.Vertices bodyPoints)
    {
        if (bodyPoints.Count < 3 || MathF.Abs(bodyPoints.GetSignedArea()) < 1e-7f) return;
        bodyPoints.ForceCounterClockWise();
        AddShape(new PolygonShape(bodyPoints, ShapeDensity));
    }

    // ---- pose tracking

    /// <summary>The object moved, was reparented or rescaled since the fixtures were built: follow it.</summary>
    internal void CheckPose()
    {
        var t = transform;
        syncedVersion = t.version;
        if (body is null) return;
        var rb = FindRigidbody();
        if (rb != rigidbodyRef) { Reattach(); return; }
        if (!Near(t.lossyScale, builtScale)) { ShapeChanged(); return; }
        if (ownsBody)
        {
            var p = t.position.XY();
            float rot = t.rotation;
            if (!AetherMath.Near(p, body.Position.ToNumerics(), 1e-5f) || MathF.Abs(Mathf.DeltaAngle(body.Rotation * Mathf.Rad2Deg, rot)) > 1e-4f)
                body.SetTransform(p.ToAether(), rot * Mathf.Deg2Rad);
            return;
        }
        var owner = rigidbodyRef!.transform;
        var rel = AetherMath.ToFrame(t.position.XY(), owner.position.XY(), owner.rotation);
        float relRot = t.rotation - owner.rotation;
        if (!AetherMath.Near(rel, builtRelPos, 1e-4f) || MathF.Abs(Mathf.DeltaAngle(relRot, builtRelRot)) > 1e-3f) ShapeChanged();
    }

    private static bool Near(Vector3 a, Vector3 b) => MathF.Abs(a.X - b.X) < 1e-5f && MathF.Abs(a.Y - b.Y) < 1e-5f;
}

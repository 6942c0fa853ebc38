using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Ridgerun.Engine;

/// <summary>
/// The physics simulation of one scene: an Aether world plus the engine-side bookkeeping.
/// One fixed step runs: pending re-attachments, transforms moved by game code into bodies,
/// layer filters, gravity scale, MovePosition targets and area effectors; the world step; body
/// poses back into transforms (parents first); then the contact callbacks.
/// </summary>
internal sealed class PhysicsWorld
{
    internal readonly World world;
    internal readonly Scene scene;
    internal readonly PhysicsSettings settings;
    internal readonly ContactTracker contacts;
    internal readonly PhysicsQueries queries;
    internal bool disposed;
    internal long stepCount;

    private readonly List<Rigidbody2D> rigidbodies = new();
    private readonly List<Collider2D> colliders = new();
    private readonly List<AreaEffector2D> effectors = new();
    private readonly List<Collider2D> reattach = new();
    private Body? ground;

    internal PhysicsWorld(Scene scene)
    {
        this.scene = scene;
        var ctx = EngineContext.Current;
        settings = PhysicsSettings.Of(ctx);
        world = new World(new FilteredBroadPhase()) { Gravity = settings.gravity.ToAether() };
        contacts = new ContactTracker(this, ctx);
        queries = new PhysicsQueries(this);
    }

    /// <summary>The world of the object's scene, made on first use; null for objects in no scene (templates).</summary>
    internal static PhysicsWorld? Of(GameObject go) => go.scene?.Physics;

    /// <summary>A static body at the origin, for joints connected to the world.</summary>
    internal Body Ground
    {
        get
        {
            if (ground is null)
            {
                ground = world.CreateBody(AVec.Zero, 0f, BodyType.Static);
                ground.IgnoreCCD = true;
            }
            return ground;
        }
    }

    internal int RigidbodyCount => rigidbodies.Count;
    internal int ColliderCount => colliders.Count;

    // ---- registry

    internal void AddRigidbody(Rigidbody2D rb) { if (!rigidbodies.Contains(rb)) rigidbodies.Add(rb); }
    internal void RemoveRigidbody(Rigidbody2D rb) => rigidbodies.Remove(rb);
    internal void AddCollider(Collider2D c) { if (!colliders.Contains(c)) colliders.Add(c); }
    internal void RemoveCollider(Collider2D c) => colliders.Remove(c);
    internal void AddEffector(AreaEffector2D e) { if (!effectors.Contains(e)) effectors.Add(e); }
    internal void RemoveEffector(AreaEffector2D e) => effectors.Remove(e);
    internal void QueueReattach(Collider2D c) { if (!reattach.Contains(c)) reattach.Add(c); }

    /// <summary>Colliders in the subtree of a body that was just enabled move onto it.</summary>
    internal void AdoptColliders(Rigidbody2D rb)
    {
        foreach (var c in colliders.ToArray())
            if (c.Registered && c.attachedRigidbody != rb && c.transform.IsChildOf(rb.transform) && c.FindRigidbody() == rb)
                c.Reattach();
    }

    /// <summary>Colliders whose body went away find their new one.</summary>
    internal void FlushReattach()
    {
        if (reattach.Count == 0) return;
        var batch = reattach.ToArray();
        reattach.Clear();
        foreach (var c in batch)
            if (c.Registered && c.body is null) c.Attach();
    }

    // ---- the step

    internal void Step(float dt)
    {
        if (disposed || dt <= 0f) return;
        stepCount++;
        world.Gravity = settings.gravity.ToAether();
        BeforeStep(dt);
        world.Step(dt);
        AfterStep(dt);
        contacts.Dispatch();
    }

    /// <summary>
    /// Brings game-code changes into the simulation: moved transforms (teleports), layer and
    /// matrix changes, colliders that lost their body. Runs before each step and each query.
    /// </summary>
    internal void SyncTransforms()
    {
        if (disposed) return;
        FlushReattach();
        for (int i = 0; i < rigidbodies.Count; i++)
        {
            var rb = rigidbodies[i];
            var b = rb.body;
            if (b is not null && b.Enabled && rb.transform.version != rb.syncedVersion) rb.SyncFromTransform();
        }
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (c.body is null) continue;
            c.ApplyFilter();
            if (c.transform.version != c.syncedVersion) c.CheckPose();
        }
    }

    private void BeforeStep(float dt)
    {
        SyncTransforms();
        var g = settings.gravity;
        for (int i = 0; i < rigidbodies.Count; i++)
        {
            var rb = rigidbodies[i];
            var b = rb.body;
            if (b is null || !b.Enabled) continue;
            if (b.BodyType == BodyType.Dynamic && rb.gravityScale != 1f && rb.gravityScale != 0f)
                b.ApplyForce((g * (rb.gravityScale * b.Mass)).ToAether(), b.WorldCenter);
            PrepareMoves(rb, b, dt);
            if ((rb.constraints & RigidbodyConstraints2D.FreezePosition) == 0) rb.frozenPosition = b.Position.ToNumerics();
        }
        for (int i = 0; i < effectors.Count; i++) effectors[i].Apply(dt, stepCount * 4096 + i);
    }

    private static void PrepareMoves(Rigidbody2D rb, Body b, float dt)
    {
        if (!rb.hasMoveTarget && !rb.hasRotationTarget) return;
        rb.restoreVelocity = true;
        rb.savedVelocity = b.LinearVelocity;
        rb.savedAngularVelocity = b.AngularVelocity;
        if (rb.hasMoveTarget) b.LinearVelocity = ((rb.moveTarget - b.Position.ToNumerics()) / dt).ToAether();
        if (rb.hasRotationTarget) b.AngularVelocity = Mathf.DeltaAngle(b.Rotation * Mathf.Rad2Deg, rb.rotationTarget) * Mathf.Deg2Rad / dt;
        rb.hasMoveTarget = rb.hasRotationTarget = false;
        b.Awake = true;
    }

    private void AfterStep(float dt)
    {
        SortByDepth();
        for (int i = 0; i < rigidbodies.Count; i++)
        {
            var rb = rigidbodies[i];
            var b = rb.body;
            if (b is null || !b.Enabled) continue;
            if (rb.restoreVelocity)
            {
                rb.restoreVelocity = false;
                b.LinearVelocity = rb.savedVelocity;
                b.AngularVelocity = rb.savedAngularVelocity;
            }
            var freeze = rb.constraints & RigidbodyConstraints2D.FreezePosition;
            if (freeze != 0) HoldFrozenAxes(rb, b, freeze);
            if (b.BodyType != BodyType.Static && b.Awake) rb.WriteToTransform();
            if (rb.interpolation != RigidbodyInterpolation2D.None) rb.AdvancePoses();
        }
        // Our own writes are not game moves: remember the versions they produced.
        for (int i = 0; i < rigidbodies.Count; i++) rigidbodies[i].syncedVersion = rigidbodies[i].transform.version;
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (c.attachedRigidbody is not null) c.syncedVersion = c.transform.version;
        }
        _ = dt;
    }

    /// <summary>Once per frame after the fixed steps: interpolating bodies show a pose between steps.</summary>
    internal void Interpolate(float alpha)
    {
        if (disposed) return;
        bool any = false;
        for (int i = 0; i < rigidbodies.Count && !any; i++) any = rigidbodies[i].interpolation != RigidbodyInterpolation2D.None;
        if (!any) return;
        // Only transforms untouched by game code since our last write count as ours afterwards;
        // a move made in a WaitForFixedUpdate routine must still reach its body.
        for (int i = 0; i < rigidbodies.Count; i++) rigidbodies[i].inSync = rigidbodies[i].transform.version == rigidbodies[i].syncedVersion;
        for (int i = 0; i < colliders.Count; i++) colliders[i].inSync = colliders[i].transform.version == colliders[i].syncedVersion;
        float dt = EngineContext.Current.time.fixedDeltaTime;
        for (int i = 0; i < rigidbodies.Count; i++)
        {
            var rb = rigidbodies[i];
            if (rb.interpolation == RigidbodyInterpolation2D.None || !rb.inSync || rb.body is null || !rb.body.Enabled || rb.body.BodyType == BodyType.Static) continue;
            rb.WriteInterpolated(alpha, dt);
        }
        for (int i = 0; i < rigidbodies.Count; i++)
            if (rigidbodies[i].inSync) rigidbodies[i].syncedVersion = rigidbodies[i].transform.version;
        for (int i = 0; i < colliders.Count; i++)
            if (colliders[i].inSync) colliders[i].syncedVersion = colliders[i].transform.version;
    }

    private static void HoldFrozenAxes(Rigidbody2D rb, Body b, RigidbodyConstraints2D freeze)
    {
        var p = b.Position;
        var v = b.LinearVelocity;
        if ((freeze & RigidbodyConstraints2D.FreezePositionX) != 0) { p.X = rb.frozenPosition.X; v.X = 0f; }
        if ((freeze & RigidbodyConstraints2D.FreezePositionY) != 0) { p.Y = rb.frozenPosition.Y; v.Y = 0f; }
        b.LinearVelocity = v;
        b.SetTransformIgnoreContacts(ref p, b.Rotation);
    }

    /// <summary>Parents write their pose before their children (insertion sort: the order rarely changes).</summary>
    private void SortByDepth()
    {
        for (int i = 0; i < rigidbodies.Count; i++)
        {
            int d = 0;
            for (var t = rigidbodies[i].transform.parent; t is not null; t = t.parent) d++;
            rigidbodies[i].depth = d;
        }
        for (int i = 1; i < rigidbodies.Count; i++)
        {
            var x = rigidbodies[i];
            int j = i - 1;
            while (j >= 0 && rigidbodies[j].depth > x.depth)
            {
                rigidbodies[j + 1] = rigidbodies[j];
                j--;
            }
            rigidbodies[j + 1] = x;
        }
    }

    /// <summary>
    /// The scene is going away. Objects that moved to another scene meanwhile (kept across the
    /// load) take their bodies, colliders, joints and effectors to that scene's world.
    /// </summary>
    internal void Dispose()
    {
        bool Moved(Component c) => !c.isDestroyed && !c.gameObject.isDestroyed && c.gameObject.scene is Scene s && s != scene;
        var bodies = rigidbodies.Where(Moved).ToList();
        var shapes = colliders.Where(Moved).ToList();
        var fields = effectors.Where(Moved).ToList();
        var links = bodies.SelectMany(rb => rb.joints).Distinct().ToList();
        disposed = true;
        contacts.Clear();
        rigidbodies.Clear();
        colliders.Clear();
        effectors.Clear();
        reattach.Clear();
        foreach (var j in links) j.WorldGone();
        foreach (var c in shapes) c.WorldGone();
        foreach (var rb in bodies) rb.MoveToWorldOfScene();
        foreach (var c in shapes) c.Reattach();
        foreach (var j in links) j.Rebuild();
        foreach (var e in fields) e.Rejoin();
    }
}

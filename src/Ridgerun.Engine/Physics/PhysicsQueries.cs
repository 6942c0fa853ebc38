/*
 * Answers circle, point and ray queries against one simulation world. Each query brings moved
 * transforms into the simulation, stores its parameters in fields through Begin, then has the
 * world call a callback for each candidate fixture. The callbacks filter with Accept and leave
 * what they find in the same fields, where the query picks it up. Because that state is shared,
 * one instance can run only one query at a time, and nothing called during a query may start
 * another on it.
 */
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using ATransform = nkast.Aether.Physics2D.Common.Transform;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Ridgerun.Engine;

/// <summary>Area and ray queries against one world, without allocating per query.</summary>
internal sealed class PhysicsQueries
{
    private readonly PhysicsWorld owner;
    /// <summary>
    /// Delegates are built once in the constructor; passing the methods directly would create a new
    /// delegate on each query.
    /// </summary>
    private readonly QueryReportFixtureDelegate circleCallback;
    private readonly QueryReportFixtureDelegate pointCallback;
    private readonly RayCastReportFixtureDelegate rayCallback;
    private readonly CircleShape probe = new(0.5f, 0f);

    // state of the running query
    private int mask;
    private bool hitTriggers;
    private AVec point;
    private AABB box;
    private Collider2D? first;
    private List<Collider2D>? all;
    private RaycastHit2D rayHit;
    private float rayLength;

    internal PhysicsQueries(PhysicsWorld owner)
    {
        this.owner = owner;
        circleCallback = OnCircleCandidate;
        pointCallback = OnPointCandidate;
        rayCallback = OnRayCandidate;
    }

    /// <summary>
    /// Besides layer and trigger filtering, this drops colliders already found, since one collider
    /// may own several fixtures (an edge collider has one per segment). A collider on layer 2 tests
    /// bit 4, so a mask of ~4 rejects it.
    /// </summary>
    private bool Accept(Fixture f, out Collider2D collider)
    {
        collider = (f.Tag as Collider2D)!;
        if (collider is null || collider.isDestroyed) return false;
        if (collider.isTrigger && !hitTriggers) return false;
        return (mask & (1 << collider.gameObject.layer)) != 0 && (first != collider) && (all is null || !all.Contains(collider));
    }

    private void Found(Collider2D c)
    {
        if (all is not null) all.Add(c);
        else first = c;
    }

    /// <summary>Colliders overlapping a circle: the first into the return value, or all into <paramref name="results"/>.</summary>
    internal Collider2D? OverlapCircle(Vector2 center, float radius, int layerMask, List<Collider2D>? results)
    {
        owner.SyncTransforms();
        Begin(layerMask, results);
        point = center.ToAether();
        // A zero or negative radius becomes a tiny circle, so the query still tests an area.
        probe.Radius = Math.Max(radius, 1e-4f);
        box = new AABB(point, probe.Radius * 2f, probe.Radius * 2f);
        owner.world.QueryAABB(circleCallback, ref box);
        return End();
    }

    private bool OnCircleCandidate(Fixture f)
    {
        if (!Accept(f, out var c)) return true;
        f.Body.GetTransform(out var xf);
        var shape = f.Shape;
        for (int i = 0; i < shape.ChildCount; i++)
        {
            shape.ComputeAABB(out var childBox, ref xf, i);
            // The broad phase works with enlarged boxes and reports fixtures, not children, so
            // each child's tight box is checked before the exact test.
            if (!AABB.TestOverlap(ref childBox, ref box)) continue;
            if (!CircleTouches(shape, i, ref xf)) continue;
            Found(c);
            // Returning false stops the world query: one hit is enough unless a list is being
            // filled.
            return all is not null;
        }
        return true;
    }

    /// <summary>Whether the query circle overlaps one child of a shape (plain geometry: the library's general test allocates).</summary>
    private bool CircleTouches(Shape shape, int child, ref ATransform xf)
    {
        // The centre moves into the body's frame, where the shape's vertices are stored; distances
        // are unchanged by this.
        var local = ATransform.Divide(ref point, ref xf);
        float r = probe.Radius;
        switch (shape)
        {
            case CircleShape circle:
            {
                var d = local - circle.Position;
                float reach = r + circle.Radius;
                return d.LengthSquared() <= reach * reach;
            }
            case PolygonShape polygon:
            {
                var v = polygon.Vertices;
                var n = polygon.Normals;
                // A point in front of no face is inside. Edge distances alone would miss a small
                // circle deep within a large polygon.
                bool inside = true;
                for (int k = 0; k < v.Count; k++)
                    if (AetherMath.Dot(n[k], local - v[k]) > 0f) { inside = false; break; }
                if (inside) return true;
                float reach = r + polygon.Radius;
                for (int k = 0; k < v.Count; k++)
                    if (SegmentDistanceSq(local, v[k], v[(k + 1) % v.Count]) <= reach * reach) return true;
                return false;
            }
            case EdgeShape edge:
                return SegmentDistanceSq(local, edge.Vertex1, edge.Vertex2) <= Sq(r + edge.Radius);
            case ChainShape chain:
                return SegmentDistanceSq(local, chain.Vertices[child], chain.Vertices[child + 1]) <= Sq(r + chain.Radius);
            default:
                return false;
        }
    }

    private static float Sq(float x) => x * x;

    private static float SegmentDistanceSq(AVec p, AVec a, AVec b)
    {
        var ab = b - a;
        float len = ab.LengthSquared();
        // Clamping keeps the closest point on the segment: for a=(0,0), b=(4,0), p=(6,3), t is
        // 24/16, clamped to 1, giving 4+9=13. A zero-length segment uses a, avoiding 0/0.
        float t = len > 0f ? Math.Clamp(AetherMath.Dot(p - a, ab) / len, 0f, 1f) : 0f;
        return (p - (a + ab * t)).LengthSquared();
    }

    internal Collider2D? OverlapPoint(Vector2 p, int layerMask, List<Collider2D>? results)
    {
        owner.SyncTransforms();
        Begin(layerMask, results);
        point = p.ToAether();
        // The tiny box only gathers candidates; TestPoint decides.
        box = new AABB(point, 2e-4f, 2e-4f);
        owner.world.QueryAABB(pointCallback, ref box);
        return End();
    }

    private bool OnPointCandidate(Fixture f)
    {
        if (!Accept(f, out var c)) return true;
        if (!f.TestPoint(ref point)) return true;
        Found(c);
        return all is not null;
    }

    /// <summary>The nearest hit along a ray within <paramref name="distance"/>.</summary>
    internal RaycastHit2D Raycast(Vector2 origin, Vector2 direction, float distance, int layerMask)
    {
        owner.SyncTransforms();
        Begin(layerMask, null);
        rayHit = default;
        var len = direction.Length();
        if (len < 1e-9f) return default;
        // A non-finite distance becomes 100000 units; a negative one becomes 0 and hits nothing.
        rayLength = float.IsFinite(distance) ? Math.Max(0f, distance) : 1e5f;
        if (rayLength == 0f) return default;
        var dir = direction / len;
        owner.world.RayCast(rayCallback, origin.ToAether(), (origin + dir * rayLength).ToAether());
        var hit = rayHit;
        rayHit = default;
        return hit;
    }

    private float OnRayCandidate(Fixture f, AVec p, AVec normal, float fraction)
    {
        // -1 skips this fixture and leaves the ray's length alone.
        if (!Accept(f, out var c)) return -1f;
        rayHit = new RaycastHit2D { collider = c, point = p.ToNumerics(), normal = normal.ToNumerics(), fraction = fraction, distance = fraction * rayLength };
        // Returning the fraction clips the ray here, so any later report is nearer and may
        // overwrite rayHit. With length 10, a hit at 0.6 followed by one at 0.3 ends as distance
        // 3.
        return fraction;
    }

    /// <summary>
    /// The caller's list is not cleared, so results from two worlds can be gathered in one list.
    /// </summary>
    private void Begin(int layerMask, List<Collider2D>? results)
    {
        mask = layerMask;
        hitTriggers = owner.settings.queriesHitTriggers;
        first = null;
        all = results;
    }

    /// <summary>
    /// Returns null when a list was given, as Found then leaves first unset. Clearing both fields
    /// drops the references to the caller's list and the collider.
    /// </summary>
    private Collider2D? End()
    {
        var r = first;
        first = null;
        all = null;
        return r;
    }
}

using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Ridgerun.Engine;

/// <summary>What a collider can be asked: its box, whether it holds a point, what it touches.</summary>
public abstract partial class Collider2D
{
    /// <summary>World-space box around the collider's shapes.</summary>
    public Bounds bounds
    {
        get
        {
            var b = body;
            if (b is null || fixtures.Count == 0) return new Bounds(transform.position, Vector3.Zero);
            b.GetTransform(out var xf);
            bool any = false;
            AABB all = default;
            foreach (var f in fixtures)
            {
                for (int i = 0; i < f.Shape.ChildCount; i++)
                {
                    f.Shape.ComputeAABB(out var box, ref xf, i);
                    if (f.Shape is not CircleShape)
                    {
                        // Polygons and edges carry a thin collision skin; the bounds describe the shape itself.
                        var skin = new AVec(f.Shape.Radius, f.Shape.Radius);
                        box.LowerBound += skin;
                        box.UpperBound -= skin;
                    }
                    if (!any) { all = box; any = true; }
                    else all.Combine(ref box);
                }
            }
            var z = transform.position.Z;
            return Bounds.FromMinMax(new Vector3(all.LowerBound.X, all.LowerBound.Y, z), new Vector3(all.UpperBound.X, all.UpperBound.Y, z));
        }
    }

    /// <summary>Whether a world point lies inside one of this collider's solid shapes.</summary>
    public bool OverlapPoint(Vector2 point)
    {
        if (body is null || !body.Enabled) return false;
        var p = point.ToAether();
        foreach (var f in fixtures)
            if (f.TestPoint(ref p)) return true;
        return false;
    }

    /// <summary>Whether this collider touches <paramref name="other"/> (solid contact or trigger overlap) as of the last step.</summary>
    public bool IsTouching(Collider2D other)
    {
        for (var edge = body?.ContactList; edge is not null; edge = edge.Next)
        {
            var c = edge.Contact;
            if (!c.IsTouching) continue;
            var a = c.FixtureA.Tag as Collider2D;
            var b = c.FixtureB.Tag as Collider2D;
            if ((a == this && b == other) || (b == this && a == other)) return true;
        }
        return false;
    }

    /// <summary>Whether this collider touches any collider on the layers of <paramref name="layerMask"/> as of the last step.</summary>
    public bool IsTouchingLayers(int layerMask = ~0)
    {
        for (var edge = body?.ContactList; edge is not null; edge = edge.Next)
        {
            var c = edge.Contact;
            if (!c.IsTouching) continue;
            var a = c.FixtureA.Tag as Collider2D;
            var b = c.FixtureB.Tag as Collider2D;
            Collider2D? other = a == this ? b : b == this ? a : null;
            if (other is not null && (layerMask & (1 << other.gameObject.layer)) != 0) return true;
        }
        return false;
    }
}

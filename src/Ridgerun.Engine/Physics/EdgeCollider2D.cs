using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;

namespace Ridgerun.Engine;

/// <summary>An open line through <see cref="points"/> (local space, offset added), solid from both sides.</summary>
public sealed class EdgeCollider2D : Collider2D
{
    private System.Numerics.Vector2[] pointsValue = { new(-0.5f, 0f), new(0.5f, 0f) };
    private System.Numerics.Vector2 adjacentStart, adjacentEnd;
    private bool useAdjacentStart, useAdjacentEnd;

    /// <summary>
    /// The point before the first one, on a line that goes on beyond this collider (another collider's
    /// line): a body crossing the join slides over it as over any other point of the line.
    /// </summary>
    public System.Numerics.Vector2 adjacentStartPoint { get => adjacentStart; set { adjacentStart = value; ShapeChanged(); } }
    public bool useAdjacentStartPoint { get => useAdjacentStart; set { useAdjacentStart = value; ShapeChanged(); } }

    /// <summary>The point after the last one, as <see cref="adjacentStartPoint"/> is before the first.</summary>
    public System.Numerics.Vector2 adjacentEndPoint { get => adjacentEnd; set { adjacentEnd = value; ShapeChanged(); } }
    public bool useAdjacentEndPoint { get => useAdjacentEnd; set { useAdjacentEnd = value; ShapeChanged(); } }


    public System.Numerics.Vector2[] points
    {
        get => (System.Numerics.Vector2[])pointsValue.Clone();
        set { pointsValue = value is null ? Array.Empty<System.Numerics.Vector2>() : (System.Numerics.Vector2[])value.Clone(); ShapeChanged(); }
    }

    public int pointCount => pointsValue.Length;
    public int edgeCount => Math.Max(0, pointsValue.Length - 1);

    /// <summary>Sets the points from a list without an intermediate array.</summary>
    public void SetPoints(IReadOnlyList<System.Numerics.Vector2> list)
    {
        var copy = new System.Numerics.Vector2[list.Count];
        for (int i = 0; i < copy.Length; i++) copy[i] = list[i];
        pointsValue = copy;
        ShapeChanged();
    }

    private protected override void CreateShapes()
    {
        var verts = new Vertices(pointsValue.Length);
        // The simulation refuses vertices closer than its slop; drop such repeats.
        const float minGapSq = 0.005f * 0.005f * 4f;
        foreach (var p in pointsValue)
        {
            var v = ToBody(p + offset);
            if (verts.Count > 0 && (v - verts[^1]).LengthSquared() < minGapSq) continue;
            verts.Add(v);
        }
        if (verts.Count < 2) return;
        // One edge per segment, each knowing its neighbours so bodies slide over the joins. (The
        // library's chain shape shares one scratch edge across all worlds, which is unsafe when
        // engines step on several threads.)
        for (int i = 0; i + 1 < verts.Count; i++)
        {
            var edge = new EdgeShape(verts[i], verts[i + 1]);
            if (i > 0) { edge.HasVertex0 = true; edge.Vertex0 = verts[i - 1]; }
            else if (useAdjacentStart) { edge.HasVertex0 = true; edge.Vertex0 = ToBody(adjacentStart + offset); }
            if (i + 2 < verts.Count) { edge.HasVertex3 = true; edge.Vertex3 = verts[i + 2]; }
            else if (useAdjacentEnd) { edge.HasVertex3 = true; edge.Vertex3 = ToBody(adjacentEnd + offset); }
            AddShape(edge);
        }
    }
}

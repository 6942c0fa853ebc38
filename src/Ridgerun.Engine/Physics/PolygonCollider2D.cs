/*
 * Keeps the outlines of a polygon collider and turns them into convex shapes. Edits through
 * points, pathCount and SetPath replace the stored arrays and then call ShapeChanged. CreateShapes
 * takes each path in turn: Clean moves it into the body's frame and drops degenerate input,
 * ConvexPieces partitions what is left, and SplitConvex cuts pieces that exceed the vertex limit.
 * A path that yields nothing solid is skipped without affecting the others.
 */
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Common.Decomposition;
using NVec = System.Numerics.Vector2;

namespace Ridgerun.Engine;

/// <summary>
/// One or more closed outlines (paths, local space, offset added). Each outline is a solid; concave
/// outlines are split into convex pieces within the simulation's vertex limit per piece.
/// </summary>
public sealed class PolygonCollider2D : Collider2D
{
    private readonly List<NVec[]> paths = new() { new NVec[] { new(-0.5f, -0.5f), new(0.5f, -0.5f), new(0.5f, 0.5f), new(-0.5f, 0.5f) } };

    /// <summary>The first path.</summary>
    public NVec[] points
    {
        // Hands out a copy, since writing into the stored array would change the outline without a
        // ShapeChanged call.
        get => paths.Count > 0 ? (NVec[])paths[0].Clone() : Array.Empty<NVec>();
        set
        {
            var copy = value is null ? Array.Empty<NVec>() : (NVec[])value.Clone();
            if (paths.Count == 0) paths.Add(copy);
            else paths[0] = copy;
            ShapeChanged();
        }
    }

    public int pathCount
    {
        get => paths.Count;
        set
        {
            // A negative count becomes 0. Growing pads with empty paths, which add no shape until
            // they are filled because Clean rejects them.
            value = Math.Max(0, value);
            while (paths.Count > value) paths.RemoveAt(paths.Count - 1);
            while (paths.Count < value) paths.Add(Array.Empty<NVec>());
            ShapeChanged();
        }
    }

    public int GetTotalPointCount() => paths.Sum(p => p.Length);

    public NVec[] GetPath(int index) => (NVec[])paths[index].Clone();

    public void SetPath(int index, IReadOnlyList<NVec> path)
    {
        // Copied before the list grows, so a null path throws with the stored paths untouched. An
        // index past the end pads the gap with empty paths.
        var copy = new NVec[path.Count];
        for (int i = 0; i < copy.Length; i++) copy[i] = path[i];
        while (paths.Count <= index) paths.Add(Array.Empty<NVec>());
        paths[index] = copy;
        ShapeChanged();
    }

    private protected override void CreateShapes()
    {
        foreach (var path in paths)
        {
            var outline = Clean(path);
            if (outline is null) continue;
            foreach (var piece in ConvexPieces(outline)) AddConvex(piece);
        }
    }

    /// <summary>The outline in the body's frame, counter-clockwise, without repeated or collinear points; null if nothing solid is left.</summary>
    private Vertices? Clean(NVec[] path)
    {
        var v = new Vertices(path.Length);
        const float minGapSq = 1e-6f;
        foreach (var p in path)
        {
            var q = ToBody(p + offset);
            // Compares with the last point kept, not the last one read, so a run of tiny steps
            // still adds a point once it has gone 0.001 units (the root of 1e-6).
            if (v.Count > 0 && (q - v[^1]).LengthSquared() < minGapSq) continue;
            v.Add(q);
        }
        while (v.Count > 1 && (v[0] - v[^1]).LengthSquared() < minGapSq) v.RemoveAt(v.Count - 1);
        v = nkast.Aether.Physics2D.Common.PolygonManipulation.SimplifyTools.CollinearSimplify(v, 1e-5f);
        if (v.Count < 3 || MathF.Abs(v.GetSignedArea()) < 1e-6f) return null;
        v.ForceCounterClockWise();
        return v;
    }

    /// <summary>Convex pieces of at most <see cref="nkast.Aether.Physics2D.Settings.MaxPolygonVertices"/> vertices covering the outline.</summary>
    internal static List<Vertices> ConvexPieces(Vertices outline)
    {
        int max = nkast.Aether.Physics2D.Settings.MaxPolygonVertices;
        List<Vertices> pieces;
        if (outline.IsConvex()) pieces = new List<Vertices> { outline };
        else
        {
            try { pieces = Triangulate.ConvexPartition(outline, TriangulationAlgorithm.Bayazit, true, 0.001f, false); }
            catch (Exception)
            {
                // Ear clipping is the second try when Bayazit throws; if it throws too, the empty
                // list leaves this outline without shapes.
                try { pieces = Triangulate.ConvexPartition(outline, TriangulationAlgorithm.Earclip, true, 0.001f, false); }
                catch (Exception e)
                {
                    Debug.LogWarning($"PolygonCollider2D: outline of {outline.Count} points could not be split into convex pieces ({e.Message})");
                    return new List<Vertices>();
                }
            }
        }
        var result = new List<Vertices>(pieces.Count);
        foreach (var piece in pieces) SplitConvex(piece, max, result);
        return result;
    }

    /// <summary>A convex polygon with too many vertices becomes a fan of convex pieces sharing its first vertex.</summary>
    private static void SplitConvex(Vertices piece, int max, List<Vertices> into)
    {
        if (piece.Count <= max) { into.Add(piece); return; }
        int start = 1;
        while (start < piece.Count - 1)
        {
            // The shared first vertex takes one slot, and the next part starts at this end so no
            // gap opens. With max 8 and 12 vertices, the parts are 0, 1–7 and 0, 7–11. A max below
            // 3 would never advance.
            int end = Math.Min(start + max - 2, piece.Count - 1);
            var part = new Vertices(end - start + 2) { piece[0] };
            for (int i = start; i <= end; i++) part.Add(piece[i]);
            into.Add(part);
            start = end;
        }
    }
}

namespace Ridgerun.Engine;

/// <summary>Splits a simple polygon (convex or concave, either winding) into triangles by ear clipping.</summary>
public static class Triangulator
{
    private const float Epsilon = 1e-9f;

    /// <summary>
    /// Appends triangles as index triples into <paramref name="polygon"/> and returns how many were made.
    /// Repeated points and a closing copy of the first point are skipped; a degenerate polygon gives none.
    /// </summary>
    public static int Triangulate(ReadOnlySpan<Vector2> polygon, List<int> indices)
    {
        // Drop repeated points (and a closing point equal to the first).
        var ring = new List<int>(polygon.Length);
        for (int i = 0; i < polygon.Length; i++)
        {
            if (ring.Count > 0 && Same(polygon[ring[^1]], polygon[i])) continue;
            ring.Add(i);
        }
        while (ring.Count > 1 && Same(polygon[ring[0]], polygon[ring[^1]])) ring.RemoveAt(ring.Count - 1);
        int n = ring.Count;
        if (n < 3) return 0;

        // Work counter-clockwise.
        if (SignedArea(polygon, ring) < 0) ring.Reverse();

        var prev = new int[n];
        var next = new int[n];
        for (int i = 0; i < n; i++) { prev[i] = (i + n - 1) % n; next[i] = (i + 1) % n; }

        // Only a reflex (inward-turning) vertex can lie inside an ear of a simple polygon.
        var reflex = new bool[n];
        for (int i = 0; i < n; i++) reflex[i] = Cross(polygon[ring[prev[i]]], polygon[ring[i]], polygon[ring[next[i]]]) < 0;

        int made = 0, remaining = n, current = 0, sinceEar = 0;
        while (remaining > 3)
        {
            int a = prev[current], b = current, c = next[current];
            var pa = polygon[ring[a]]; var pb = polygon[ring[b]]; var pc = polygon[ring[c]];
            float turn = Cross(pa, pb, pc);
            bool clip = false, emit = false;
            if (MathF.Abs(turn) <= Epsilon * Scale(pa, pb, pc))
            {
                clip = true; // a straight (or doubled-back) point adds no area
            }
            else if (turn > 0 && !AnyInside(polygon, ring, next, reflex, c, a, pa, pb, pc))
            {
                clip = emit = true;
            }
            else if (sinceEar > remaining)
            {
                // No ear in a whole lap: the outline crosses itself. Clip anyway so the loop ends.
                clip = true;
                emit = turn > 0;
            }

            if (clip)
            {
                if (emit) { indices.Add(ring[a]); indices.Add(ring[b]); indices.Add(ring[c]); made++; }
                next[a] = c;
                prev[c] = a;
                reflex[a] = Cross(polygon[ring[prev[a]]], polygon[ring[a]], polygon[ring[c]]) < 0;
                reflex[c] = Cross(polygon[ring[a]], polygon[ring[c]], polygon[ring[next[c]]]) < 0;
                remaining--;
                current = a; // the neighbours may have become ears
                sinceEar = 0;
            }
            else
            {
                current = next[current];
                sinceEar++;
            }
        }
        {
            int a = prev[current], b = current, c = next[current];
            if (MathF.Abs(Cross(polygon[ring[a]], polygon[ring[b]], polygon[ring[c]])) > Epsilon * Scale(polygon[ring[a]], polygon[ring[b]], polygon[ring[c]]))
            {
                indices.Add(ring[a]); indices.Add(ring[b]); indices.Add(ring[c]);
                made++;
            }
        }
        return made;
    }

    /// <summary>Twice the signed area is positive for counter-clockwise outlines; this returns the area itself.</summary>
    public static float SignedArea(ReadOnlySpan<Vector2> polygon)
    {
        double s = 0;
        for (int i = 0, j = polygon.Length - 1; i < polygon.Length; j = i++)
            s += (double)polygon[j].X * polygon[i].Y - (double)polygon[i].X * polygon[j].Y;
        return (float)(s / 2);
    }

    private static double SignedArea(ReadOnlySpan<Vector2> p, List<int> ring)
    {
        double s = 0;
        for (int i = 0, j = ring.Count - 1; i < ring.Count; j = i++)
            s += (double)p[ring[j]].X * p[ring[i]].Y - (double)p[ring[i]].X * p[ring[j]].Y;
        return s / 2;
    }

    private static bool AnyInside(ReadOnlySpan<Vector2> p, List<int> ring, int[] next, bool[] reflex, int from, int until, Vector2 a, Vector2 b, Vector2 c)
    {
        // Every other remaining vertex, from the one after c round to the one before a.
        for (int i = next[from]; i != until; i = next[i])
        {
            if (!reflex[i]) continue;
            var q = p[ring[i]];
            if (Same(q, a) || Same(q, b) || Same(q, c)) continue;
            if (Cross(a, b, q) >= 0 && Cross(b, c, q) >= 0 && Cross(c, a, q) >= 0) return true;
        }
        return false;
    }

    private static float Cross(Vector2 a, Vector2 b, Vector2 c) => (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);

    private static float Scale(Vector2 a, Vector2 b, Vector2 c) => MathF.Max(1f, Vector2.DistanceSquared(a, b) + Vector2.DistanceSquared(b, c));

    private static bool Same(Vector2 a, Vector2 b) => a == b;
}

namespace Ridgerun.Engine;

/// <summary>
/// Builds a ribbon along a polyline as a triangle list: mitred joins (capped so sharp corners do not
/// spike), u along the length, v across (0 on the left side of the direction of travel, 1 on the right).
/// </summary>
internal static class StripMesh
{
    private const float MiterLimit = 3f;

    /// <summary>
    /// Fills <paramref name="positions"/> and <paramref name="uvs"/> (resized as needed) and returns the vertex count.
    /// The width runs from <paramref name="startWidth"/> to <paramref name="endWidth"/> along the points.
    /// The ribbon spans from <c>(alignment - 1) / 2 * width</c> to <c>(alignment + 1) / 2 * width</c> along the left normal.
    /// </summary>
    internal static int Build(ReadOnlySpan<Vector2> points, float startWidth, float endWidth, float alignment, bool loop, float uPerUnit,
        ref Vector2[] positions, ref Vector2[] uvs)
    {
        int n = points.Length;
        if (n < 2) return 0;
        int segments = loop ? n : n - 1;
        int needed = segments * 6;
        if (positions.Length < needed) { positions = new Vector2[needed]; uvs = new Vector2[needed]; }

        float lo = (alignment - 1) * 0.5f, hi = (alignment + 1) * 0.5f;
        int v = 0;
        float u = 0;
        Vector2 prevLeft = default, prevRight = default;
        for (int s = 0; s <= segments; s++)
        {
            int i = loop ? s % n : s;
            var (offset, _) = Miter(points, i, loop);
            float w = Mathf.LerpUnclamped(startWidth, endWidth, n == 1 ? 0 : (float)s / segments);
            var left = points[i] + offset * (hi * w);
            var right = points[i] + offset * (lo * w);
            if (s > 0)
            {
                int pi = loop ? (s - 1) % n : s - 1;
                float u0 = u;
                u += Vector2.Distance(points[pi], points[i]) * uPerUnit;
                positions[v] = prevLeft; uvs[v++] = new(u0, 0);
                positions[v] = prevRight; uvs[v++] = new(u0, 1);
                positions[v] = right; uvs[v++] = new(u, 1);
                positions[v] = prevLeft; uvs[v++] = new(u0, 0);
                positions[v] = right; uvs[v++] = new(u, 1);
                positions[v] = left; uvs[v++] = new(u, 0);
            }
            prevLeft = left;
            prevRight = right;
        }
        return v;
    }

    /// <summary>The offset direction at a point: the left normal, lengthened at joins so the ribbon keeps its width.</summary>
    private static (Vector2 offset, bool ok) Miter(ReadOnlySpan<Vector2> p, int i, bool loop)
    {
        int n = p.Length;
        Vector2? inDir = i > 0 ? Dir(p[i - 1], p[i]) : loop ? Dir(p[n - 1], p[0]) : null;
        Vector2? outDir = i < n - 1 ? Dir(p[i], p[i + 1]) : loop ? Dir(p[n - 1], p[0]) : null;
        var a = inDir ?? outDir ?? Vector2.UnitX;
        var b = outDir ?? a;
        var na = new Vector2(-a.Y, a.X);
        var nb = new Vector2(-b.Y, b.X);
        var sum = na + nb;
        if (sum.LengthSquared() < 1e-8f) return (na, false);
        var m = Vector2.Normalize(sum);
        float d = Vector2.Dot(m, na);
        float len = d < 1f / MiterLimit ? MiterLimit : 1f / d;
        return (m * len, true);
    }

    private static Vector2? Dir(Vector2 from, Vector2 to)
    {
        var d = to - from;
        float l = d.Length();
        return l < 1e-8f ? null : d / l;
    }
}

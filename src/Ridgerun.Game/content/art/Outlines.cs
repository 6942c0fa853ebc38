namespace Ridgerun.Game;

/// <summary>Small polygon helpers for outlines shared by pictures and colliders.</summary>
internal static class Outlines
{
    /// <summary>Rounds each corner with a short arc of <paramref name="segments"/> steps (radius shrinks on short sides).</summary>
    public static Vector2[] RoundCorners(IReadOnlyList<Vector2> pts, float radius, int segments)
    {
        var result = new List<Vector2>(pts.Count * (segments + 1));
        int n = pts.Count;
        for (int i = 0; i < n; i++)
        {
            Vector2 prev = pts[(i - 1 + n) % n], p = pts[i], next = pts[(i + 1) % n];
            var a = prev - p; var b = next - p;
            float la = a.Length(), lb = b.Length();
            if (la < 1e-6f || lb < 1e-6f) { result.Add(p); continue; }
            float cut = MathF.Min(radius, MathF.Min(la, lb) * 0.45f);
            var s = p + a / la * cut;
            var e = p + b / lb * cut;
            // a quadratic curve with the corner as control point
            for (int k = 0; k <= segments; k++)
            {
                float t = k / (float)segments;
                result.Add((1 - t) * (1 - t) * s + 2 * (1 - t) * t * p + t * t * e);
            }
        }
        return result.ToArray();
    }

    /// <summary>Twice the signed area: positive for counter-clockwise points (y up).</summary>
    public static float SignedArea2(IReadOnlyList<Vector2> pts)
    {
        float s = 0;
        for (int i = 0; i < pts.Count; i++)
        {
            var a = pts[i]; var b = pts[(i + 1) % pts.Count];
            s += a.X * b.Y - b.X * a.Y;
        }
        return s;
    }
}

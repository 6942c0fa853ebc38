using SkiaSharp;

namespace Ridgerun.Game;

/// <summary>Paths for the art: polygons from point lists (the collider outlines among them), circles, rings, rounded boxes.</summary>
internal static class Shapes
{
    public static SKPath Polygon(IEnumerable<Vector2> points, bool close = true)
    {
        using var b = new SKPathBuilder();
        bool first = true;
        foreach (var p in points)
        {
            if (first) { b.MoveTo(p.X, p.Y); first = false; }
            else b.LineTo(p.X, p.Y);
        }
        if (close) b.Close();
        return b.Detach();
    }

    /// <summary>An outline in local units (y up) placed into pixels: scaled, flipped and moved to <paramref name="origin"/>.</summary>
    public static IEnumerable<Vector2> ToPixels(IEnumerable<Vector2> local, Vector2 origin, float pixelsPerUnit) =>
        local.Select(p => new Vector2(origin.X + p.X * pixelsPerUnit, origin.Y - p.Y * pixelsPerUnit));

    public static SKPath Circle(Vector2 c, float r)
    {
        using var b = new SKPathBuilder();
        b.AddCircle(c.X, c.Y, r, SKPathDirection.Clockwise);
        return b.Detach();
    }

    public static SKPath Ring(Vector2 c, float outer, float inner)
    {
        using var b = new SKPathBuilder { FillType = SKPathFillType.EvenOdd };
        b.AddCircle(c.X, c.Y, outer, SKPathDirection.Clockwise);
        b.AddCircle(c.X, c.Y, inner, SKPathDirection.Clockwise);
        return b.Detach();
    }

    public static SKPath RoundRect(float x, float y, float w, float h, float r)
    {
        using var b = new SKPathBuilder();
        b.AddRoundRect(new SKRect(x, y, x + w, y + h), r, r, SKPathDirection.Clockwise);
        return b.Detach();
    }

    /// <summary>A star of <paramref name="tips"/> tips pointing up, from the star collider's outline.</summary>
    public static SKPath Star(Vector2 c, float outer, float inner, int tips = 5) =>
        Polygon(Shapes.ToPixels(StarCollider2D.Outline(outer, inner, tips, 90), c, 1f));

    /// <summary>A smooth closed curve through the points (Catmull-Rom turned into cubic Béziers).</summary>
    public static SKPath Smooth(IReadOnlyList<Vector2> pts, bool close = true)
    {
        using var path = new SKPathBuilder();
        int n = pts.Count;
        path.MoveTo(pts[0].X, pts[0].Y);
        int segs = close ? n : n - 1;
        for (int i = 0; i < segs; i++)
        {
            Vector2 p0 = pts[(i - 1 + n) % n], p1 = pts[i], p2 = pts[(i + 1) % n], p3 = pts[(i + 2) % n];
            if (!close) { if (i == 0) p0 = p1; if (i + 2 >= n) p3 = p2; }
            var c1 = p1 + (p2 - p0) / 6f;
            var c2 = p2 - (p3 - p1) / 6f;
            path.CubicTo(c1.X, c1.Y, c2.X, c2.Y, p2.X, p2.Y);
        }
        if (close) path.Close();
        return path.Detach();
    }
}

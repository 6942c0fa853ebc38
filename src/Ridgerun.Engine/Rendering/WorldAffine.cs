namespace Ridgerun.Engine;

/// <summary>A transform's local-to-world mapping in the plane, taken once per draw: origin plus the two local axes.</summary>
internal readonly struct WorldAffine
{
    internal readonly Vector2 origin, ax, ay;

    internal WorldAffine(Vector2 origin, Vector2 ax, Vector2 ay) { this.origin = origin; this.ax = ax; this.ay = ay; }

    internal static WorldAffine Of(Transform t) => t.WorldAffine;

    internal static WorldAffine Compute(Transform t)
    {
        var o = t.TransformPoint(Vector3.Zero).XY();
        return new WorldAffine(o, t.TransformPoint(Vector3.UnitX).XY() - o, t.TransformPoint(Vector3.UnitY).XY() - o);
    }

    internal Vector2 Apply(Vector2 local) => origin + ax * local.X + ay * local.Y;
    internal Vector2 Apply(float x, float y) => origin + ax * x + ay * y;

    /// <summary>The world box around a local rectangle.</summary>
    internal Bounds BoundsOf(float x0, float y0, float x1, float y1)
    {
        var a = Apply(x0, y0); var b = Apply(x1, y0); var c = Apply(x1, y1); var d = Apply(x0, y1);
        var lo = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
        var hi = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
        return Bounds.FromMinMax(lo.XY0(), hi.XY0());
    }
}

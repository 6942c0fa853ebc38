using Ridgerun.Engine;
namespace Ridgerun.Game;

/// <summary>
/// A box with rounded corners whose top and bottom widths can differ (a trapezoid):
/// <see cref="trapezoid"/> 0.5 is a plain box, smaller values narrow the bottom.
/// </summary>
public sealed class RoundedBoxCollider2D : CustomCollider2D
{
    public float height = 2f;
    public float width = 2f;
    public float radius = 0.5f;
    public float wt, wb;
    public float trapezoid = 0.5f;
    public bool advanced;
    public Vector2 center1, center2, center3, center4;
    public float ang;
    public List<Vector2> points = new();

    public float Height { get => height; set { height = value; updateCollider(); } }
    public float Width { get => width; set { width = value; updateCollider(); } }
    public float Radius { get => radius; set { radius = value; updateCollider(); } }
    public float Trapezoid { get => trapezoid; set { trapezoid = value; updateCollider(); } }

    /// <summary>The outline, or null when the radius is too large for the corners.</summary>
    public override Vector2[]? getPoints()
    {
        points = new List<Vector2>();
        float r = radius, h = height;
        float full = width * 2f;
        wb = full * trapezoid;
        wt = full - wb;
        var topRight = new Vector2(wt / 2f, h / 2f);
        var topLeft = new Vector2(-wt / 2f, h / 2f);
        var bottomLeft = new Vector2(-wb / 2f, -h / 2f);

        float theta = Fmod(MathF.Atan2(-h, (wt - wb) / 2f) * RadToDeg + 360f, 360f);
        float e = (360f - theta) / 2f;
        float f = r / MathF.Tan(e * DegToRad);
        float g = r / MathF.Tan((180f - 2f * e) / 2f * DegToRad);

        center1 = new Vector2(MathF.Max(wt / 2f - f, 0f), h / 2f - r);
        center2 = new Vector2(MathF.Min(-wt / 2f + f, 0f), h / 2f - r);
        center3 = new Vector2(MathF.Min(-wb / 2f + g, 0f), -h / 2f + r);
        center4 = new Vector2(MathF.Max(wb / 2f - g, 0f), -h / 2f + r);

        // Top corners: where the arc touches the right side decides how far each arc turns.
        float t = Fmod(MathF.Atan2(-h, (wb - wt) / 2f) * RadToDeg + 360f, 360f);
        var p = topRight + f * new Vector2(MathF.Cos(t * DegToRad), MathF.Sin(t * DegToRad));
        if (Vector2.Distance(p, center1) < 0.85f * r) return null;
        ang = AngleOf(p - center1);
        float top = 90f - (ang > 180f ? ang - 360f : ang);
        CornerArc(center1, top);
        CornerArc(center2, top);

        // Bottom corners, measured on the left side.
        var q = bottomLeft + g * Vector2.Normalize(topLeft - bottomLeft);
        if (Vector2.Distance(q, center3) < 0.9f * r) return null;
        ang = AngleOf(q - center3);
        float bottom = 270f - ang;
        CornerArc(center3, bottom);
        CornerArc(center4, bottom);

        return points.ToArray();
    }

    private static float AngleOf(Vector2 v) => Fmod(MathF.Atan2(v.Y, v.X) * RadToDeg + 360f, 360f);

    /// <summary>One corner: s + 1 points from the current angle, leaving the angle for the next corner.</summary>
    private void CornerArc(Vector2 ctr, float totAngle)
    {
        int s = smoothness;
        for (int i = 0; i <= s; i++)
        {
            points.Add(PointAt(ctr, radius, ang));
            ang += totAngle / s;
        }
        ang -= 90f / s;
    }
}

/*
 * Samples an ellipse around the object's origin at equal parameter steps and turns each point by
 * the rotation. The base class asks for the points through getPoints, and the static Outline
 * computes them from its arguments alone.
 */
using Ridgerun.Engine;
namespace Ridgerun.Game;

/// <summary>An ellipse of two radii turned by <see cref="rotation"/> degrees.</summary>
public sealed class EllipseCollider2D : CustomCollider2D
{
    public float radiusX = 1f;
    public float radiusY = 2f;
    public float rotation;
    public bool advanced;
    public Vector2 origin, center;

    public float RadiusX { get => radiusX; set { radiusX = value; updateCollider(); } }
    public float RadiusY { get => radiusY; set { radiusY = value; updateCollider(); } }
    public float Rotation { get => rotation; set { rotation = value; updateCollider(); } }

    public override Vector2[] getPoints() => Outline(radiusX, radiusY, rotation, smoothness);

    internal static Vector2[] Outline(float radiusX, float radiusY, float rotation, int smoothness)
    {
        // Without this a negative count would throw, at the list's capacity or at RemoveAt. Zero
        // also ends empty, as its single point is removed below.
        if (smoothness < 0) return [];
        var pts = new List<Vector2>(smoothness + 1);
        float cr = MathF.Cos(rotation * DegToRad), sr = MathF.Sin(rotation * DegToRad);
        float a = 0f, step = 360f / smoothness;
        for (int i = 0; i <= smoothness; i++)
        {
            float u = radiusX * MathF.Cos(a * DegToRad), v = radiusY * MathF.Sin(a * DegToRad);
            // Negating y makes a positive rotation turn the shape clockwise and lists the points
            // clockwise.
            pts.Add(new Vector2(u * cr - v * sr, -(u * sr + v * cr)));
            a += step;
        }
        pts.RemoveAt(0); // it coincides with the last point
        return pts.ToArray();
    }
}

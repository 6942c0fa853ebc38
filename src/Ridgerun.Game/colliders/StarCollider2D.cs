/*
 * Places points at equal angles around the object's origin, switching radius at each one, to form
 * a star. The base class calls getPoints to refresh the polygon collider; smoothness plays no part
 * in this shape.
 */
using Ridgerun.Engine;
namespace Ridgerun.Game;

/// <summary>A star of <see cref="points"/> tips alternating between two radii.</summary>
public sealed class StarCollider2D : CustomCollider2D
{
    public float radiusA = 1f;
    public float radiusB = 2f;
    public int points = 5;
    /// <summary>Whole degrees.</summary>
    public int rotation;
    public bool advanced;
    public Vector2 center;

    public float RadiusA { get => radiusA; set { radiusA = value; updateCollider(); } }
    public float RadiusB { get => radiusB; set { radiusB = value; updateCollider(); } }
    public int Points { get => points; set { points = value; updateCollider(); } }
    public int Rotation { get => rotation; set { rotation = value; updateCollider(); } }

    public override Vector2[] getPoints() => Outline(radiusA, radiusB, points, rotation);

    /// <summary>2n + 1 points, the first and the last the same <paramref name="radiusA"/> tip.</summary>
    internal static Vector2[] Outline(float radiusA, float radiusB, int tips, int rotation)
    {
        var pts = new List<Vector2>(2 * Math.Max(tips, 0) + 1);
        float a = rotation;
        // Each tip takes two steps, one per radius: 5 tips give 36 degrees and 11 points, from
        // rotation to rotation + 360.
        float step = 360f / (2f * tips);
        for (int k = -1; k <= 2 * tips - 1; k++)
        {
            // In C# -1 % 2 is -1, so testing for non-zero puts the first point, k = -1, on radiusA
            // like the last, k = 9 for 5 tips; a test for 1 would not.
            pts.Add(PointAt(Vector2.Zero, k % 2 != 0 ? radiusA : radiusB, a));
            a += step;
        }
        return pts.ToArray();
    }
}

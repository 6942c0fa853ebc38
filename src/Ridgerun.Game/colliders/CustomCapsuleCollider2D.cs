/*
 * Builds a capsule outline from two end centres and a half turn of points around each. The base
 * class calls getPoints on Awake and after a property is set. Each call also overwrites points,
 * center1, center2 and ang, and FlatEnd continues from the running angle in ang, so the order of
 * the two ends matters.
 */
using Ridgerun.Engine;
namespace Ridgerun.Game;

/// <summary>
/// A capsule standing up at rotation 0; as a bullet one end is flat (the top one when
/// <see cref="flip"/> is set, else the bottom one), its corners moved out so the full height stays.
/// </summary>
public sealed class CustomCapsuleCollider2D : CustomCollider2D
{
    public bool bullet;
    public bool flip;
    public float radius = 1f;
    public float height = 4f;
    public float rotation;
    public bool advanced;
    public Vector2 center;
    public Vector2 center1, center2;
    public List<Vector2> points = new();
    public float ang;

    public bool Bullet { get => bullet; set { bullet = value; updateCollider(); } }
    public bool Flip { get => flip; set { flip = value; updateCollider(); } }
    public float Radius { get => radius; set { radius = value; updateCollider(); } }
    public float Height { get => height; set { height = value; updateCollider(); } }
    public float Rotation { get => rotation; set { rotation = value; updateCollider(); } }

    public override Vector2[] getPoints()
    {
        points = new List<Vector2>();
        float r = radius, R = rotation;
        int s = smoothness;
        // Distance from the middle to each end's centre: height 4 and radius 1 give 1, so the
        // round caps reach 2.
        float d = height * 0.5f - r;
        // A flat end has no cap to add the radius, so its centre moves out by it, here from 1 to
        // 2; the other end keeps 1.
        if (bullet && flip) d += r;
        center1 = new Vector2(d * MathF.Sin(R * DegToRad), d * MathF.Cos(R * DegToRad));
        if (bullet) d = flip ? d - r : d + r;
        center2 = new Vector2(d * MathF.Sin((R + 180f) * DegToRad), d * MathF.Cos((R + 180f) * DegToRad));
        // The centres turn clockwise with rotation while PointAt counts anticlockwise, hence the
        // subtraction: at rotation 90 the first arc starts at 270 and bulges to the right.
        ang = Fmod(360f - R, 360f);

        for (int i = 0; i <= s; i++)
        {
            if (bullet && flip) { FlatEnd(center1); break; }
            points.Add(PointAt(center1, r, ang));
            ang += 180f / s;
        }
        // After a round first end the angle is one step too far (187.5 with 24 segments at
        // rotation 0); taking it back starts the second arc at 180.
        ang = Fmod(ang - 180f / s, 360f);
        for (int j = 0; j <= s; j++)
        {
            if (bullet && !flip) { FlatEnd(center2); break; }
            points.Add(PointAt(center2, r, ang));
            ang += 180f / s;
        }
        return points.ToArray();
    }

    /// <summary>
    /// Adds the two corners of a flat end, half a turn apart, and leaves ang at the second one.
    /// </summary>
    private void FlatEnd(Vector2 c)
    {
        points.Add(PointAt(c, radius, ang));
        ang += 180f;
        points.Add(PointAt(c, radius, ang));
    }
}

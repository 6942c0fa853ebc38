/*
 * Computes the outline of a ring segment or pie slice around the object's origin. Setting a
 * property runs the base class's updateCollider, which calls getPoints and passes the result to
 * the polygon collider. The work is in the static Outline, which depends only on its arguments.
 */
using Ridgerun.Engine;
namespace Ridgerun.Game;

/// <summary>An arc or ring segment; with <see cref="pizzaSlice"/> a filled slice (or full disc).</summary>
public sealed class ArcCollider2D : CustomCollider2D
{
    public float radius = 3f;
    public float thickness = 0.4f;
    public float totalAngle = 360f;
    public float offsetRotation;
    public bool pizzaSlice;
    public bool advanced;

    public float Radius { get => radius; set { radius = value; updateCollider(); } }
    public float Thickness { get => thickness; set { thickness = value; updateCollider(); } }
    public float TotalAngle { get => totalAngle; set { totalAngle = value; updateCollider(); } }
    public float OffsetRotation { get => offsetRotation; set { offsetRotation = value; updateCollider(); } }
    public bool PizzaSlice { get => pizzaSlice; set { pizzaSlice = value; updateCollider(); } }

    public override Vector2[] getPoints() => Outline(radius, thickness, totalAngle, offsetRotation, pizzaSlice, smoothness);

    internal static Vector2[] Outline(float radius, float thickness, float totalAngle, float offsetRotation, bool pizzaSlice, int smoothness)
    {
        var pts = new List<Vector2>(2 * (Math.Max(smoothness, 0) + 1) + 1);
        // With 360 degrees and 24 segments a step is 15, and the 25 points of the outer edge
        // include both ends.
        float step = totalAngle / smoothness;
        float a = offsetRotation;
        // A partial slice needs the centre as a corner; on a full disc it would cut a notch from
        // the rim to the middle.
        if (pizzaSlice && Fmod(totalAngle, 360f) != 0f) pts.Add(Vector2.Zero);
        for (int i = 0; i <= smoothness; i++)
        {
            pts.Add(PointAt(Vector2.Zero, radius, a));
            a += step;
        }
        if (!pizzaSlice)
        {
            // The inner edge walks back over the same angles, closing the ring segment.
            for (int j = 0; j <= smoothness; j++)
            {
                // The outer loop leaves the angle one step past its end (375 in that example), so
                // subtracting first starts the inner edge at 360.
                a -= step;
                pts.Add(PointAt(Vector2.Zero, radius - thickness, a));
            }
        }
        return pts.ToArray();
    }
}

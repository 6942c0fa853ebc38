/*
 * Checks the outlines that the shape components compute for polygon colliders: arc, capsule,
 * ellipse, rounded box and star. Most tests build a shape through a small helper, call getPoints
 * and compare single points, point counts or distances with values worked out by hand; these need
 * no running host. The last two put a shape beside a PolygonCollider2D in a host and check that
 * changing a property passes the new outline on. Point order matters throughout, since the tests
 * address points by index.
 */
using Ridgerun.Engine;

namespace Ridgerun.Game.Tests;

public class ColliderOutlineTests
{
    private const float H = 0.70710678f; // cos 45°

    /// <summary>
    /// Compares each axis on its own against the tolerance and names both points on failure, which
    /// a bare Assert.True would not.
    /// </summary>
    private static void Near(float ex, float ey, Vector2 p, float tol = 1e-4f)
    {
        Assert.True(MathF.Abs(p.X - ex) < tol && MathF.Abs(p.Y - ey) < tol, $"expected ({ex}, {ey}), got ({p.X}, {p.Y})");
    }

    private static Vector2[] Arc(float r, float t, float total, float off, bool pizza, int s) =>
        new ArcCollider2D { radius = r, thickness = t, totalAngle = total, offsetRotation = off, pizzaSlice = pizza, smoothness = s }.getPoints();

    /// <summary>
    /// With s = 2 a quarter ring has its outer edge at indexes 0 to 2, at 0, 45 and 90 degrees, and
    /// its inner edge at 3 to 5 running back, so index 5 is at angle 0 with radius 3 - 0.4 = 2.6.
    /// </summary>
    [Theory]
    // quarter ring of radius 3 and thickness 0.4 in two steps: outer edge out, inner edge back
    [InlineData(3f, 0.4f, 90f, 0f, false, 2, 0, 3f, 0f)]
    [InlineData(3f, 0.4f, 90f, 0f, false, 2, 1, 3f * H, 3f * H)]
    [InlineData(3f, 0.4f, 90f, 0f, false, 2, 2, 0f, 3f)]
    [InlineData(3f, 0.4f, 90f, 0f, false, 2, 3, 0f, 2.6f)]
    [InlineData(3f, 0.4f, 90f, 0f, false, 2, 5, 2.6f, 0f)]
    // the offset turns the start
    [InlineData(2f, 0.5f, 180f, 90f, false, 2, 0, 0f, 2f)]
    [InlineData(2f, 0.5f, 180f, 90f, false, 2, 2, 0f, -2f)]
    // a slice starts at the origin
    [InlineData(1f, 0.4f, 90f, 0f, true, 2, 0, 0f, 0f)]
    [InlineData(1f, 0.4f, 90f, 0f, true, 2, 1, 1f, 0f)]
    [InlineData(1f, 0.4f, 90f, 0f, true, 2, 3, 0f, 1f)]
    public void Arc_known_points(float r, float t, float total, float off, bool pizza, int s, int index, float x, float y) =>
        Near(x, y, Arc(r, t, total, off, pizza, s)[index]);

    /// <summary>
    /// A ring at s = 24 has 25 points per edge, 50 in all; a slice swaps the inner edge for the
    /// origin, 1 + 25 = 26. From 360 degrees on the origin goes too, so 720 degrees at s = 8 leaves
    /// 9.
    /// </summary>
    [Theory]
    [InlineData(90f, false, 24, 50)]  // two edges of s + 1
    [InlineData(90f, true, 24, 26)]   // origin plus the outer edge
    [InlineData(360f, true, 24, 25)]  // a full disc: no origin, no inner edge
    [InlineData(720f, true, 8, 9)]
    public void Arc_point_counts(float total, bool pizza, int s, int count) =>
        Assert.Equal(count, Arc(3f, 0.4f, total, 0f, pizza, s).Length);

    [Fact]
    public void Full_ring_closes_on_both_edges()
    {
        // Indexes 0 to 24 are the outer edge and 25 to 49 the inner one; each edge repeats its
        // first point at its end.
        var p = Arc(3f, 0.4f, 360f, 0f, false, 24);
        Near(p[0].X, p[0].Y, p[24]);
        Near(p[25].X, p[25].Y, p[49]);
        Assert.Equal(2.6f, p[25].Length(), 3);
    }

    private static CustomCapsuleCollider2D Capsule(bool bullet, bool flip, float r, float h, float rot, int s) =>
        new() { bullet = bullet, flip = flip, radius = r, height = h, rotation = rot, smoothness = s };

    /// <summary>
    /// The height includes the round ends: with radius 1 and height 4 the end centres lie at y = 1
    /// and y = -1, so the top is at 2. The upper end takes indexes 0 to s and the lower end
    /// follows.
    /// </summary>
    [Theory]
    // plain capsule 1 x 4, two steps per end: right, top, left of the upper end, then the lower end
    [InlineData(false, false, 0f, 0, 1f, 1f)]
    [InlineData(false, false, 0f, 1, 0f, 2f)]
    [InlineData(false, false, 0f, 2, -1f, 1f)]
    [InlineData(false, false, 0f, 3, -1f, -1f)]
    [InlineData(false, false, 0f, 4, 0f, -2f)]
    [InlineData(false, false, 0f, 5, 1f, -1f)]
    // turned by 90 degrees the axis lies along +x
    [InlineData(false, false, 90f, 1, 2f, 0f)]
    // bullet: the bottom end is flat, its corners out at the full half height
    [InlineData(true, false, 0f, 3, -1f, -2f)]
    [InlineData(true, false, 0f, 4, 1f, -2f)]
    // bullet flipped: flat top at the full half height
    [InlineData(true, true, 0f, 0, 1f, 2f)]
    [InlineData(true, true, 0f, 1, -1f, 2f)]
    public void Capsule_known_points(bool bullet, bool flip, float rot, int index, float x, float y) =>
        Near(x, y, Capsule(bullet, flip, 1f, 4f, rot, 2).getPoints()[index]);

    /// <summary>
    /// A plain capsule has two ends of s + 1 points, 50 at s = 24; a bullet has one such end plus
    /// two flat corners, 27. A negative smoothness gives an empty array, not an exception.
    /// </summary>
    [Theory]
    [InlineData(false, false, 24, 50)]
    [InlineData(true, false, 24, 27)]
    [InlineData(true, true, 24, 27)]
    [InlineData(false, false, -3, 0)]
    [InlineData(true, true, -3, 0)]
    public void Capsule_point_counts(bool bullet, bool flip, int s, int count) =>
        Assert.Equal(count, Capsule(bullet, flip, 1f, 4f, 0f, s).getPoints().Length);

    [Fact]
    public void Flipped_bullet_has_two_points_on_top_and_a_round_bottom()
    {
        // When flipped, the flat end comes first, so the two corners at y = 4 / 2 are indexes 0
        // and 1, and the rest lie one radius from the lower centre at -(2 - 1).
        var p = Capsule(true, true, 1f, 4f, 0f, 24).getPoints();
        Assert.All(p[..2], q => Assert.Equal(2f, q.Y, 4));
        var bottomCentre = new Vector2(0f, -1f);
        Assert.All(p[2..], q => Assert.Equal(1f, Vector2.Distance(q, bottomCentre), 4));
    }

    /// <summary>
    /// The last index is the point at angle 0, so s steps give s points with no repeat. With
    /// mirrored y a rotation of 90 turns that point from (1, 0) to (0, -1), clockwise.
    /// </summary>
    [Theory]
    [InlineData(1f, 2f, 0f, 4, 0, 0f, -2f)]  // the first point (angle 0) is dropped; y is mirrored
    [InlineData(1f, 2f, 0f, 4, 1, -1f, 0f)]
    [InlineData(1f, 2f, 0f, 4, 2, 0f, 2f)]
    [InlineData(1f, 2f, 0f, 4, 3, 1f, 0f)]
    [InlineData(1f, 2f, 90f, 4, 3, 0f, -1f)]
    [InlineData(3f, 1f, 0f, 8, 0, 3f * H, -H)]
    public void Ellipse_known_points(float rx, float ry, float rot, int s, int index, float x, float y) =>
        Near(x, y, new EllipseCollider2D { radiusX = rx, radiusY = ry, rotation = rot, smoothness = s }.getPoints()[index]);

    [Theory]
    [InlineData(24, 24)]
    [InlineData(5, 5)]
    [InlineData(-1, 0)]
    public void Ellipse_point_counts(int s, int count) =>
        Assert.Equal(count, new EllipseCollider2D { smoothness = s }.getPoints().Length);

    /// <summary>
    /// May return null: a radius that does not fit the box has no outline.
    /// </summary>
    private static Vector2[]? Box(float w, float h, float r, float trap, int s) =>
        new RoundedBoxCollider2D { width = w, height = h, radius = r, trapezoid = trap, smoothness = s }.getPoints();

    /// <summary>
    /// The corners run counterclockwise from the upper right, two points each at s = 1: indexes 0
    /// and 1 upper right, 2 and 3 upper left, then lower left and lower right.
    /// </summary>
    [Theory]
    // a 2 x 2 box (trapezoid 0.5 makes top and bottom both `width` wide) with corner radius 0.5, one step per corner
    [InlineData(2f, 2f, 0.5f, 0.5f, 0, 1f, 0.5f)]
    [InlineData(2f, 2f, 0.5f, 0.5f, 1, 0.5f, 1f)]
    [InlineData(2f, 2f, 0.5f, 0.5f, 2, -0.5f, 1f)]
    [InlineData(2f, 2f, 0.5f, 0.5f, 3, -1f, 0.5f)]
    [InlineData(2f, 2f, 0.5f, 0.5f, 4, -1f, -0.5f)]
    [InlineData(2f, 2f, 0.5f, 0.5f, 5, -0.5f, -1f)]
    [InlineData(2f, 2f, 0.5f, 0.5f, 6, 0.5f, -1f)]
    [InlineData(2f, 2f, 0.5f, 0.5f, 7, 1f, -0.5f)]
    public void Rounded_box_known_points(float w, float h, float r, float trap, int index, float x, float y) =>
        Near(x, y, Box(w, h, r, trap, 1)![index]);

    [Fact]
    public void Trapezoid_keeps_its_corners_on_the_slanted_sides()
    {
        // full width 4, bottom 1 and top 3 wide, height 2
        var p = Box(2f, 2f, 0.3f, 0.25f, 8)!;
        // Four corners of 8 + 1 points.
        Assert.Equal(36, p.Length);
        // the first point touches the right side, which runs from (1.5, 1) to (0.5, -1)
        var a = new Vector2(1.5f, 1f); var b = new Vector2(0.5f, -1f);
        var side = Vector2.Normalize(b - a);
        var rel = p[0] - a;
        // The cross product with the unit side vector is the signed distance from the line, so
        // zero means the point lies on the slanted side.
        Assert.Equal(0f, rel.X * side.Y - rel.Y * side.X, 3);
        Assert.All(p, q => Assert.InRange(q.Y, -1.0001f, 1.0001f));
    }

    /// <summary>
    /// Two corners of radius 1.2 need 2.4 units along a side that is only 2 long; 1.5 is already
    /// more than the whole width of 1.
    /// </summary>
    [Theory]
    [InlineData(1f, 2f, 1.5f, 0.5f)]
    [InlineData(2f, 2f, 1.2f, 0.5f)]
    public void Rounded_box_too_round_has_no_outline(float w, float h, float r, float trap) =>
        Assert.Null(Box(w, h, r, trap, 24));

    [Fact]
    public void Rounded_box_default_has_four_corners_of_s_plus_one()
    {
        var p = new RoundedBoxCollider2D().getPoints();
        Assert.NotNull(p);
        // The default smoothness of 24 gives 4 * 25 points.
        Assert.Equal(100, p.Length);
    }

    [Fact]
    public void Five_pointed_star_alternates_and_closes()
    {
        var p = new StarCollider2D().getPoints();
        // Two points per tip plus a repeat of the first: 5 * 2 + 1. Even indexes lie on the first
        // radius, odd ones on the second.
        Assert.Equal(11, p.Length);
        for (int i = 0; i < p.Length; i++) Assert.Equal(i % 2 == 0 ? 1f : 2f, p[i].Length(), 4);
        Near(p[0].X, p[0].Y, p[10]);
        Near(1f, 0f, p[0]);
    }

    /// <summary>
    /// Neighbouring points are 180 / tips degrees apart: with four tips and rotation 90, index 1 is
    /// at 135 degrees on radius 0.5, which gives (-0.3536, 0.3536). For three tips index 6 is the
    /// closing point.
    /// </summary>
    [Theory]
    [InlineData(4, 90, 0, 0f, 1f)]
    [InlineData(4, 90, 1, -0.35355339f, 0.35355339f)]  // the inner tip 45° on
    [InlineData(4, 0, 2, 0f, 1f)]
    [InlineData(3, 0, 6, 1f, 0f)]
    public void Star_known_points(int tips, int rotation, int index, float x, float y) =>
        Near(x, y, new StarCollider2D { radiusA = 1f, radiusB = 0.5f, points = tips, rotation = rotation }.getPoints()[index]);

    [Fact]
    public void Star_without_tips_is_a_single_point()
    {
        // The count formula 2 * 0 + 1 leaves just the point at the rotation angle, (cos 30°, sin
        // 30°) on radius 1.
        var p = new StarCollider2D { points = 0, rotation = 30 }.getPoints();
        Near(MathF.Cos(MathF.PI / 6), 0.5f, Assert.Single(p));
    }

    [Fact]
    public void Setting_a_property_hands_the_new_outline_to_the_polygon_collider()
    {
        using var host = new SimulationHost();
        var go = new GameObject("star");
        var polygon = go.AddComponent<PolygonCollider2D>();
        var star = go.AddComponent<StarCollider2D>();
        host.Step(1);
        Assert.Equal(11, polygon.points.Length);
        // Set through the property, not the points field. No host step follows, so the setter
        // itself must update the collider, to 2 * 3 + 1 points.
        star.Points = 3;
        Assert.Equal(7, polygon.points.Length);
        Assert.Equal(star.getPoints(), polygon.points);
    }

    [Fact]
    public void A_box_too_round_leaves_the_collider_empty()
    {
        using var host = new SimulationHost();
        var go = new GameObject("box");
        var polygon = go.AddComponent<PolygonCollider2D>();
        var box = go.AddComponent<RoundedBoxCollider2D>();
        host.Step(1);
        Assert.Equal(100, polygon.points.Length);
        // No outline exists for this radius, and the collider must drop its earlier 100 points
        // instead of keeping the old shape.
        box.Radius = 5f;
        Assert.Empty(polygon.points);
    }
}

/*
 * Checks that Triangulator cuts an outline into index triples that fill it, whatever its winding,
 * and that it ends on outlines with no proper inside. Triangulate adds three indices into the
 * outline per triangle to the given list and returns the number of triangles. For simple outlines
 * the tests compare winding, total area and position; for crossing ones they check just that the
 * triangles are whole, in range and not flat.
 */
using Ridgerun.Engine;

namespace Ridgerun.Engine.Tests;

public sealed class TriangulatorTests
{
    /// <summary>
    /// The star is reversed to run clockwise, and the hill runs clockwise as built, while the
    /// square runs the other way. The outline with straight runs repeats (2, 2's neighbour) (2, 0)
    /// and ends on its starting point, so it has corners that contribute no area.
    /// </summary>
    public static TheoryData<string, Vector2[]> Outlines() => new()
    {
        { "square", [new(0, 0), new(2, 0), new(2, 2), new(0, 2)] },
        { "L shape", [new(0, 0), new(3, 0), new(3, 1), new(1, 1), new(1, 3), new(0, 3)] },
        { "comb (deeply concave)", [new(0, 0), new(5, 0), new(5, 3), new(4, 3), new(4, 1), new(3, 1), new(3, 3), new(2, 3), new(2, 1), new(1, 1), new(1, 3), new(0, 3)] },
        { "clockwise star", Star(7, 3f, 1.2f).Reverse().ToArray() },
        { "straight runs and a repeated point", [new(0, 0), new(1, 0), new(2, 0), new(2, 0), new(2, 1), new(2, 2), new(0, 2), new(0, 0)] },
        { "hill ground with a flat bottom", Hill(200) },
    };

    [Theory]
    [MemberData(nameof(Outlines))]
    public void Triangles_cover_exactly_the_polygon_area(string name, Vector2[] outline)
    {
        var indices = new List<int>();
        int count = Triangulator.Triangulate(outline, indices);
        Assert.Equal(count * 3, indices.Count);
        double sum = 0;
        for (int i = 0; i < indices.Count; i += 3)
        {
            var a = outline[indices[i]]; var b = outline[indices[i + 1]]; var c = outline[indices[i + 2]];
            // Twice the signed area, positive for counter-clockwise. Zero is allowed, because
            // points on a straight run may give flat triangles.
            double area = ((double)b.X - a.X) * ((double)c.Y - a.Y) - ((double)b.Y - a.Y) * ((double)c.X - a.X);
            Assert.True(area >= 0, $"{name}: triangle {i / 3} is wound clockwise");
            sum += area / 2;
        }
        // The sign depends on the outline's winding, so the size alone is compared. Equal area
        // does not show where the triangles lie; the comb test below looks at that.
        double expected = Math.Abs(Triangulator.SignedArea(outline));
        Assert.True(Math.Abs(sum - expected) < expected * 1e-4, $"{name}: triangles cover {sum}, polygon is {expected}");
    }

    [Fact]
    public void No_triangle_pokes_out_of_a_concave_outline()
    {
        Vector2[] comb = [new(0, 0), new(5, 0), new(5, 3), new(4, 3), new(4, 1), new(3, 1), new(3, 3), new(2, 3), new(2, 1), new(1, 1), new(1, 3), new(0, 3)];
        var indices = new List<int>();
        // A simple outline of n corners, none of them straight, is n - 2 triangles.
        Assert.Equal(comb.Length - 2, Triangulator.Triangulate(comb, indices));
        // The notches (x 1..2 and 3..4 above y 1) are outside: no triangle's centre lies there.
        for (int i = 0; i < indices.Count; i += 3)
        {
            var c = (comb[indices[i]] + comb[indices[i + 1]] + comb[indices[i + 2]]) / 3;
            bool inNotch = c.Y > 1 && ((c.X > 1 && c.X < 2) || (c.X > 3 && c.X < 4));
            Assert.False(inNotch, $"triangle centred at {c} fills a notch");
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void Fewer_than_three_points_make_no_triangles(int n)
    {
        var indices = new List<int>();
        Assert.Equal(0, Triangulator.Triangulate(Enumerable.Range(0, n).Select(i => new Vector2(i, i)).ToArray(), indices));
        Assert.Empty(indices);
    }

    /// <summary>
    /// Signed area is no guide here: the two halves of the bow tie cancel to 0, as do the lobes of
    /// the figure eight. The pentagram steps 144 degrees at a time and so goes round its centre
    /// twice.
    /// </summary>
    public static TheoryData<string, Vector2[]> CrossingOutlines() => new()
    {
        { "bow tie", [new(0, 0), new(2, 2), new(2, 0), new(0, 2)] },
        { "pentagram", Enumerable.Range(0, 5).Select(i => new Vector2(MathF.Cos(i * 4 * MathF.PI / 5), MathF.Sin(i * 4 * MathF.PI / 5))).ToArray() },
        { "figure eight", Enumerable.Range(0, 40).Select(i => new Vector2(MathF.Sin(i * MathF.PI / 20), MathF.Sin(i * MathF.PI / 20) * MathF.Cos(i * MathF.PI / 20))).ToArray() },
    };

    /// <summary>An outline that crosses itself has no ears on some laps: the clipping still ends and draws something of its own points.</summary>
    [Theory]
    [MemberData(nameof(CrossingOutlines))]
    public void A_self_crossing_outline_still_finishes_with_whole_triangles_of_its_points(string name, Vector2[] outline)
    {
        var indices = new List<int>();
        int count = Triangulator.Triangulate(outline, indices);
        Assert.Equal(count * 3, indices.Count);
        // At most n - 2 triangles, so 2 for the bow tie and 3 for the pentagram; fewer are
        // accepted, but not none.
        Assert.InRange(count, 1, outline.Length - 2);
        Assert.All(indices, i => Assert.InRange(i, 0, outline.Length - 1));
        for (int i = 0; i < indices.Count; i += 3)
        {
            var a = outline[indices[i]]; var b = outline[indices[i + 1]]; var c = outline[indices[i + 2]];
            // Either winding passes here, unlike in the area test; a triangle just may not be
            // flat.
            float twiceArea = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
            Assert.True(MathF.Abs(twiceArea) > 1e-6f, $"{name}: triangle {i / 3} is flat");
        }
    }

    /// <summary>
    /// Alternates outer and inner radius counter-clockwise, starting with an outer tip at angle 0;
    /// 7 points give 14 corners.
    /// </summary>
    private static Vector2[] Star(int points, float outer, float inner) =>
        Enumerable.Range(0, points * 2).Select(i =>
        {
            float a = i * MathF.PI / points, r = i % 2 == 0 ? outer : inner;
            return new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r);
        }).ToArray();

    /// <summary>A rolling ground profile closed along a flat bottom, like a track's fill.</summary>
    internal static Vector2[] Hill(int n)
    {
        // The two waves take at most 1.5 and 3 off the height of 2, so the profile stays at or
        // above -2.5 and cannot cross the bottom at -6.
        var top = Enumerable.Range(0, n).Select(i => new Vector2(i * 0.5f, 2 + MathF.Sin(i * 0.21f) * 1.5f + MathF.Sin(i * 0.057f) * 3f));
        return top.Concat([new Vector2((n - 1) * 0.5f, -6), new Vector2(0, -6)]).ToArray();
    }
}

/*
 * Draws small shapes on an ArtCanvas, turns each canvas into a Texture2D with ToTexture and checks
 * the resulting pixels. Expected values come from plain geometry: a pixel wholly inside a shape
 * has alpha 255, one outside has 0, and one cut by an edge lies between. Pixels are stored as four
 * bytes with alpha last, row by row from the top.
 */
using Ridgerun.Engine;
using SkiaSharp;

namespace Ridgerun.Game.Tests;

public class ArtCanvasTests
{
    private static float Coverage(Texture2D t)
    {
        // Adds alpha as a fraction of a pixel, so the sum is the painted area in pixels; a
        // half-covered pixel adds about 0.5.
        float sum = 0;
        for (int i = 3; i < t.pixels.Length; i += 4) sum += t.pixels[i] / 255f;
        return sum;
    }

    [Fact]
    public void Axis_aligned_square_covers_exactly_its_pixels()
    {
        using var c = new ArtCanvas(8, 8);
        c.Polygon([new(2, 1), new(6, 1), new(6, 5), new(2, 5)], Color.white);
        var t = c.ToTexture("square");
        // The edges lie on pixel borders, so there is no partial cover: columns 2 to 5 and rows 1
        // to 4 are solid and the rest stay at 0.
        for (int y = 0; y < 8; y++)
            for (int x = 0; x < 8; x++)
                Assert.Equal(x is >= 2 and < 6 && y is >= 1 and < 5 ? 255 : 0, t.GetPixel(x, y).ToBytes().a);
    }

    [Theory]
    [InlineData(new float[] { 0, 0, 16, 0, 0, 16 }, 128f)]                 // right triangle
    [InlineData(new float[] { 0, 0, 16, 0, 16, 8, 8, 8, 8, 16, 0, 16 }, 192f)] // concave L
    [InlineData(new float[] { 8, 0, 16, 16, 0, 16 }, 128f)]                // slanted both sides
    public void Anti_aliased_fill_covers_the_polygon_area(float[] xy, float area)
    {
        using var c = new ArtCanvas(16, 16);
        // The flat array holds x, y pairs. The L, for example, is 16 x 8 plus 8 x 8, which gives
        // 192.
        var pts = Enumerable.Range(0, xy.Length / 2).Select(i => new Vector2(xy[2 * i], xy[2 * i + 1]));
        c.Polygon(pts, Color.white);
        Assert.InRange(Coverage(c.ToTexture("p")), area - 2f, area + 2f);
    }

    [Fact]
    public void Triangle_edge_pixels_are_partly_covered()
    {
        using var c = new ArtCanvas(16, 16);
        c.Polygon([new(0, 0), new(16, 0), new(0, 16)], Color.white);
        var t = c.ToTexture("t");
        Assert.Equal(255, t.GetPixel(2, 2).ToBytes().a);
        Assert.Equal(0, t.GetPixel(14, 14).ToBytes().a);
        Assert.InRange((int)t.GetPixel(8, 7).ToBytes().a, 60, 200); // the diagonal runs through this pixel
    }

    [Fact]
    public void Half_transparent_red_over_blue_mixes_evenly()
    {
        using var c = new ArtCanvas(4, 4);
        c.Rect(0, 0, 4, 4, Color.blue);
        c.Rect(0, 0, 4, 4, new Color(1, 0, 0, 0.5f));
        var (r, g, b, a) = c.ToTexture("mix").GetPixel(1, 1).ToBytes();
        // Half of each colour remains: 255 x 0.5 is 127.5, so either rounding passes.
        Assert.InRange((int)r, 126, 129);
        Assert.Equal(0, g);
        Assert.InRange((int)b, 126, 129);
        Assert.Equal(255, a);
    }

    [Fact]
    public void Translucent_paint_on_empty_keeps_its_straight_colour()
    {
        using var c = new ArtCanvas(2, 2);
        c.Rect(0, 0, 2, 2, new Color(1f, 0.5f, 0f, 0.25f));
        var (r, g, b, a) = c.ToTexture("glass").GetPixel(0, 0).ToBytes();
        // Red stays at 255; a colour multiplied by its alpha would read about 64 here.
        Assert.Equal(255, r);
        Assert.InRange((int)g, 124, 132);
        Assert.Equal(0, b);
        Assert.InRange((int)a, 63, 65);
    }

    [Fact]
    public void Texture_rows_run_from_the_top()
    {
        using var c = new ArtCanvas(4, 4);
        c.Rect(0, 0, 4, 1, Color.red);
        var t = c.ToTexture("top");
        Assert.Equal(255, t.pixels[0]);
        Assert.Equal(255, t.pixels[3]);
        // Alpha of the first pixel in the bottom row: row 3 x 4 pixels x 4 bytes, plus 3.
        Assert.Equal(0, t.pixels[(3 * 4) * 4 + 3]);
    }

    [Fact]
    public void Ring_leaves_its_middle_empty()
    {
        using var c = new ArtCanvas(20, 20);
        c.Ring(new(10, 10), 9, 5, Color.white);
        var t = c.ToTexture("ring");
        Assert.Equal(0, t.GetPixel(10, 10).ToBytes().a);
        // This pixel's centre is about 6.5 from the ring's, between the radii 5 and 9.
        Assert.Equal(255, t.GetPixel(10, 3).ToBytes().a);
        Assert.InRange(Coverage(t), MathF.PI * (81 - 25) * 0.95f, MathF.PI * (81 - 25) * 1.05f);
    }

    [Fact]
    public void Vertical_gradient_runs_from_top_colour_to_bottom_colour()
    {
        using var c = new ArtCanvas(2, 10);
        c.Rect(0, 0, 2, 10, Ink.Vertical(0, 10, Color.black, Color.white));
        var t = c.ToTexture("g");
        Assert.True(t.GetPixel(0, 0).r < 0.1f);
        Assert.True(t.GetPixel(0, 9).r > 0.9f);
        Assert.True(t.GetPixel(0, 3).r < t.GetPixel(0, 6).r);
    }

    [Fact]
    public void Png_round_trip_keeps_the_pixels()
    {
        using var c = new ArtCanvas(5, 3);
        c.Circle(new(2.5f, 1.5f), 1.4f, new Color(0.2f, 0.6f, 1f, 0.8f));
        var t = c.ToTexture("png");
        using var decoded = SKBitmap.Decode(ArtPng.Encode(t));
        Assert.Equal(5, decoded.Width);
        Assert.Equal(3, decoded.Height);
        // Pixel (2, 1) has its middle at the circle's centre, so it carries the paint's own alpha
        // of about 204.
        var want = t.GetPixel(2, 1).ToBytes();
        var got = decoded.GetPixel(2, 1);
        Assert.Equal((want.r, want.a), (got.Red, got.Alpha));
    }
}

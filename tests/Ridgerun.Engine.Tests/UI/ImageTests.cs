/*
 * Checks the geometry and colour that Image produces for its sliced, filled and aspect-preserving
 * modes. Most tests set up an image, draw the canvases into a recording renderer and inspect the
 * quads; the radial and aspect tests ask Image for its shape directly. The canvas and host come
 * from the CanvasTest base class.
 */
using Ridgerun.Engine;
using static Ridgerun.Engine.Tests.UI.UiTestKit;

namespace Ridgerun.Engine.Tests.UI;

public sealed class ImageTests : CanvasTest
{
    private readonly FakeRenderer renderer = new();

    private static Sprite Square(int size = 40) => Sprite.Create(new Texture2D(size, size));

    [Fact]
    public void A_sliced_image_keeps_its_corners_unstretched()
    {
        var img = Image("panel", canvas.transform, Vector2.Zero, new Vector2(400, 200));
        var sprite = Square();
        sprite.border = new System.Numerics.Vector4(10, 10, 10, 10);
        img.sprite = sprite;
        img.type = Engine.Image.Type.Sliced;
        UiDraw.DrawCanvases(host.context, renderer);
        // A border on all four sides cuts the image into three columns and three rows, numbered
        // from the lower left, so index 0 is a corner and index 4 the middle.
        Assert.Equal(9, renderer.quads.Count);
        var corner = renderer.quads[0];
        // The image covers x 760 to 1160 and y 440 to 640. The corner keeps its 10 units, and the
        // middle takes what is left between the borders.
        Assert.Equal(new Vector2(760, 440), corner.bl);
        Assert.Equal(new Vector2(770, 450), corner.tr);
        var middle = renderer.quads[4];
        Assert.Equal(new Vector2(770, 450), middle.bl);
        Assert.Equal(new Vector2(1150, 630), middle.tr);
    }

    [Theory]
    [InlineData(0.25f, 1)]
    [InlineData(0.5f, 2)]
    [InlineData(1f, 4)]
    public void A_radial_fill_covers_its_share_of_the_square(float amount, int quarters)
    {
        var img = Image("gauge", canvas.transform, Vector2.Zero, new Vector2(100, 100));
        img.type = Engine.Image.Type.Filled;
        img.fillMethod = Engine.Image.FillMethod.Radial360;
        img.fillAmount = amount;
        var outline = Engine.Image.RadialOutline(new Rect(-50, -50, 100, 100), amount, 0, true);
        // The square is centred on the origin, so each pair of neighbouring points forms a
        // triangle with the centre, and half the cross product is its area. A quarter gives 50 *
        // 50 = 2500.
        float area = 0;
        for (int i = 0; i + 1 < outline.Count; i++)
        {
            var a = outline[i];
            var b = outline[i + 1];
            area += MathF.Abs(a.X * b.Y - a.Y * b.X) / 2;
        }
        Assert.Equal(2500f * quarters, area, 1);
        // Clockwise from the bottom: the first quarter is the lower-left one.
        Assert.True(Vector2.Distance(new Vector2(0, -50), outline[0]) < 1e-3f);
        if (quarters == 1) Assert.True(Vector2.Distance(new Vector2(-50, 0), outline[^1]) < 1e-3f);
    }

    [Fact]
    public void Preserve_aspect_fits_the_sprite_inside_the_rectangle()
    {
        var img = Image("photo", canvas.transform, Vector2.Zero, new Vector2(400, 100));
        img.sprite = Sprite.Create(new Texture2D(20, 10));
        img.preserveAspect = true;
        // The sprite is twice as wide as high, so the height of 100 is the limit: the width
        // becomes 200 and is centred.
        Assert.Equal(new Rect(-100, -50, 200, 100), img.DrawRect());
    }

    [Fact]
    public void A_horizontal_fill_draws_the_filled_part_only()
    {
        var img = Image("bar", canvas.transform, Vector2.Zero, new Vector2(400, 50));
        img.type = Engine.Image.Type.Filled;
        img.fillAmount = 0.25f;
        UiDraw.DrawCanvases(host.context, renderer);
        var q = Assert.Single(renderer.quads);
        // The bar starts at x = 760, and a quarter of its 400 width is 100.
        Assert.Equal(760 + 100, q.tr.X, 3);
    }

    [Fact]
    public void Group_alpha_multiplies_down_nested_groups()
    {
        var outer = Rect("outer", canvas.transform, Vector2.Zero, new Vector2(100, 100));
        outer.gameObject.AddComponent<CanvasGroup>().alpha = 0.5f;
        var inner = Rect("inner", outer, Vector2.Zero, new Vector2(100, 100));
        inner.gameObject.AddComponent<CanvasGroup>().alpha = 0.5f;
        var img = Image("img", inner, Vector2.Zero, new Vector2(50, 50));
        img.color = new Color(1, 1, 1, 0.8f);
        UiDraw.DrawCanvases(host.context, renderer);
        // The image's own alpha is multiplied by both groups: 0.8 * 0.5 * 0.5 = 0.2.
        Assert.Equal(0.2f, Assert.Single(renderer.quads).color.a, 4);
    }
}

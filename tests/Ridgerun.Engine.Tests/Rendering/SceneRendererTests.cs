/*
 * Checks what SceneRenderer.Draw sends to a renderer for a scene of sprites and one main camera.
 * The constructor hooks Draw into the host's frame, so a test arranges sprites, calls host.Step()
 * and then reads the recorder's commands and vertices or the sprites' isVisible. Each step
 * replaces the commands of the one before, so assertions describe the latest frame. xUnit builds a
 * new instance per test and disposes it afterwards, so host and recorder are not shared between
 * tests.
 */
using Ridgerun.Engine;

namespace Ridgerun.Engine.Tests;

/// <summary>Drawing a scene headless through the recording renderer: order, culling, visibility.</summary>
public sealed class SceneRendererTests : IDisposable
{
    private readonly SimulationHost host = new();
    private readonly RecordingRenderer recorder = new(1280, 720);
    private readonly Texture2D texture = new(4, 4);

    public SceneRendererTests()
    {
        // The table every test here uses: the sorting-layer list is process-wide.
        SortingLayer.Define("Background", "Default", "Cars", "Effects");
        host.headless.renderHook = ctx => SceneRenderer.Draw(ctx, recorder);
        var cam = new GameObject("cam") { tag = Camera.MainCameraTag };
        cam.transform.position = new Vector3(0, 0, -10);
        // Half the height is 5 and half the width is 5 * 1280 / 720 = 8.89, from the recorder's
        // size; the culling cases are placed against these edges.
        cam.AddComponent<Camera>().orthographicSize = 5f; // view: x -8.89..8.89, y -5..5
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Adds a one-unit square centred on (x, y). The order of calls is the creation order that
    /// settles ties. The first recorded vertex is on the left edge, so a sprite at 4 records 3.5
    /// and DrawnXs adds the half unit back.
    /// </summary>
    private SpriteRenderer Sprite(string name, float x, float y, string layer = "Default", int order = 0)
    {
        var go = new GameObject(name);
        go.transform.position = new Vector3(x, y, 0);
        var r = go.AddComponent<SpriteRenderer>();
        r.sprite = new Sprite(texture, pixelsPerUnit: 4); // one unit square
        r.sortingLayerName = layer;
        r.sortingOrder = order;
        r.color = new Color(1, 1, 1, 0.5f + order / 100f);
        return r;
    }

    /// <summary>The x of each quad drawn, in draw order (the sprites are told apart by position).</summary>
    private List<float> DrawnXs() =>
        recorder.commands.Where(c => c.kind == DrawKind.Quad).Select(c => (recorder.positions[c.firstVertex].X + 0.5f)).ToList();

    /// <summary>
    /// The layer decides before the order does: sky has order 100 yet comes first, and effect has
    /// -5 yet comes last. Within Cars, 1 precedes 2; the three in Default share order 0 and keep
    /// creation order.
    /// </summary>
    [Fact]
    public void Draws_by_sorting_layer_then_order_then_creation()
    {
        Sprite("effect", 4, 0, "Effects", -5);
        Sprite("car-front", 3, 0, "Cars", 2);
        Sprite("car-back", 2, 0, "Cars", 1);
        Sprite("sky", 1, 0, "Background", 100);
        Sprite("default-a", -1, 0);
        Sprite("default-b", -2, 0);
        Sprite("unknown-layer", -3, 0, "NoSuchLayer"); // sorts as Default
        host.Step();
        Assert.Equal([1f, -1f, -2f, -3f, 2f, 3f, 4f], DrawnXs());
    }

    [Fact]
    public void Changing_order_or_layer_takes_effect_on_the_next_frame()
    {
        var a = Sprite("a", 1, 0);
        var b = Sprite("b", 2, 0);
        host.Step();
        Assert.Equal([1f, 2f], DrawnXs());
        a.sortingOrder = 5;
        host.Step();
        Assert.Equal([2f, 1f], DrawnXs());
        // A later layer outweighs a higher order: b at order 0 in Effects is drawn after a at
        // order 5 in Default.
        b.sortingLayerName = "Effects";
        host.Step();
        Assert.Equal([1f, 2f], DrawnXs());
    }

    [Fact]
    public void Renderers_outside_the_view_are_culled_and_not_visible()
    {
        var inside = Sprite("inside", 0, 0);
        var edge = Sprite("edge", 9.3f, 0); // spans 8.8..9.8, the view ends at 8.89
        // Spans 9.5..10.5, wholly past the right edge; the next one spans -6.5..-5.5, wholly under
        // the bottom edge at -5.
        var outside = Sprite("outside", 10f, 0);
        var below = Sprite("below", 0, -6f);
        host.Step();
        Assert.True(inside.isVisible);
        Assert.True(edge.isVisible);
        Assert.False(outside.isVisible);
        Assert.False(below.isVisible);
        Assert.Equal(2, DrawnXs().Count);

        // The camera moves right: what was outside comes in, the centre leaves.
        Camera.main!.transform.position = new Vector3(12, 0, -10);
        host.Step();
        Assert.False(inside.isVisible);
        Assert.True(outside.isVisible);
    }

    [Fact]
    public void Disabled_or_inactive_renderers_are_not_drawn_and_not_visible()
    {
        var a = Sprite("a", 1, 0);
        var b = Sprite("b", 2, 0);
        var c = Sprite("c", 3, 0);
        host.Step();
        Assert.True(a.isVisible && b.isVisible && c.isVisible);
        a.enabled = false;
        b.gameObject.SetActive(false);
        EngineObject.Destroy(c.gameObject);
        host.Step();
        Assert.Empty(DrawnXs());
        Assert.False(a.isVisible);
        Assert.False(b.isVisible);
        a.enabled = true;
        b.gameObject.SetActive(true);
        host.Step();
        Assert.Equal([1f, 2f], DrawnXs()); // back in creation order
    }

    [Fact]
    public void Visibility_is_kept_up_to_date_headless_without_a_renderer()
    {
        // With no hook to call Draw, the step itself has to keep isVisible current, both on
        // entering the view and on leaving it.
        host.headless.renderHook = null;
        var s = Sprite("s", 0, 0);
        host.Step();
        Assert.True(s.isVisible);
        s.transform.position = new Vector3(0, 20, 0);
        host.Step();
        Assert.False(s.isVisible);
    }

    [Fact]
    public void Sprite_quad_follows_pivot_rotation_scale_and_flip()
    {
        var s = Sprite("s", 2, 1);
        s.sprite = new Sprite(texture, new Rect(0, 0, 4, 2), new Vector2(0, 0), pixelsPerUnit: 2); // 2 x 1 units, pivot bottom-left
        s.transform.localRotation = 90;
        s.transform.localScale = new Vector3(2, 1, 1);
        // The flip changes the texture coordinates and not the corners: mirroring the geometry
        // about this pivot would send the quad down to y -3 instead of up to 5.
        s.flipX = true;
        host.Step();
        var quad = recorder.commands.Single(c => c.kind == DrawKind.Quad);
        var v = recorder.VerticesOf(quad);
        // Width 2 scaled to 4 along local x, which points up after a quarter turn.
        AssertNear(new Vector2(2, 1), v[0]);
        // Corners run bottom-left, bottom-right, top-right, top-left of the unturned sprite. A
        // quarter turn takes local (x, y) to (-y, x), so the scaled corner (4, 0) becomes (0, 4)
        // and lands on (2, 5).
        AssertNear(new Vector2(2, 5), v[1]);
        AssertNear(new Vector2(1, 5), v[2]);
        AssertNear(new Vector2(1, 1), v[3]);
        // Mirrored: the left edge samples the right of the sprite's rectangle; v runs down the upper half of the texture.
        Assert.Equal(1f, quad.rect.x, 4);
        Assert.Equal(-1f, quad.rect.width, 4);
        Assert.Equal(0f, quad.rect.y, 4);
        Assert.Equal(0.5f, quad.rect.height, 4);
        Assert.Equal(1f, s.bounds.min.X, 4);
        Assert.Equal(5f, s.bounds.max.Y, 4);
    }

    [Fact]
    public void A_tiled_sprite_repeats_across_its_size_and_cuts_the_last_tile()
    {
        var s = Sprite("ground", 0, 0);
        s.drawMode = SpriteDrawMode.Tiled;
        // Tiles start at the left edge: -1.25..-0.25, -0.25..0.75 and 0.75..1.25. The last is half
        // a tile, so its texture width is halved too; otherwise the picture would be squeezed.
        s.size = new Vector2(2.5f, 1f); // one-unit tiles, pivot in the middle: x -1.25..1.25
        host.Step();
        var quads = recorder.commands.Where(c => c.kind == DrawKind.Quad).ToList();
        Assert.Equal(3, quads.Count);
        Assert.Equal(-1.25f, recorder.VerticesOf(quads[0])[0].X, 4);
        var last = recorder.VerticesOf(quads[2]);
        Assert.Equal(0.5f, last[1].X - last[0].X, 4);
        Assert.Equal(0.5f, quads[2].rect.width, 4); // half the texture across
        Assert.Equal(1f, quads[0].rect.width, 4);
        Assert.Equal(2.5f, s.bounds.size.X, 4);
    }

    [Fact]
    public void Clear_colour_is_the_main_cameras_background()
    {
        Camera.main!.backgroundColor = new Color(0.25f, 0.5f, 0.75f);
        host.Step();
        Assert.Equal(new Color(0.25f, 0.5f, 0.75f), recorder.clearColor);
        // Even a scene without sprites opens the world pass, at the camera's orthographicSize, and
        // then the screen pass.
        Assert.Equal(DrawKind.BeginWorld, recorder.commands[0].kind);
        Assert.Equal(5f, recorder.commands[0].size);
        Assert.Equal(DrawKind.BeginScreen, recorder.commands[^1].kind);
    }

    private static void AssertNear(Vector2 expected, Vector2 actual)
    {
        Assert.True(Vector2.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
    }
}

/*
 * Checks how canvas scaling, anchors, pivots and offsets turn into rectangles on screen. Screen
 * rectangles are in pixels, while rect, sizeDelta and the offsets are in canvas units, and the
 * canvas scale factor links the two. Tests that depend on a window size set it first and step the
 * host before reading a screen rectangle that relies on the new scale.
 */
using Ridgerun.Engine;
using static Ridgerun.Engine.Tests.UI.UiTestKit;

namespace Ridgerun.Engine.Tests.UI;

public sealed class LayoutTests : IDisposable
{
    private readonly SimulationHost host = new();
    public void Dispose() => host.Dispose();

    /// <summary>
    /// The ratios are taken against 1920 x 1080. At 1920 x 540 they are 1 for width and 0.5 for
    /// height, and match picks between them. Halfway gives the square root of 1 * 0.5, about
    /// 0.7071, and not the plain average of 0.75.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 0.5f, 1f)]
    [InlineData(1280, 720, 0.5f, 0.6666667f)]
    [InlineData(3840, 2160, 0f, 2f)]
    [InlineData(1920, 540, 0f, 1f)]
    [InlineData(1920, 540, 1f, 0.5f)]
    [InlineData(1920, 540, 0.5f, 0.70710677f)]
    public void Scale_with_screen_size_blends_width_and_height_ratios(int w, int h, float match, float expected)
    {
        var scaler = new GameObject("s").AddComponent<CanvasScaler>();
        scaler.matchWidthOrHeight = match;
        Assert.Equal(expected, scaler.ComputeScaleFactor(w, h), 4);
    }

    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(1280, 720)]
    [InlineData(1000, 1000)]
    public void A_corner_anchored_rectangle_keeps_its_distance_from_the_corner_in_canvas_units(int w, int h)
    {
        host.SetScreenSize(w, h);
        var canvas = MakeCanvas();
        var rt = Rect("badge", canvas.transform, new Vector2(-20, -20), new Vector2(200, 100));
        // With both anchors and the pivot on the upper right corner, the position of (-20, -20) is
        // the gap between the two corners.
        rt.anchorMin = rt.anchorMax = Vector2.One;
        rt.pivot = Vector2.One;
        host.Step();

        // The scale is read from the canvas because the square window has different width and
        // height ratios; the expected pixels follow from whatever blend the canvas uses.
        float s = canvas.scaleFactor;
        var r = rt.screenRect;
        Assert.Equal(w - 20 * s, r.xMax, 3);
        Assert.Equal(h - 20 * s, r.yMax, 3);
        Assert.Equal(200 * s, r.width, 3);
        Assert.Equal(100 * s, r.height, 3);
    }

    [Fact]
    public void Stretched_rectangle_follows_the_window_when_it_is_resized()
    {
        host.SetScreenSize(1920, 1080);
        var canvas = MakeCanvas();
        var rt = Rect("panel", canvas.transform, Vector2.Zero, Vector2.Zero);
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.One;
        rt.offsetMin = new Vector2(10, 20);
        rt.offsetMax = new Vector2(-30, -40);
        host.Step();
        // The left and lower offsets set the origin, and the size loses both sides: 10 + 30 across
        // and 20 + 40 up.
        Assert.Equal(new Rect(10, 20, 1920 - 40, 1080 - 60), rt.screenRect);

        host.SetScreenSize(960, 540);
        host.Step();
        // Scale 0.5: the offsets halve on screen, the canvas stays 1920 x 1080 units.
        Assert.Equal(0.5f, canvas.scaleFactor, 4);
        Assert.Equal(new Rect(5, 10, 960 - 20, 540 - 30), rt.screenRect);
        // In canvas units the size is unchanged by the resize: 1920 - 40 = 1880 and 1080 - 60 =
        // 1020.
        Assert.Equal(new Vector2(1880, 1020), rt.rect.size);
        Assert.Equal(new Vector2(10, 20), rt.offsetMin);
        Assert.Equal(new Vector2(-30, -40), rt.offsetMax);
    }

    [Fact]
    public void Reparenting_keeps_the_anchored_position_against_the_new_parent()
    {
        host.SetScreenSize(1920, 1080);
        var canvas = MakeCanvas();
        var panel = Rect("panel", canvas.transform, new Vector2(100, 0), new Vector2(400, 300));
        var child = (RectTransform)GameObject.CreateUI("child").transform;
        // Anchors and pivot at zero make the anchored position the distance between the lower left
        // corners of parent and child.
        child.anchorMin = child.anchorMax = Vector2.Zero;
        child.pivot = Vector2.Zero;
        child.sizeDelta = new Vector2(10, 10);
        child.anchoredPosition = new Vector2(50, 60);

        child.SetParent(panel, false);
        Assert.Equal(new Vector2(50, 60), child.anchoredPosition);
        // The panel's lower-left corner is at (960 + 100 - 200, 540 - 150).
        Assert.Equal(new Rect(860 + 50, 390 + 60, 10, 10), child.screenRect);

        // The shrunken panel stays centred at (1060, 540), so its lower left corner moves to (960,
        // 490). The child follows at once, without a step.
        panel.sizeDelta = new Vector2(200, 100);
        Assert.Equal(new Rect(960 + 50, 490 + 60, 10, 10), child.screenRect);
    }

    [Fact]
    public void Moving_the_transform_directly_moves_the_anchored_position()
    {
        var canvas = MakeCanvas();
        var rt = Rect("a", canvas.transform, new Vector2(10, 10), new Vector2(50, 50));
        rt.localPosition += new Vector3(5, -5, 0);
        // The shift of (5, -5) carries over to the anchored position: 10 + 5 = 15 and 10 - 5 = 5.
        Assert.Equal(new Vector2(15, 5), rt.anchoredPosition);
    }

    /// <summary>
    /// The parent is 100 wide. From the left, 10 in and 30 wide gives 10 to 40; from the right, the
    /// far edge is at 100 - 10 = 90 and the near one at 90 - 30 = 60.
    /// </summary>
    [Theory]
    [InlineData(RectTransform.Edge.Left, 10f, 30f, 0f, 0f, 10f, 40f)]
    [InlineData(RectTransform.Edge.Right, 10f, 30f, 1f, 1f, 60f, 90f)]
    public void Inset_from_an_edge_places_the_rectangle_that_far_in(RectTransform.Edge edge, float inset, float size, float aMin, float aMax, float x0, float x1)
    {
        host.SetScreenSize(1920, 1080);
        var canvas = MakeCanvas();
        var parent = Rect("p", canvas.transform, Vector2.Zero, new Vector2(100, 100));
        var rt = Rect("c", parent, Vector2.Zero, new Vector2(20, 20));
        rt.SetInsetAndSizeFromParentEdge(edge, inset, size);
        Assert.Equal(aMin, rt.anchorMin.X);
        Assert.Equal(aMax, rt.anchorMax.X);
        var pr = parent.screenRect;
        Assert.Equal(pr.xMin + x0, rt.screenRect.xMin, 3);
        Assert.Equal(pr.xMin + x1, rt.screenRect.xMax, 3);
    }

    [Fact]
    public void Size_with_current_anchors_accounts_for_the_stretch()
    {
        var canvas = MakeCanvas();
        var parent = Rect("p", canvas.transform, Vector2.Zero, new Vector2(300, 100));
        var rt = Rect("c", parent, Vector2.Zero, Vector2.Zero);
        rt.anchorMin = new Vector2(0, 0.5f);
        rt.anchorMax = new Vector2(1, 0.5f);
        rt.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, 120);
        Assert.Equal(120, rt.rect.width, 3);
        // The anchors already stretch over the parent's 300, so a width of 120 needs a sizeDelta
        // of 120 - 300 = -180.
        Assert.Equal(-180, rt.sizeDelta.X, 3);
    }
}

/*
 * Checks which UI element receives the pointer and how buttons react to it. The hit tests ask the
 * event system directly through TopAt, while the click tests step the host first and then send
 * pointer input through it. At the 1920 x 1080 screen used here the canvas scale is 1, so a
 * rectangle at position zero is centred on (960, 540) and its sizes can be read as pixels.
 */
using Ridgerun.Engine;
using static Ridgerun.Engine.Tests.UI.UiTestKit;

namespace Ridgerun.Engine.Tests.UI;

public sealed class HitTestTests : IDisposable
{
    private readonly SimulationHost host = new();
    public HitTestTests() => host.SetScreenSize(1920, 1080);
    public void Dispose() => host.Dispose();

    /// <summary>
    /// The raycast list is ordered front to back, so its first entry is the element that would get
    /// the pointer; null means nothing was hit.
    /// </summary>
    private string? TopAt(Vector2 p)
    {
        var hits = EventSystem.current!.RaycastAll(p);
        return hits.Count == 0 ? null : hits[0].gameObject.name;
    }

    [Fact]
    public void The_later_sibling_is_on_top_within_a_canvas()
    {
        var canvas = MakeCanvas();
        Image("below", canvas.transform, Vector2.Zero, new Vector2(200, 200));
        Image("above", canvas.transform, new Vector2(50, 0), new Vector2(200, 200));
        // "below" spans x 860 to 1060 and "above" spans 910 to 1110, so 980 lies in both while 880
        // lies in "below" alone.
        Assert.Equal("above", TopAt(new Vector2(960 + 20, 540)));
        Assert.Equal("below", TopAt(new Vector2(960 - 80, 540)));
        Assert.Null(TopAt(new Vector2(10, 10)));
    }

    [Fact]
    public void A_higher_sorting_order_wins_over_hierarchy_order()
    {
        var top = MakeCanvas("top", sortingOrder: 5);
        var bottom = MakeCanvas("bottom", sortingOrder: 0);
        Image("onTop", top.transform, Vector2.Zero, new Vector2(100, 100));
        Image("onBottom", bottom.transform, Vector2.Zero, new Vector2(100, 100));
        Assert.Equal("onTop", TopAt(new Vector2(960, 540)));
        // The new order counts at the next raycast, without a frame in between.
        top.sortingOrder = -1;
        Assert.Equal("onBottom", TopAt(new Vector2(960, 540)));
    }

    [Fact]
    public void Transparent_pixels_below_the_alpha_threshold_let_the_pointer_through()
    {
        var canvas = MakeCanvas();
        Image("back", canvas.transform, Vector2.Zero, new Vector2(200, 200));
        var front = Image("front", canvas.transform, Vector2.Zero, new Vector2(200, 200));
        front.sprite = HalfTransparentSprite();
        front.alphaHitTestMinimumThreshold = 0.5f;
        // The two images cover the same area, so the answer depends on the sprite's alpha: the
        // left half is transparent and lets the point through, the right half is not.
        Assert.Equal("back", TopAt(new Vector2(960 - 50, 540)));
        Assert.Equal("front", TopAt(new Vector2(960 + 50, 540)));
        // A threshold of zero turns the alpha test off, and the transparent half catches the
        // pointer again.
        front.alphaHitTestMinimumThreshold = 0f;
        Assert.Equal("front", TopAt(new Vector2(960 - 50, 540)));
    }

    [Fact]
    public void Raycast_targets_off_hidden_or_disabled_are_skipped()
    {
        var canvas = MakeCanvas();
        Image("back", canvas.transform, Vector2.Zero, new Vector2(200, 200));
        // Each of the next three images is a later sibling than "back" and would cover it if its
        // own switch did not take it out of the raycast.
        var a = Image("decor", canvas.transform, Vector2.Zero, new Vector2(200, 200));
        a.raycastTarget = false;
        var b = Image("hidden", canvas.transform, Vector2.Zero, new Vector2(200, 200));
        b.gameObject.SetActive(false);
        var c = Image("disabled", canvas.transform, Vector2.Zero, new Vector2(200, 200));
        c.enabled = false;
        Assert.Equal("back", TopAt(new Vector2(960, 540)));
    }

    [Fact]
    public void A_tap_clicks_the_topmost_button_only()
    {
        var canvas = MakeCanvas();
        var clicks = new List<string>();
        // Both buttons write their name to the same list, so a click that leaked through to the
        // lower one would show up as a second entry.
        Button("under", canvas.transform, Vector2.Zero, new Vector2(300, 100), clicks);
        Button("over", canvas.transform, Vector2.Zero, new Vector2(300, 100), clicks);
        host.Step();
        host.Tap(new Vector2(960, 540));
        Assert.Equal(["over"], clicks);
    }

    [Fact]
    public void A_non_interactable_group_blocks_clicks_without_passing_them_on()
    {
        var canvas = MakeCanvas();
        var clicks = new List<string>();
        Button("under", canvas.transform, Vector2.Zero, new Vector2(300, 100), clicks);
        var panel = Rect("panel", canvas.transform, Vector2.Zero, new Vector2(400, 400));
        var group = panel.gameObject.AddComponent<CanvasGroup>();
        group.interactable = false;
        var (inner, _) = Button("inner", panel, Vector2.Zero, new Vector2(300, 100), clicks);
        host.Step();

        Assert.False(inner.IsInteractable());
        // "inner" cannot be clicked but still catches the ray, so the tap ends there and does not
        // reach "under".
        host.Tap(new Vector2(960, 540));
        Assert.Empty(clicks);

        // With the group out of the raycast, the same tap falls through to "under".
        group.blocksRaycasts = false;
        host.Tap(new Vector2(960, 540));
        Assert.Equal(["under"], clicks);
    }

    [Fact]
    public void Releasing_away_from_the_button_is_not_a_click_and_a_disabled_button_ignores_taps()
    {
        var canvas = MakeCanvas();
        var (button, clicks) = Button("b", canvas.transform, Vector2.Zero, new Vector2(300, 100));
        host.Step();
        host.PointerDown(new Vector2(960, 540));
        host.Step();
        // The button spans x 810 to 1110 and y 490 to 590, so the release at (100, 100) happens
        // well outside it.
        host.PointerMove(new Vector2(100, 100));
        host.Step();
        host.PointerUp();
        host.Step();
        Assert.Empty(clicks);

        button.interactable = false;
        host.Tap(new Vector2(960, 540));
        Assert.Empty(clicks);
        button.interactable = true;
        host.Tap(new Vector2(960, 540));
        Assert.Equal(["b"], clicks);
    }

    [Fact]
    public void A_pressed_button_is_tinted_and_drawn_four_units_lower()
    {
        var canvas = MakeCanvas();
        var (button, _) = Button("b", canvas.transform, Vector2.Zero, new Vector2(300, 100));
        var r = new FakeRenderer();
        host.Step();
        host.PointerDown(new Vector2(960, 540));
        // Several frames pass so that the tint has reached its final colour before it is compared.
        host.Step(10);
        UiDraw.DrawCanvases(host.context, r);
        var quad = Assert.Single(r.quads);
        // The button is 100 high, so its lower edge rests at 540 - 50 = 490; pressing draws it at
        // 486.
        Assert.Equal(540 - 50 - 4, quad.bl.Y, 3);
        Assert.Equal(button.colors.pressedColor, quad.color);

        host.PointerUp();
        host.Step(10);
        // A new frame is begun on the renderer so that quads[0] belongs to the released state and
        // not to the pressed one.
        r.BeginFrame(Color.black);
        UiDraw.DrawCanvases(host.context, r);
        Assert.Equal(540 - 50, r.quads[0].bl.Y, 3);
    }
}

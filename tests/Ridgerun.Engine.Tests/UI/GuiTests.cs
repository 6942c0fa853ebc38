/*
 * Checks that a GUI.Label call made during Update reaches the renderer on the next canvas draw and
 * lasts for that draw alone.
 */
using Ridgerun.Engine;

namespace Ridgerun.Engine.Tests.UI;

public sealed class GuiTests : IDisposable
{
    private readonly SimulationHost host = new();
    public void Dispose() => host.Dispose();

    private sealed class Fps : MonoBehaviour
    {
        public bool show = true;
        protected override void Update() { if (show) GUI.Label(new Rect(10, 20, 200, 40), "FPS: 60"); }
    }

    [Fact]
    public void A_label_asked_for_in_a_frame_is_drawn_once_from_the_top_left()
    {
        host.SetScreenSize(1280, 720);
        var fps = new GameObject("fps").AddComponent<Fps>();
        host.Step();
        var r = new FakeRenderer();
        UiDraw.DrawCanvases(host.context, r);
        Assert.Equal(["FPS: 60", "FPS: 60"], r.texts.Select(t => t.text));
        // GUI y runs down from the top and renderer y runs up, so 20 becomes 720 - 20 = 700.
        Assert.Equal(new Vector2(10, 700), r.texts[1].topLeft);
        r.BeginFrame(Color.black);
        // No step came between, so Update asked for nothing new and the label is gone.
        UiDraw.DrawCanvases(host.context, r);
        Assert.Empty(r.texts);

        fps.show = false;
        host.Step(3);
        UiDraw.DrawCanvases(host.context, r);
        Assert.Empty(r.texts);
    }
}

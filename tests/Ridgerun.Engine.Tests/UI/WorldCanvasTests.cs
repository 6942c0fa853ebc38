/*
 * Checks that a world-space canvas is drawn in the world pass, scaled to world units, and that a
 * raycast at the middle of the screen finds nothing. It builds a camera and a small name tag with
 * an image and a text, steps the host, and has SceneRenderer draw into a recording renderer. The
 * recorded commands then show the order and the sizes.
 */
using Ridgerun.Engine;
using static Ridgerun.Engine.Tests.UI.UiTestKit;

namespace Ridgerun.Engine.Tests.UI;

public sealed class WorldCanvasTests : IDisposable
{
    private readonly SimulationHost host = new();
    public void Dispose() => host.Dispose();

    [Fact]
    public void A_world_space_canvas_is_drawn_with_the_world_in_world_units_and_is_not_hit()
    {
        host.SetScreenSize(1280, 720);
        var cam = new GameObject("cam") { tag = Camera.MainCameraTag }.AddComponent<Camera>();
        cam.orthographicSize = 5;
        var tagGo = GameObject.CreateUI("nameTag");
        var canvas = tagGo.AddComponent<Canvas>();
        canvas.renderMode = Canvas.RenderMode.WorldSpace;
        canvas.sortingOrder = 3;
        var root = (RectTransform)tagGo.transform;
        root.sizeDelta = new Vector2(200, 60);
        // At this scale the 200 x 60 tag measures 2 x 0.6 world units.
        root.localScale = new Vector3(0.01f, 0.01f, 1);
        root.position = new Vector3(2, 1, 0);
        Image("flag", root, new Vector2(-70, 0), new Vector2(40, 40));
        var nick = Rect("nick", root, new Vector2(30, 0), new Vector2(140, 60)).gameObject.AddComponent<Text>();
        nick.text = "Guest";
        nick.fontSize = 30;
        host.Step();

        var r = new RecordingRenderer(1280, 720);
        SceneRenderer.Draw(host.context, r);
        int screenAt = r.commands.FindIndex(c => c.kind == DrawKind.BeginScreen);
        int quadAt = r.commands.FindIndex(c => c.kind == DrawKind.Quad);
        int textAt = r.commands.FindIndex(c => c.kind == DrawKind.Text && c.text == "Guest");
        // Commands before BeginScreen belong to the world pass. FindIndex gives -1 when nothing
        // matches, so the lower bound of 0 also proves the command was recorded.
        Assert.InRange(quadAt, 0, screenAt);
        Assert.InRange(textAt, 0, screenAt);
        var v = r.VerticesOf(r.commands[quadAt]);
        // The flag: 40 canvas units wide centred 70 units left of the tag's centre, at 0.01 world units per unit.
        Assert.Equal(2 - 0.7f - 0.2f, v[0].X, 4);
        Assert.Equal(1 - 0.2f, v[0].Y, 4);
        // The font size is scaled like the rectangles: 30 x 0.01.
        Assert.Equal(0.3f, r.commands[textAt].size, 4);

        Assert.Empty(EventSystem.current!.RaycastAll(new Vector2(640, 360)));
    }
}

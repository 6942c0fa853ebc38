using Ridgerun.Engine;

namespace Ridgerun.Engine.RaylibTests;

/// <summary>The real window under X: a known scene is drawn and the screenshot is checked pixel by pixel.</summary>
public sealed class WindowTests
{
    private static Texture2D Solid(Color c)
    {
        var t = new Texture2D(8, 8);
        for (int y = 0; y < 8; y++) for (int x = 0; x < 8; x++) t.SetPixel(x, y, c);
        return t;
    }

    private static SpriteRenderer Square(string name, Color c, Vector2 at, float size, int order)
    {
        var go = new GameObject(name);
        go.transform.position = at.XY0();
        go.transform.localScale = new Vector3(size, size, 1);
        var r = go.AddComponent<SpriteRenderer>();
        r.sprite = new Sprite(Solid(c), pixelsPerUnit: 8);
        r.sortingOrder = order;
        return r;
    }

    /// <summary>Waits a few frames, then at the end of one draws a clipped overlay straight through the renderer and grabs the frame.</summary>
    private sealed class Grab : MonoBehaviour
    {
        public Texture2D? shot;
        public IRenderer? renderer;
        protected override void Start() => StartCoroutine(Run());
        private IEnumerator<object?> Run()
        {
            for (int i = 0; i < 3; i++) yield return null;
            yield return WaitForEndOfFrame.Instance;
            var r = renderer!;
            r.BeginScreen();
            r.PushClip(new Rect(0, 0, 50, 40)); // bottom-left corner, in pixels from the bottom
            r.DrawQuad(default, new Rect(0, 0, 1, 1), new(0, 0), new(400, 0), new(400, 300), new(0, 300), new Color(1, 1, 0));
            r.PopClip();
            r.EndFrame();
            shot = ScreenCapture.CaptureScreenshotAsTexture();
        }
    }

    /// <summary>Top half magenta, bottom half cyan.</summary>
    private static Texture2D TwoTone()
    {
        var t = new Texture2D(4, 4) { smooth = false };
        for (int y = 0; y < 4; y++) for (int x = 0; x < 4; x++) t.SetPixel(x, y, y < 2 ? new Color(1, 0, 1) : new Color(0, 1, 1));
        return t;
    }

    [SkippableFact]
    public void Window_draws_the_scene_where_the_camera_says()
    {
        var display = XDisplay.Acquire(out var reason);
        Skip.If(display is null, reason);

        using var host = new GameHost(new RaylibPlatform(400, 300, vsync: false));
        var ctx = host.context;
        ctx.application.targetFrameRate = 0;

        var camGo = new GameObject("cam") { tag = Camera.MainCameraTag };
        camGo.transform.position = new Vector3(0, 0, -10);
        var cam = camGo.AddComponent<Camera>();
        cam.orthographicSize = 3f; // 300 px for 6 units: 50 px per unit; x spans -4..4
        cam.backgroundColor = new Color(0, 0, 1);

        var red = Square("red", new Color(1, 0, 0), new Vector2(-2, 1), 2, order: 0);      // pixels x 50..150, rows 50..150 from the top
        Square("green", new Color(0, 1, 0), new Vector2(-1.5f, 1), 1, order: 1); // x 100..150, rows 75..125, on top of red
        Square("white", new Color(1, 1, 1), new Vector2(2.5f, -2), 1, order: 0); // lower right
        Square("hidden", new Color(1, 1, 0), new Vector2(2.5f, -2), 1, order: -1); // under white
        // A concave textured shape: an L, x 0.5..2.5, y 0..2, with the notch at the top right.
        var shape = new GameObject("shape").AddComponent<ShapeRenderer>();
        shape.transform.position = new Vector3(0.5f, 0, 0);
        shape.points = [new(0, 0), new(2, 0), new(2, 1), new(1, 1), new(1, 2), new(0, 2)];
        shape.texture = TwoTone();
        shape.textureScale = new Vector2(2, 2);
        var label = new GameObject("label").AddComponent<TextMesh>();
        label.transform.position = new Vector3(-2.5f, -2f, 0);
        label.text = "HI";
        label.characterSize = 1f;
        // White on white: a sprite whose opaque middle is ringed by transparent black texels, magnified.
        Square("backdrop", new Color(1, 1, 1), new Vector2(0.2f, -1.6f), 2.4f, order: 5);
        var ringed = new Texture2D(4, 4);
        for (int y = 1; y < 3; y++) for (int x = 1; x < 3; x++) ringed.SetPixel(x, y, new Color(1, 1, 1));
        var fringe = new GameObject("fringe");
        fringe.transform.position = new Vector3(0.2f, -1.6f, 0);
        var fr = fringe.AddComponent<SpriteRenderer>();
        fr.sprite = new Sprite(ringed, pixelsPerUnit: 2); // 2 units: pixels 160..260, rows 180..280
        fr.sortingOrder = 6;
        var grab = new GameObject("grab").AddComponent<Grab>();
        grab.renderer = ((RaylibPlatform)host.platform).renderer;

        for (int i = 0; i < 20 && grab.shot is null; i++) host.RunFrame(1f / 60f);
        var shot = grab.shot;
        Assert.NotNull(shot);
        Assert.Equal(400, shot.width);
        Assert.Equal(300, shot.height);
        Assert.False(ctx.application.isPaused);

        AssertColor(shot, 5, 5, 0, 0, 255);        // background, top-left corner
        AssertColor(shot, 395, 295, 0, 0, 255);    // background, bottom-right corner
        AssertColor(shot, 70, 70, 255, 0, 0);      // red, away from green
        AssertColor(shot, 125, 100, 0, 255, 0);    // green drawn over red (higher order)
        AssertColor(shot, 325, 250, 255, 255, 255); // white over the yellow one below it (screen row 250 = world y -2)
        AssertColor(shot, 190, 100, 0, 0, 255);    // nothing right of the red square

        // Textured L: world x 0.5..1.5 is pixels 225..275; y 1..2 is rows 50..100, 0..1 is rows 100..150.
        AssertColor(shot, 240, 65, 255, 0, 255);   // upper half of the tile: the texture's top rows
        AssertColor(shot, 240, 140, 0, 255, 255);  // lower half
        AssertColor(shot, 300, 140, 0, 255, 255);  // the L's foot reaches right
        AssertColor(shot, 300, 65, 0, 0, 255);     // the notch stays empty

        // Clipped overlay: only pixels x 0..50, rows 260..300 (the bottom 40) turned yellow.
        AssertColor(shot, 20, 290, 255, 255, 0);
        AssertColor(shot, 70, 290, 0, 0, 255);
        AssertColor(shot, 20, 250, 0, 0, 255);

        // "HI" centred on world (-2.5, -2): pixels around x 75, rows 225..275 hold white strokes and blue gaps.
        int white = 0, total = 0;
        for (int y = 228; y < 272; y++)
            for (int x = 40; x < 110; x++, total++)
                if (shot.GetPixel(x, y).ToBytes() is { r: > 200, g: > 200, b: > 200 }) white++;
        Assert.InRange(white, total / 10, total * 7 / 10);

        // Filtering blends towards the transparent texels' alpha only, never their black: no grey fringe.
        int darkest = 255;
        for (int x = 155; x < 265; x++)
        {
            var (pr, pg, pb, _) = shot.GetPixel(x, 230).ToBytes();
            darkest = Math.Min(darkest, Math.Min(pr, Math.Min(pg, pb)));
        }
        Assert.True(darkest >= 245, $"a fringe {darkest}/255 dark shows round a magnified sprite");

        // Changed pixels reach the screen after Apply (updated in place on the GPU).
        var tex = red.sprite!.texture;
        for (int y = 0; y < tex.height; y++) for (int x = 0; x < tex.width; x++) tex.SetPixel(x, y, new Color(1, 0.5f, 0));
        tex.Apply();
        var again = new GameObject("grab2").AddComponent<Grab>();
        again.renderer = grab.renderer;
        for (int i = 0; i < 20 && again.shot is null; i++) host.RunFrame(1f / 60f);
        Assert.NotNull(again.shot);
        AssertColor(again.shot, 70, 70, 255, 128, 0);

        // A wider window shows more world on each side at the same scale: the view's height stays 6 units.
        Raylib_cs.Raylib.SetWindowSize(480, 300);
        var wide = new GameObject("grab3").AddComponent<Grab>();
        wide.renderer = grab.renderer;
        for (int i = 0; i < 30 && wide.shot is null; i++) host.RunFrame(1f / 60f);
        Assert.NotNull(wide.shot);
        Assert.Equal((480, 300), (wide.shot.width, wide.shot.height));
        Assert.Equal((480, 300), (Screen.width, Screen.height));
        Assert.Equal(9.6f, cam.viewBounds.size.X, 3);
        AssertColor(wide.shot, 110, 70, 255, 128, 0); // the square moved right with the centre, 40 px
        AssertColor(wide.shot, 30, 70, 0, 0, 255);
    }

    private static void AssertColor(Texture2D shot, int x, int y, byte r, byte g, byte b)
    {
        var (pr, pg, pb, _) = shot.GetPixel(x, y).ToBytes();
        bool close = Math.Abs(pr - r) <= 8 && Math.Abs(pg - g) <= 8 && Math.Abs(pb - b) <= 8;
        Assert.True(close, $"pixel ({x},{y}) is {pr},{pg},{pb}; expected {r},{g},{b}");
    }
}

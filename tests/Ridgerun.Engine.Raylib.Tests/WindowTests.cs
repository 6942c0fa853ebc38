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

    private sealed class Grab : MonoBehaviour
    {
        public Texture2D? shot;
        public int afterFrames = 3;
        protected override void Start() => StartCoroutine(Run());
        private IEnumerator<object?> Run()
        {
            for (int i = 0; i < afterFrames; i++) yield return null;
            yield return WaitForEndOfFrame.Instance;
            shot = ScreenCapture.CaptureScreenshotAsTexture();
        }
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

        Square("red", new Color(1, 0, 0), new Vector2(-2, 1), 2, order: 0);      // pixels x 50..150, rows 50..150 from the top
        Square("green", new Color(0, 1, 0), new Vector2(-1.5f, 1), 1, order: 1); // x 100..150, rows 75..125, on top of red
        Square("white", new Color(1, 1, 1), new Vector2(2.5f, -2), 1, order: 0); // lower right
        Square("hidden", new Color(1, 1, 0), new Vector2(2.5f, -2), 1, order: -1); // under white
        var grab = new GameObject("grab").AddComponent<Grab>();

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
        AssertColor(shot, 260, 100, 0, 0, 255);    // nothing right of the red square
    }

    private static void AssertColor(Texture2D shot, int x, int y, byte r, byte g, byte b)
    {
        var (pr, pg, pb, _) = shot.GetPixel(x, y).ToBytes();
        bool close = Math.Abs(pr - r) <= 8 && Math.Abs(pg - g) <= 8 && Math.Abs(pb - b) <= 8;
        Assert.True(close, $"pixel ({x},{y}) is {pr},{pg},{pb}; expected {r},{g},{b}");
    }
}

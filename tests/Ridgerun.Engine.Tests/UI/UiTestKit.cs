/*
 * Gives the UI tests a ready host and canvas, short builders for UI objects, and a renderer that
 * records instead of drawing. CanvasTest sets the screen size and then makes the canvas; the test
 * runner creates a new instance for each test, so no state carries over. The builders stack:
 * Button calls Image, which calls Rect, and Rect creates the object under its parent. FakeRenderer
 * keeps its records until the next BeginFrame, so a test can draw and then inspect them.
 */
using Ridgerun.Engine;

namespace Ridgerun.Engine.Tests.UI;

/// <summary>A headless host with a 1920 x 1080 screen and one scaled canvas on it, for the UI tests.</summary>
public abstract class CanvasTest : IDisposable
{
    /// <summary>
    /// Created by the field initializer, so the host exists before the constructor makes the
    /// canvas.
    /// </summary>
    protected readonly SimulationHost host = new();
    protected readonly Canvas canvas;

    protected CanvasTest()
    {
        host.SetScreenSize(1920, 1080);
        canvas = UiTestKit.MakeCanvas();
    }

    public void Dispose() => host.Dispose();
}

/// <summary>Small builders for UI tests: a scaled canvas, rectangles, images and buttons placed by centre and size.</summary>
internal static class UiTestKit
{
    internal static Canvas MakeCanvas(string name = "canvas", int sortingOrder = 0, float match = 0.5f)
    {
        var go = GameObject.CreateUI(name);
        var scaler = go.AddComponent<CanvasScaler>();
        scaler.matchWidthOrHeight = match;
        var canvas = go.AddComponent<Canvas>();
        canvas.sortingOrder = sortingOrder;
        return canvas;
    }

    /// <summary>
    /// The centre is an offset from the anchor point with y pointing up; directly under the test
    /// canvas, zero is the middle of the screen, (960, 540).
    /// </summary>
    internal static RectTransform Rect(string name, Transform parent, Vector2 centre, Vector2 size)
    {
        var go = GameObject.CreateUI(name, parent);
        var rt = (RectTransform)go.transform;
        rt.sizeDelta = size;
        rt.anchoredPosition = centre;
        return rt;
    }

    internal static Image Image(string name, Transform parent, Vector2 centre, Vector2 size)
    {
        var img = Rect(name, parent, centre, size).gameObject.AddComponent<Image>();
        return img;
    }

    /// <summary>
    /// Passing one list to several buttons gives a single record of clicks in the order they
    /// happened, by button name. Without a list the button gets its own.
    /// </summary>
    internal static (Button button, List<string> clicks) Button(string name, Transform parent, Vector2 centre, Vector2 size, List<string>? clicks = null)
    {
        clicks ??= new List<string>();
        var img = Image(name, parent, centre, size);
        var b = img.gameObject.AddComponent<Button>();
        var log = clicks;
        b.onClick.AddListener(() => log.Add(name));
        return (b, clicks);
    }

    /// <summary>A texture whose left half is transparent and right half opaque.</summary>
    internal static Sprite HalfTransparentSprite(int w = 10, int h = 10)
    {
        var tex = new Texture2D(w, h);
        // Integer division puts the middle column of an odd width on the opaque side: width 10
        // clears columns 0 to 4, width 5 clears 0 and 1.
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                tex.SetPixel(x, y, x < w / 2 ? Color.clear : Color.white);
        return Sprite.Create(tex);
    }

    /// <summary>The centre of a rectangle on screen.</summary>
    internal static Vector2 ScreenCentre(RectTransform rt) => rt.screenRect.center;
}

/// <summary>A renderer that only records what it is asked to draw.</summary>
internal sealed class FakeRenderer : IRenderer
{
    /// <summary>
    /// Holds calls of different kinds in one sequence, so a test can check their order; the lists
    /// below hold the details.
    /// </summary>
    internal readonly List<string> log = new();
    internal readonly List<(string text, Vector2 topLeft, float size, Color color)> texts = new();
    internal readonly List<(TextureHandle tex, Vector2 bl, Vector2 tr, Color color)> quads = new();
    internal readonly List<Rect> clips = new();
    private int next;
    public int width => 1280;
    public int height => 720;
    /// <summary>
    /// Handles count up from 1 and are not reset by BeginFrame, so two textures do not share one.
    /// </summary>
    public TextureHandle CreateTexture(int width, int height, ReadOnlySpan<byte> rgba) => new(++next);
    public void DestroyTexture(TextureHandle texture) { }
    public void BeginFrame(Color clear) { log.Clear(); texts.Clear(); quads.Clear(); clips.Clear(); }
    public void BeginWorld(Vector2 center, float orthographicSize) { }
    public void BeginScreen() { }
    public void EndFrame() { }
    public void DrawQuad(TextureHandle texture, Rect uv, Vector2 bl, Vector2 br, Vector2 tr, Vector2 tl, Color tint)
    {
        log.Add("quad");
        // Two opposite corners are kept, which describe the quad fully while it is not rotated or
        // skewed.
        quads.Add((texture, bl, tr, tint));
    }
    public void DrawTriangles(ReadOnlySpan<Vector2> positions, ReadOnlySpan<Vector2> uvs, TextureHandle texture, Color tint) => log.Add("tris:" + positions.Length);
    public void DrawText(string text, Vector2 topLeft, float size, Color color)
    {
        log.Add("text:" + text);
        texts.Add((text, topLeft, size, color));
    }
    /// <summary>
    /// Half the size per character and one size high, whatever the letters are: "abcd" at 20
    /// measures 40 x 20. Expected positions in the tests rest on this.
    /// </summary>
    public Vector2 MeasureText(string text, float size) => new(text.Length * size * 0.5f, size);
    /// <summary>
    /// A pop does not remove the rectangle, so clips lists what was pushed since BeginFrame, not
    /// what is still active.
    /// </summary>
    public void PushClip(Rect rect) { log.Add("push"); clips.Add(rect); }
    public void PopClip() => log.Add("pop");
}

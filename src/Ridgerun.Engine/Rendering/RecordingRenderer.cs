/*
 * Records draw calls as a list of commands instead of rasterising them. Quads and triangles append
 * their vertices to shared position and uv lists, and the command keeps only the start index and
 * count. BeginFrame empties these lists, so a frame's recording can be read after EndFrame until
 * the next BeginFrame. Clip pushes and pops are counted along the way, and an unbalanced pair
 * throws.
 */
namespace Ridgerun.Engine;

public enum DrawKind { BeginWorld, BeginScreen, Quad, Triangles, Text, PushClip, PopClip }

/// <summary>
/// One recorded draw call. Quads and triangles keep their vertices in the renderer's
/// <see cref="RecordingRenderer.positions"/> (and <see cref="RecordingRenderer.uvs"/>) from
/// <see cref="firstVertex"/> on; a quad's four corners run bottom-left, bottom-right, top-right, top-left.
/// </summary>
public readonly record struct DrawCommand(
    DrawKind kind, TextureHandle texture, Color color, int firstVertex, int vertexCount,
    string? text = null, float size = 0, Rect rect = default, Vector2 center = default);

/// <summary>
/// A renderer without a window: it records what would be drawn, for tests and CPU benchmarks.
/// Text is measured approximately (a fixed advance per character).
/// </summary>
public sealed class RecordingRenderer : IRenderer
{
    /// <summary>Advance of one character, as a fraction of the text size.</summary>
    public const float CharAdvance = 0.55f;

    public int width { get; set; }
    public int height { get; set; }
    public readonly List<DrawCommand> commands = new();
    public readonly List<Vector2> positions = new();
    /// <summary>
    /// Runs parallel to positions: both drawing methods add one entry to each list per vertex, so a
    /// command's firstVertex indexes either.
    /// </summary>
    public readonly List<Vector2> uvs = new();
    public readonly Dictionary<int, (int width, int height)> textures = new();
    public Color clearColor { get; private set; }
    public int frames { get; private set; }
    private int nextTexture;
    private int clipDepth;

    public RecordingRenderer(int width = 1280, int height = 720)
    {
        this.width = width;
        this.height = height;
    }

    public TextureHandle CreateTexture(int w, int h, ReadOnlySpan<byte> rgba)
    {
        // Incrementing first makes the first id 1, so a created texture is not handed id 0.
        var t = new TextureHandle(++nextTexture);
        textures[t.id] = (w, h);
        return t;
    }

    public void DestroyTexture(TextureHandle texture) => textures.Remove(texture.id);

    /// <summary>
    /// Textures and their ids outlive the frame; only the recording and the clip depth start over.
    /// Resetting the depth keeps a clip left open in one frame from failing the next.
    /// </summary>
    public void BeginFrame(Color clear)
    {
        commands.Clear();
        positions.Clear();
        uvs.Clear();
        clipDepth = 0;
        clearColor = clear;
        frames++;
    }

    /// <summary>
    /// The command's size field carries the orthographic size here, whereas for text it is the text
    /// size.
    /// </summary>
    public void BeginWorld(Vector2 center, float orthographicSize) =>
        commands.Add(new DrawCommand(DrawKind.BeginWorld, default, default, positions.Count, 0, size: orthographicSize, center: center));

    public void BeginScreen() => commands.Add(new DrawCommand(DrawKind.BeginScreen, default, default, positions.Count, 0));

    /// <summary>
    /// Throws only for clips still open, since a surplus pop has already thrown in PopClip.
    /// </summary>
    public void EndFrame()
    {
        if (clipDepth != 0) throw new InvalidOperationException($"{clipDepth} clip rectangle(s) left open at the end of the frame");
    }

    public void DrawQuad(TextureHandle texture, Rect uv, Vector2 bl, Vector2 br, Vector2 tr, Vector2 tl, Color tint)
    {
        commands.Add(new DrawCommand(DrawKind.Quad, texture, tint, positions.Count, 4, rect: uv));
        positions.Add(bl); positions.Add(br); positions.Add(tr); positions.Add(tl);
        // Texture v runs downwards, so the bottom corners take yMax. A uv rectangle of (0, 0, 1,
        // 1) gives (0,1), (1,1), (1,0), (0,0), in the same corner order as the positions.
        uvs.Add(new(uv.x, uv.yMax)); uvs.Add(new(uv.xMax, uv.yMax)); uvs.Add(new(uv.xMax, uv.y)); uvs.Add(new(uv.x, uv.y));
    }

    public void DrawTriangles(ReadOnlySpan<Vector2> pos, ReadOnlySpan<Vector2> uv, TextureHandle texture, Color tint)
    {
        if (pos.Length % 3 != 0) throw new ArgumentException("a triangle list needs three vertices per triangle", nameof(pos));
        commands.Add(new DrawCommand(DrawKind.Triangles, texture, tint, positions.Count, pos.Length));
        for (int i = 0; i < pos.Length; i++)
        {
            positions.Add(pos[i]);
            // Missing uvs are filled with zero, so an untextured caller may pass an empty span and
            // the two lists still stay the same length.
            uvs.Add(i < uv.Length ? uv[i] : Vector2.Zero);
        }
    }

    public void DrawText(string text, Vector2 topLeft, float size, Color color)
    {
        var m = MeasureText(text, size);
        // With y up, the rectangle starts at the lower-left corner, one text height below topLeft.
        // "ab" at size 20 from (10, 100) measures 22 by 20 and is recorded as (10, 80, 22, 20).
        commands.Add(new DrawCommand(DrawKind.Text, default, color, positions.Count, 0, text, size, new Rect(topLeft.X, topLeft.Y - m.Y, m.X, m.Y)));
    }

    /// <summary>
    /// The width comes from the longest line and the height from the line count: "ab\ncde" at size
    /// 10 gives 3 * 10 * 0.55 = 16.5 by 20. Empty text has no width but is still one line high.
    /// </summary>
    public Vector2 MeasureText(string text, float size)
    {
        int lines = 1, longest = 0, current = 0;
        foreach (var ch in text)
        {
            if (ch == '\n') { lines++; current = 0; continue; }
            current++;
            if (current > longest) longest = current;
        }
        return new Vector2(longest * size * CharAdvance, lines * size);
    }

    public void PushClip(Rect rect)
    {
        clipDepth++;
        commands.Add(new DrawCommand(DrawKind.PushClip, default, default, positions.Count, 0, rect: rect));
    }

    public void PopClip()
    {
        // Checked before anything changes, so a failed pop leaves the depth at zero and records no
        // command.
        if (clipDepth == 0) throw new InvalidOperationException("PopClip without a PushClip");
        clipDepth--;
        commands.Add(new DrawCommand(DrawKind.PopClip, default, default, positions.Count, 0));
    }

    /// <summary>The texts drawn in the last frame, in order.</summary>
    public IEnumerable<string> Texts => commands.Where(c => c.kind == DrawKind.Text).Select(c => c.text!);

    /// <summary>The vertices of one recorded command.</summary>
    public ReadOnlySpan<Vector2> VerticesOf(in DrawCommand c) =>
        System.Runtime.InteropServices.CollectionsMarshal.AsSpan(positions).Slice(c.firstVertex, c.vertexCount);
}

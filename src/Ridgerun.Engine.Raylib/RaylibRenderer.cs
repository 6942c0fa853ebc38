using Raylib_cs;
using RlTexture = Raylib_cs.Texture2D;

namespace Ridgerun.Engine;

/// <summary>
/// Draws through Raylib's batched immediate mode. Views are set as y-up orthographic projections
/// (world: camera centre and half-height; screen: pixels from the bottom-left), so nothing is
/// flipped by hand; text is laid out from the font atlas and drawn as quads.
/// </summary>
internal sealed unsafe class RaylibRenderer : IRenderer, IDisposable
{
    /// <summary>Vertices per batch chunk of a triangle list (Raylib flushes its batch when full).</summary>
    private const int TriangleChunk = 3 * 512;

    private readonly Dictionary<int, RlTexture> textures = new();
    /// <summary>Textures uploaded and not yet freed.</summary>
    internal int textureCount => textures.Count;
    /// <summary>Textures whose images were collected, freed at the start of the next frame on the window's thread.</summary>
    private readonly System.Collections.Concurrent.ConcurrentQueue<TextureHandle> released = new();
    private readonly FontAtlas font;
    private readonly Stack<(int x, int y, int w, int h)> clips = new();
    /// <summary>Bytes of pictures uploaded this frame: after a scene's worth, the C heap is trimmed.</summary>
    private long uploaded;
    private const long TrimAfterUploadBytes = 1 << 20;
    /// <summary>Bytes of pictures uploaded since the last full collection this renderer asked for.</summary>
    private long uploadedSinceCollection;
    /// <summary>
    /// A scene's pictures are drawn into managed arrays, large objects that only a full collection
    /// frees once uploaded: a scene of 15-20 MB of pictures would hold them all beside their GL
    /// copies. A full collection every this many bytes keeps the drawn ones to about this much.
    /// </summary>
    private const long CollectAfterUploadBytes = 8 << 20;
    private int frameWidth = 1, frameHeight = 1;
    private Vector2 viewOrigin;
    private float pixelsPerUnit = 1f;

    /// <summary>
    /// Mipmapped sprites: smooth when drawn small. Software GL (no GPU) samples mipmapped textures
    /// several times slower, so there sprites go without; text keeps its mipmaps either way.
    /// </summary>
    private readonly bool mipmaps;

    internal RaylibRenderer()
    {
        font = FontAtlas.Load();
        var gpu = GpuInfo.RendererName();
        mipmaps = !GpuInfo.IsSoftware(gpu);
        description = $"Text font: {font.source}; GL: {(gpu.Length > 0 ? gpu : "unknown")}{(mipmaps ? "" : " (software: sprites without mipmaps)")}";
    }

    /// <summary>The font and GL in use, for the log (the window opens before the log does).</summary>
    internal readonly string description;

    internal string fontSource => font.source;
    internal PixelFormat fontFormat => font.format;

    public int width => Math.Max(1, Raylib.GetScreenWidth());
    public int height => Math.Max(1, Raylib.GetScreenHeight());

    public TextureHandle CreateTexture(int w, int h, ReadOnlySpan<byte> rgba)
    {
        if (rgba.Length != w * h * 4) throw new ArgumentException("pixel buffer does not match the size", nameof(rgba));
        uploaded += rgba.Length;
        uploadedSinceCollection += rgba.Length;
        if (uploadedSinceCollection >= CollectAfterUploadBytes)
        {
            // The pictures uploaded before this one were let go by their textures.
            uploadedSinceCollection = rgba.Length;
            GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: false);
        }
        uint id;
        using (var premultiplied = new Premultiply.Staged(rgba)) id = Rlgl.LoadTexture(premultiplied.pointer, w, h, PixelFormat.UncompressedR8G8B8A8, 1);
        if (id == 0) return default;
        var t = new RlTexture { Id = id, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        // Mipmaps keep sprites drawn small (garage pictures, flags) from shimmering.
        if (mipmaps) Raylib.GenTextureMipmaps(ref t);
        textures[(int)id] = t;
        SetTextureSampling(new TextureHandle((int)id), true, false);
        return new TextureHandle((int)id);
    }

    public void DestroyTexture(TextureHandle texture)
    {
        if (!textures.Remove(texture.id, out var t)) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.UnloadTexture(t.Id);
    }

    public bool UpdateTexture(TextureHandle texture, int w, int h, ReadOnlySpan<byte> rgba)
    {
        if (!textures.TryGetValue(texture.id, out var t) || t.Width != w || t.Height != h || rgba.Length != w * h * 4) return false;
        Rlgl.DrawRenderBatchActive();
        uploaded += rgba.Length;
        using (var premultiplied = new Premultiply.Staged(rgba)) Rlgl.UpdateTexture(t.Id, 0, 0, w, h, PixelFormat.UncompressedR8G8B8A8, premultiplied.pointer);
        if (t.Mipmaps > 1) Raylib.GenTextureMipmaps(ref t);
        return true;
    }

    public void ReleaseTextureLater(TextureHandle texture) => released.Enqueue(texture);

    public void SetTextureSampling(TextureHandle texture, bool smooth, bool repeat)
    {
        if (!textures.TryGetValue(texture.id, out var t)) return;
        Raylib.SetTextureFilter(t, !smooth ? TextureFilter.Point : t.Mipmaps > 1 ? TextureFilter.Trilinear : TextureFilter.Bilinear);
        Raylib.SetTextureWrap(t, repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
    }

    public void BeginFrame(Color clear)
    {
        frameWidth = width;
        frameHeight = height;
        while (released.TryDequeue(out var gone)) DestroyTexture(gone);
        Raylib.BeginDrawing();
        Raylib.ClearBackground(ToRl(clear));
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        // Views are y-up, so the winding of everything flips; shapes are drawn from both sides.
        Rlgl.DisableBackfaceCulling();
        clips.Clear();
        Rlgl.DisableScissorTest();
    }

    public void BeginWorld(Vector2 center, float orthographicSize)
    {
        float halfH = Math.Max(orthographicSize, 1e-4f);
        float halfW = halfH * frameWidth / frameHeight;
        SetView(center.X - halfW, center.X + halfW, center.Y - halfH, center.Y + halfH);
        viewOrigin = new Vector2(center.X - halfW, center.Y - halfH);
        pixelsPerUnit = frameHeight / (2 * halfH);
    }

    public void BeginScreen()
    {
        SetView(0, frameWidth, 0, frameHeight);
        viewOrigin = Vector2.Zero;
        pixelsPerUnit = 1f;
    }

    private static void SetView(double left, double right, double bottom, double top)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(left, right, bottom, top, -1, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
    }

    public void EndFrame()
    {
        Rlgl.DrawRenderBatchActive();
        Raylib.EndBlendMode();
        if (clips.Count > 0) { clips.Clear(); Rlgl.DisableScissorTest(); }
        // The scene's pictures were drawn (in native memory) and uploaded: what the C allocator
        // kept of that work goes back to the system.
        if (uploaded >= TrimAfterUploadBytes) NativeHeap.Trim();
        else if (uploaded == 0 && uploadedSinceCollection >= TrimAfterUploadBytes)
        {
            // The first frame that uploads nothing after a scene's pictures: the last of them,
            // let go since the last collection, are freed and their space given back now rather
            // than at the next scene change.
            uploadedSinceCollection = 0;
            System.Runtime.GCSettings.LargeObjectHeapCompactionMode = System.Runtime.GCLargeObjectHeapCompactionMode.CompactOnce;
            GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        }
        uploaded = 0;
    }

    private uint TextureId(TextureHandle t) => t.isValid && textures.ContainsKey(t.id) ? (uint)t.id : Rlgl.GetTextureIdDefault();

    public void DrawQuad(TextureHandle texture, Rect uv, Vector2 bl, Vector2 br, Vector2 tr, Vector2 tl, Color tint)
    {
        var (r, g, b, a) = Premultiply.Tint(tint);
        if (a == 0) return;
        Quad(TextureId(texture), uv.x, uv.y, uv.xMax, uv.yMax, bl, br, tr, tl, r, g, b, a);
    }

    private static void Quad(uint tex, float u0, float v0, float u1, float v1, Vector2 bl, Vector2 br, Vector2 tr, Vector2 tl, byte r, byte g, byte b, byte a)
    {
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(tex);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(r, g, b, a);
        Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex2f(bl.X, bl.Y);
        Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex2f(br.X, br.Y);
        Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex2f(tr.X, tr.Y);
        Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex2f(tl.X, tl.Y);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    public void DrawTriangles(ReadOnlySpan<Vector2> positions, ReadOnlySpan<Vector2> uvs, TextureHandle texture, Color tint)
    {
        var (r, g, b, a) = Premultiply.Tint(tint);
        if (a == 0 || positions.Length < 3) return;
        uint tex = TextureId(texture);
        bool hasUv = uvs.Length >= positions.Length;
        int count = positions.Length - positions.Length % 3;
        // Each triangle goes in as a quad with its last corner doubled. Staying in quad mode matters:
        // Raylib's batch drops the bound texture whenever the primitive mode changes.
        for (int start = 0; start < count; start += TriangleChunk)
        {
            int n = Math.Min(TriangleChunk, count - start);
            Rlgl.CheckRenderBatchLimit(n / 3 * 4);
            Rlgl.SetTexture(tex);
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.Color4ub(r, g, b, a);
            for (int i = start; i < start + n; i += 3)
            {
                for (int k = 0; k < 4; k++)
                {
                    int j = i + Math.Min(k, 2);
                    if (hasUv) Rlgl.TexCoord2f(uvs[j].X, uvs[j].Y);
                    else Rlgl.TexCoord2f(0, 0);
                    Rlgl.Vertex2f(positions[j].X, positions[j].Y);
                }
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
        }
    }

    public void DrawText(string text, Vector2 topLeft, float size, Color color)
    {
        if (string.IsNullOrEmpty(text) || size <= 0) return;
        var (r, g, b, a) = Premultiply.Tint(color);
        if (a == 0) return;
        float scale = size / font.baseSize, pad = font.padding;
        float penX = topLeft.X, lineTop = topLeft.Y;
        foreach (var rune in text.EnumerateRunes())
        {
            int cp = rune.Value;
            if (cp == '\n') { penX = topLeft.X; lineTop -= size; continue; }
            ref readonly var gl = ref font.For(cp);
            if (cp > ' ' && cp != 0x7F && gl.recW > 0)
            {
                float x0 = penX + (gl.offsetX - pad) * scale;
                float x1 = x0 + (gl.recW + 2 * pad) * scale;
                float y1 = lineTop - (gl.offsetY - pad) * scale;
                float y0 = y1 - (gl.recH + 2 * pad) * scale;
                float u0 = (gl.recX - pad) / font.atlasWidth, u1 = (gl.recX + gl.recW + pad) / font.atlasWidth;
                float v0 = (gl.recY - pad) / font.atlasHeight, v1 = (gl.recY + gl.recH + pad) / font.atlasHeight;
                Quad(font.textureId, u0, v0, u1, v1, new(x0, y0), new(x1, y0), new(x1, y1), new(x0, y1), r, g, b, a);
            }
            penX += font.Advance(cp) * scale;
        }
    }

    public Vector2 MeasureText(string text, float size) => string.IsNullOrEmpty(text) ? new Vector2(0, size) : font.Measure(text, size);

    public void PushClip(Rect rect)
    {
        // To framebuffer pixels (origin bottom-left, as the scissor box wants), rounded outwards.
        float dpi = (float)Raylib.GetRenderHeight() / Math.Max(1, frameHeight);
        float k = pixelsPerUnit * dpi;
        int x0 = (int)MathF.Floor((rect.xMin - viewOrigin.X) * k), y0 = (int)MathF.Floor((rect.yMin - viewOrigin.Y) * k);
        int x1 = (int)MathF.Ceiling((rect.xMax - viewOrigin.X) * k), y1 = (int)MathF.Ceiling((rect.yMax - viewOrigin.Y) * k);
        if (clips.TryPeek(out var outer))
        {
            x0 = Math.Max(x0, outer.x); y0 = Math.Max(y0, outer.y);
            x1 = Math.Min(x1, outer.x + outer.w); y1 = Math.Min(y1, outer.y + outer.h);
        }
        var box = (x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
        clips.Push(box);
        ApplyScissor(box);
    }

    public void PopClip()
    {
        if (clips.Count == 0) return;
        clips.Pop();
        if (clips.TryPeek(out var outer)) ApplyScissor(outer);
        else
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableScissorTest();
        }
    }

    private static void ApplyScissor((int x, int y, int w, int h) box)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(box.x, box.y, box.w, box.h);
    }

    public Texture2D? ReadScreenPixels()
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (image.Data == null || image.Width <= 0 || image.Height <= 0) return null;
            if (image.Format != PixelFormat.UncompressedR8G8B8A8) Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var pixels = new byte[image.Width * image.Height * 4];
            new ReadOnlySpan<byte>(image.Data, pixels.Length).CopyTo(pixels);
            // The back buffer's alpha is not the picture's: make the screenshot opaque.
            for (int i = 3; i < pixels.Length; i += 4) pixels[i] = 255;
            return new Texture2D(image.Width, image.Height, pixels) { name = "screenshot" };
        }
        finally { Raylib.UnloadImage(image); }
    }

    private static Raylib_cs.Color ToRl(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new Raylib_cs.Color(r, g, b, a);
    }

    public void Dispose()
    {
        foreach (var t in textures.Values) Rlgl.UnloadTexture(t.Id);
        textures.Clear();
        font.Dispose();
    }
}

namespace Ridgerun.Engine;

/// <summary>A texture living in the renderer.</summary>
public readonly record struct TextureHandle(int id)
{
    public bool isValid => id > 0;
}

/// <summary>
/// What the engine draws through. Coordinates are in the current view's space, y up: world
/// units under <see cref="BeginWorld"/>, screen pixels (origin bottom-left) under <see cref="BeginScreen"/>.
/// </summary>
public partial interface IRenderer
{
    int width { get; }
    int height { get; }

    /// <summary>Makes a texture from RGBA8 pixels, top row first.</summary>
    TextureHandle CreateTexture(int width, int height, ReadOnlySpan<byte> rgba);
    void DestroyTexture(TextureHandle texture);

    void BeginFrame(Color clear);
    /// <summary>World view: the camera centre and the half-height of the view in world units.</summary>
    void BeginWorld(Vector2 center, float orthographicSize);
    void BeginScreen();
    void EndFrame();

    /// <summary>
    /// A textured quad; corners bottom-left, bottom-right, top-right, top-left. <paramref name="uv"/> is in 0..1
    /// with v down: (x, y) is the texel at the top-left corner, (x + width, y + height) at the bottom-right;
    /// a negative width or height mirrors. Untextured when the texture is invalid.
    /// </summary>
    void DrawQuad(TextureHandle texture, Rect uv, Vector2 bl, Vector2 br, Vector2 tr, Vector2 tl, Color tint);

    /// <summary>A triangle list (three vertices each), untextured when the texture is invalid.</summary>
    void DrawTriangles(ReadOnlySpan<Vector2> positions, ReadOnlySpan<Vector2> uvs, TextureHandle texture, Color tint);

    /// <summary>Text with its baseline box starting at the top-left corner <paramref name="topLeft"/>.</summary>
    void DrawText(string text, Vector2 topLeft, float size, Color color);
    Vector2 MeasureText(string text, float size);

    /// <summary>Clips drawing to a rectangle of the current view; nests.</summary>
    void PushClip(Rect rect);
    void PopClip();

    /// <summary>How a texture is sampled: bilinear or nearest, repeating or clamped at its edges.</summary>
    void SetTextureSampling(TextureHandle texture, bool smooth, bool repeat) { }

    /// <summary>The pixels drawn so far this frame (RGBA8, top row first), or null when this renderer keeps none.</summary>
    Texture2D? ReadScreenPixels() => null;

    /// <summary>Replaces a texture's pixels in place (same size); false when the renderer cannot, and the caller re-creates it.</summary>
    bool UpdateTexture(TextureHandle texture, int width, int height, ReadOnlySpan<byte> rgba) => false;

    /// <summary>
    /// Frees a texture whose image is gone, at the renderer's next safe moment. Called from the
    /// garbage collector's finalizer thread, so it may only queue the work.
    /// </summary>
    void ReleaseTextureLater(TextureHandle texture) { }
}

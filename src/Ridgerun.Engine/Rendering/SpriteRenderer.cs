namespace Ridgerun.Engine;

public enum SpriteDrawMode { Simple, Tiled }

/// <summary>
/// Draws a sprite at its transform, tinted by <see cref="color"/>, optionally mirrored; or, tiled,
/// repeats it across <see cref="size"/> (ground strips, scrolling scenery).
/// </summary>
public sealed class SpriteRenderer : Renderer
{
    /// <summary>More tiles than this in one renderer are not drawn, so a tiny sprite over a huge area cannot stall a frame.</summary>
    internal const int MaxTiles = 4096;

    public Sprite? sprite;
    public Color color = Color.white;
    public bool flipX;
    public bool flipY;
    public SpriteDrawMode drawMode = SpriteDrawMode.Simple;
    /// <summary>The area a tiled sprite covers, in local units (the sprite's own size when simple).</summary>
    public Vector2 size
    {
        get => drawMode == SpriteDrawMode.Tiled ? tiledSize : sprite?.size ?? Vector2.Zero;
        set => tiledSize = new Vector2(MathF.Max(0, value.X), MathF.Max(0, value.Y));
    }
    private Vector2 tiledSize = Vector2.One;

    internal override bool hasContent => sprite is not null && color.a > 0f && size.X > 0 && size.Y > 0;

    /// <summary>The drawn rectangle in local units: the pivot at the origin.</summary>
    private (float x0, float y0, float x1, float y1) LocalRect()
    {
        var s = sprite!;
        var area = size;
        float x0 = -s.pivot.X * area.X, y0 = -s.pivot.Y * area.Y;
        return (x0, y0, x0 + area.X, y0 + area.Y);
    }

    internal override Bounds ComputeBounds()
    {
        if (sprite is null) return new Bounds(transform.position with { Z = 0 }, Vector3.Zero);
        var (x0, y0, x1, y1) = LocalRect();
        return WorldAffine.Of(transform).BoundsOf(x0, y0, x1, y1);
    }

    internal override void Draw(IRenderer renderer)
    {
        var s = sprite!;
        var (x0, y0, x1, y1) = LocalRect();
        var m = WorldAffine.Of(transform);
        var handle = renderer.Ensure(s.texture);
        if (drawMode == SpriteDrawMode.Simple)
        {
            Tile(renderer, handle, m, x0, y0, x1, y1, 1f, 1f);
            return;
        }
        var tile = s.size;
        if (tile.X <= 0 || tile.Y <= 0) return;
        int across = (int)MathF.Ceiling((x1 - x0) / tile.X - 1e-4f), up = (int)MathF.Ceiling((y1 - y0) / tile.Y - 1e-4f);
        if ((long)across * up > MaxTiles) return;
        // From the bottom-left corner; the last column and row are cut to fit.
        for (int j = 0; j < up; j++)
        {
            float ty0 = y0 + j * tile.Y, ty1 = MathF.Min(y1, ty0 + tile.Y);
            for (int i = 0; i < across; i++)
            {
                float tx0 = x0 + i * tile.X, tx1 = MathF.Min(x1, tx0 + tile.X);
                Tile(renderer, handle, m, tx0, ty0, tx1, ty1, (tx1 - tx0) / tile.X, (ty1 - ty0) / tile.Y);
            }
        }
    }

    /// <summary>One quad of the sprite; <paramref name="fx"/> and <paramref name="fy"/> are the parts of the sprite shown, from its bottom-left.</summary>
    private void Tile(IRenderer renderer, TextureHandle handle, WorldAffine m, float x0, float y0, float x1, float y1, float fx, float fy)
    {
        var s = sprite!;
        var tex = s.texture;
        float u0 = s.rect.x / tex.width, u1 = (s.rect.x + s.rect.width * fx) / tex.width;
        float vBottom = s.rect.yMax / tex.height, vTop = (s.rect.yMax - s.rect.height * fy) / tex.height;
        if (flipX) (u0, u1) = (u1, u0);
        if (flipY) (vTop, vBottom) = (vBottom, vTop);
        // The quad's uv rectangle: x,y is the top-left corner in texture space (v down).
        var uv = new Rect(u0, vTop, u1 - u0, vBottom - vTop);
        renderer.DrawQuad(handle, uv, m.Apply(x0, y0), m.Apply(x1, y0), m.Apply(x1, y1), m.Apply(x0, y1), color);
    }
}

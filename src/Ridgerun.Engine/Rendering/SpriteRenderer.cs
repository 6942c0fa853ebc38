namespace Ridgerun.Engine;

/// <summary>Draws a sprite at its transform, tinted by <see cref="color"/>, optionally mirrored.</summary>
public sealed class SpriteRenderer : Renderer
{
    public Sprite? sprite;
    public Color color = Color.white;
    public bool flipX;
    public bool flipY;

    internal override bool hasContent => sprite is not null && color.a > 0f;

    /// <summary>The sprite's rectangle in local units: pivot at the origin.</summary>
    private (float x0, float y0, float x1, float y1) LocalRect()
    {
        var s = sprite!;
        var size = s.size;
        float x0 = -s.pivot.X * size.X, y0 = -s.pivot.Y * size.Y;
        return (x0, y0, x0 + size.X, y0 + size.Y);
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
        var tex = s.texture;
        float u0 = s.rect.x / tex.width, u1 = s.rect.xMax / tex.width;
        float vTop = s.rect.y / tex.height, vBottom = s.rect.yMax / tex.height;
        if (flipX) (u0, u1) = (u1, u0);
        if (flipY) (vTop, vBottom) = (vBottom, vTop);
        // The quad's uv rectangle: x,y is the top-left corner in texture space (v down).
        var uv = new Rect(u0, vTop, u1 - u0, vBottom - vTop);
        renderer.DrawQuad(renderer.Ensure(tex), uv, m.Apply(x0, y0), m.Apply(x1, y0), m.Apply(x1, y1), m.Apply(x0, y1), color);
    }
}

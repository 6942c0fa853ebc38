namespace Ridgerun.Engine;

/// <summary>A whole texture drawn into the rectangle; <see cref="uvRect"/> (0..1, origin bottom-left) picks the part shown and scrolls it.</summary>
public sealed class RawImage : Graphic
{
    public Texture2D? texture;
    public Rect uvRect = new(0, 0, 1, 1);

    internal override Vector2 preferredSize => texture is null ? new(-1, -1) : new Vector2(texture.width, texture.height);

    internal override void Draw(UiPainter p)
    {
        var col = DrawColor(p.alpha);
        // The renderer's v runs down; uvRect's runs up.
        var uv = new Rect(uvRect.x, 1f - uvRect.y - uvRect.height, uvRect.width, uvRect.height);
        p.Quad(rectTransform, rectTransform.rect, p.Handle(texture), uv, col);
    }
}

using Ridgerun.Engine;
using SkiaSharp;

namespace Ridgerun.Game;

/// <summary>
/// A drawing surface for the game's procedural art: anti-aliased shapes (concave and with holes
/// by the even-odd rule where asked), gradients, strokes, soft shadows and highlights, composed
/// with alpha. Pixel coordinates with y down, so row 0 is the top row of the texture it makes.
/// </summary>
internal sealed class ArtCanvas : IDisposable
{
    public readonly int width, height;
    private readonly SKBitmap bitmap;
    public readonly SKCanvas sk;

    public ArtCanvas(int width, int height)
    {
        this.width = width;
        this.height = height;
        bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        sk = new SKCanvas(bitmap);
        sk.Clear(SKColors.Transparent);
    }

    public void Dispose()
    {
        sk.Dispose();
        bitmap.Dispose();
    }

    private static SKPaint Paint(Ink ink, bool stroke = false, float strokeWidth = 0f)
    {
        var p = new SKPaint
        {
            IsAntialias = true,
            Color = Ink.Sk(ink.color),
            Shader = ink.shader,
            Style = stroke ? SKPaintStyle.Stroke : SKPaintStyle.Fill,
            StrokeWidth = strokeWidth,
            StrokeJoin = SKStrokeJoin.Round,
            StrokeCap = SKStrokeCap.Round,
        };
        return p;
    }

    public void Fill(SKPath path, Ink ink)
    {
        using var p = Paint(ink);
        sk.DrawPath(path, p);
    }

    /// <summary>A line of the given width along the path, centred on it, with round joins.</summary>
    public void Stroke(SKPath path, float width, Ink ink)
    {
        using var p = Paint(ink, true, width);
        sk.DrawPath(path, p);
    }

    /// <summary>Fill, then a bold outline on top: the look of everything interactive.</summary>
    public void FillOutlined(SKPath path, Ink fill, Color outline, float outlineWidth)
    {
        Fill(path, fill);
        if (outlineWidth > 0f) Stroke(path, outlineWidth, outline);
    }

    public void Polygon(IEnumerable<Vector2> points, Ink fill, Color? outline = null, float outlineWidth = 0f)
    {
        using var path = Shapes.Polygon(points);
        FillOutlined(path, fill, outline ?? Color.clear, outline is null ? 0f : outlineWidth);
    }

    public void Circle(Vector2 c, float r, Ink fill, Color? outline = null, float outlineWidth = 0f)
    {
        using var path = Shapes.Circle(c, r);
        FillOutlined(path, fill, outline ?? Color.clear, outline is null ? 0f : outlineWidth);
    }

    public void Ring(Vector2 c, float outer, float inner, Ink fill)
    {
        using var path = Shapes.Ring(c, outer, inner);
        Fill(path, fill);
    }

    public void RoundRect(float x, float y, float w, float h, float r, Ink fill, Color? outline = null, float outlineWidth = 0f)
    {
        using var path = Shapes.RoundRect(x, y, w, h, r);
        FillOutlined(path, fill, outline ?? Color.clear, outline is null ? 0f : outlineWidth);
    }

    public void Rect(float x, float y, float w, float h, Ink fill)
    {
        using var p = Paint(fill);
        sk.DrawRect(x, y, w, h, p);
    }

    public void Line(Vector2 a, Vector2 b, float width, Ink ink)
    {
        using var p = Paint(ink, true, width);
        sk.DrawLine(a.X, a.Y, b.X, b.Y, p);
    }

    /// <summary>A blurred copy of the shape, offset, under whatever is drawn next.</summary>
    public void Shadow(SKPath path, Vector2 offset, float blur, Color color)
    {
        using var p = Paint(color);
        p.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, Math.Max(blur, 0.01f));
        sk.Save();
        sk.Translate(offset.X, offset.Y);
        sk.DrawPath(path, p);
        sk.Restore();
    }

    /// <summary>
    /// Soft shading inside a shape: a light band at the top fading out and a darker band at the
    /// bottom, clipped to the shape, so flat colours read as rounded.
    /// </summary>
    public void Shade(SKPath path, float light = 0.35f, float dark = 0.25f)
    {
        var b = path.Bounds;
        sk.Save();
        sk.ClipPath(path, SKClipOperation.Intersect, true);
        using var p = Paint(Ink.Vertical(b.Top, b.Bottom,
            Color.white.Alpha(light), Color.white.Alpha(0f), Color.clear, Color.black.Alpha(dark)));
        sk.DrawRect(b, p);
        sk.Restore();
    }

    /// <summary>Draws inside the shape only, for patterns and details that must not spill.</summary>
    public void Clipped(SKPath path, Action draw)
    {
        sk.Save();
        sk.ClipPath(path, SKClipOperation.Intersect, true);
        draw();
        sk.Restore();
    }

    /// <summary>Draws another texture scaled into a rectangle, blended with alpha.</summary>
    public void Image(Texture2D texture, float x, float y, float w, float h)
    {
        using var src = ArtPng.ToBitmap(texture);
        using var img = SKImage.FromBitmap(src);
        using var p = new SKPaint { IsAntialias = true };
        sk.DrawImage(img, new SKRect(x, y, x + w, y + h), new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear), p);
    }

    /// <summary>The picture as a texture: straight (not premultiplied) RGBA8, top row first.</summary>
    public Texture2D ToTexture(string name) => new(width, height, ToPixels()) { name = name };

    /// <summary>The picture's pixels: straight (not premultiplied) RGBA8, top row first.</summary>
    public byte[] ToPixels()
    {
        sk.Flush();
        var src = bitmap.GetPixelSpan();
        var rgba = new byte[width * height * 4];
        for (int i = 0; i < rgba.Length; i += 4)
        {
            byte a = src[i + 3];
            if (a == 0) continue;
            if (a == 255)
            {
                rgba[i] = src[i]; rgba[i + 1] = src[i + 1]; rgba[i + 2] = src[i + 2]; rgba[i + 3] = 255;
                continue;
            }
            rgba[i] = (byte)Math.Min(255, (src[i] * 255 + a / 2) / a);
            rgba[i + 1] = (byte)Math.Min(255, (src[i + 1] * 255 + a / 2) / a);
            rgba[i + 2] = (byte)Math.Min(255, (src[i + 2] * 255 + a / 2) / a);
            rgba[i + 3] = a;
        }
        return rgba;
    }
}

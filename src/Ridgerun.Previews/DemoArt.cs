using Ridgerun.Engine;
using Ridgerun.Game;

namespace Ridgerun.Previews;

/// <summary>A few procedural textures for the demo scene: a sky gradient, a soft disc, a rounded box, a wheel.</summary>
public static class DemoArt
{
    /// <summary>A vertical gradient, top colour first.</summary>
    internal static Texture2D Gradient(Color top, Color bottom, int height = 128)
    {
        var t = new Texture2D(2, height) { name = "gradient" };
        for (int y = 0; y < height; y++)
        {
            var c = Color.Lerp(top, bottom, y / (height - 1f));
            t.SetPixel(0, y, c);
            t.SetPixel(1, y, c);
        }
        return t;
    }

    /// <summary>A tileable texture of small specks (stones in the ground), multiplied over a fill colour.</summary>
    internal static Texture2D Speckle(int size, Color baseColor, Color speck)
    {
        var t = new Texture2D(size, size) { name = "speckle" };
        var rng = new Random(11);
        for (int y = 0; y < size; y++) for (int x = 0; x < size; x++) t.SetPixel(x, y, baseColor);
        for (int i = 0; i < size / 3; i++)
        {
            int cx = rng.Next(size), cy = rng.Next(size), r = 1 + rng.Next(2);
            for (int dy = -r; dy <= r; dy++)
                for (int dx = -r; dx <= r; dx++)
                    if (dx * dx + dy * dy <= r * r) t.SetPixel((cx + dx + size) % size, (cy + dy + size) % size, speck);
        }
        return t;
    }

    /// <summary>A filled disc with an anti-aliased edge.</summary>
    internal static Texture2D Disc(int size, Color fill)
    {
        var t = new Texture2D(size, size) { name = "disc" };
        float r = size / 2f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float d = MathF.Sqrt((x + 0.5f - r) * (x + 0.5f - r) + (y + 0.5f - r) * (y + 0.5f - r));
                t.SetPixel(x, y, fill.WithAlpha(fill.a * Mathf.Clamp01(r - d)));
            }
        return t;
    }

    /// <summary>A rounded rectangle with a darker outline.</summary>
    internal static Texture2D RoundedBox(int w, int h, float radius, float outline, Color fill, Color edge)
    {
        var t = new Texture2D(w, h) { name = "box" };
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                // Signed distance to the rounded rectangle (negative inside).
                float qx = MathF.Abs(x + 0.5f - w / 2f) - (w / 2f - radius);
                float qy = MathF.Abs(y + 0.5f - h / 2f) - (h / 2f - radius);
                float outside = MathF.Sqrt(MathF.Max(qx, 0) * MathF.Max(qx, 0) + MathF.Max(qy, 0) * MathF.Max(qy, 0));
                float d = outside + MathF.Min(MathF.Max(qx, qy), 0) - radius;
                var c = d > -outline ? edge : fill;
                t.SetPixel(x, y, c.WithAlpha(Mathf.Clamp01(0.5f - d)));
            }
        return t;
    }

    /// <summary>A tyre with a light rim and spokes, so turning reads.</summary>
    internal static Texture2D Wheel(int size)
    {
        var t = new Texture2D(size, size) { name = "wheel" };
        float r = size / 2f;
        var tyre = Color.TryParseHex("#2B2B2B")!.Value;
        var rim = Color.TryParseHex("#D8D8D8")!.Value;
        var hub = Color.TryParseHex("#7A7A7A")!.Value;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = x + 0.5f - r, dy = y + 0.5f - r;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                float angle = MathF.Atan2(dy, dx);
                Color c = tyre;
                if (d < r * 0.62f)
                {
                    bool spoke = MathF.Abs(MathF.Sin(angle * 3)) < 0.18f;
                    c = d < r * 0.18f ? hub : spoke || d > r * 0.52f ? rim : tyre;
                }
                t.SetPixel(x, y, c.WithAlpha(Mathf.Clamp01(r - d)));
            }
        return t;
    }
}

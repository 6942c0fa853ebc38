using Ridgerun.Engine;
using SkiaSharp;

namespace Ridgerun.Game;

/// <summary>What a shape is filled or stroked with: a flat colour or a gradient.</summary>
internal readonly record struct Ink(Color color, SKShader? shader = null)
{
    public static implicit operator Ink(Color c) => new(c);

    /// <summary>A gradient along the line from <paramref name="from"/> to <paramref name="to"/>, colours evenly spaced.</summary>
    public static Ink Linear(Vector2 from, Vector2 to, params Color[] colors) =>
        new(colors[0], SKShader.CreateLinearGradient(P(from), P(to), colors.Select(Sk).ToArray(), SKShaderTileMode.Clamp));

    /// <summary>Top-to-bottom gradient over a span of rows.</summary>
    public static Ink Vertical(float top, float bottom, params Color[] colors) =>
        Linear(new Vector2(0, top), new Vector2(0, bottom), colors);

    public static Ink Radial(Vector2 center, float radius, params Color[] colors) =>
        new(colors[0], SKShader.CreateRadialGradient(P(center), radius, colors.Select(Sk).ToArray(), SKShaderTileMode.Clamp));

    internal static SKPoint P(Vector2 v) => new(v.X, v.Y);

    internal static SKColor Sk(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new SKColor(r, g, b, a);
    }
}

/// <summary>Colour helpers for the palettes.</summary>
internal static class Palette
{
    /// <summary>"#RRGGBB" or "#RRGGBBAA"; a malformed text is a programming error here.</summary>
    public static Color Hex(string text) => Color.TryParseHex(text) ?? throw new ArgumentException($"not a colour: {text}", nameof(text));

    public static Color Darker(this Color c, float by = 0.3f) => new(c.r * (1 - by), c.g * (1 - by), c.b * (1 - by), c.a);
    public static Color Lighter(this Color c, float by = 0.3f) => new(c.r + (1 - c.r) * by, c.g + (1 - c.g) * by, c.b + (1 - c.b) * by, c.a);
    public static Color Alpha(this Color c, float a) => c with { a = a };

    public static readonly Color Outline = Hex("#1E2430");
    public static readonly Color Green = Hex("#4CAF50");
    public static readonly Color Blue = Hex("#2196F3");
    public static readonly Color Red = Hex("#E53935");
    public static readonly Color Gold = Hex("#FFC107");
}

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

using Ridgerun.Engine;

namespace Ridgerun.Game;

/// <summary>
/// The few pictures of the garage and map screens that the art catalogue does not hold: the busy
/// ring and a rounded frame. White, to be tinted by their images. Pixels are drawn once per
/// process; each engine context gets its own textures over them.
/// </summary>
internal static class MenuSprites
{

    /// <summary>A ring for the busy indicator (radially filled by its image).</summary>
    public static Sprite Ring() => Get("menu_ring", 96, 96, default, c => c.Ring(new Vector2(48, 48), 44, 30, Color.white));

    /// <summary>A rounded frame 10 px thick with a clear middle, nine-sliced.</summary>
    public static Sprite Frame() => Get("menu_frame", 96, 96, new(40, 40, 40, 40), c =>
    {
        using var outer = Shapes.RoundRect(1, 1, 94, 94, 34);
        using var inner = Shapes.RoundRect(11, 11, 74, 74, 24);
        using var frame = outer.Op(inner, SkiaSharp.SKPathOp.Difference);
        c.Fill(frame, Color.white);
    });

    private static Sprite Get(string key, int w, int h, System.Numerics.Vector4 border, Action<ArtCanvas> draw) =>
        ProceduralSprites.Get(key, w, h, border, draw);
}

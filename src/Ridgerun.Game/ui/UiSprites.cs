using Ridgerun.Engine;

namespace Ridgerun.Game;

/// <summary>
/// The menus' procedural sprites: rounded white panels, rounded buttons with a darker bottom
/// edge and a bold outline, round knobs, a check mark, rounded bars. Nine-slice borders are set so
/// one small texture stretches to any size; the stretched middle bands are only a few pixels
/// wide, so stretching only ever magnifies them (a wide band squeezed small would be sampled from
/// a blurred mip level and bleed the outline into the face). Pixels are drawn once per process;
/// each engine context gets its own textures over them (textures carry renderer handles).
/// </summary>
public static class UiSprites
{

    /// <summary>Rounded white panel of the dialogs.</summary>
    public static Sprite Panel() => Get("panel", 92, 92, new(44, 44, 44, 44), c =>
    {
        c.RoundRect(3, 3, 86, 86, 36, Color.white, Palette.PanelEdge, 3);
    });

    /// <summary>A button face in the colour, with its darker bottom edge and outline.</summary>
    public static Sprite Button(Color color) => Get("button" + Key(color), 92, 100, new(44, 54, 44, 42), c =>
    {
        var edge = color.Darker(0.32f);
        var outline = color.Darker(0.62f);
        c.RoundRect(3, 3, 86, 94, 36, edge);
        c.RoundRect(3, 3, 86, 82, 36, color);
        c.RoundRect(14, 10, 64, 26, 13, Color.white.Alpha(0.22f));
        c.RoundRect(3, 3, 86, 94, 36, Color.clear, outline, 5);
    });

    /// <summary>A round knob (slider handles, toggles).</summary>
    public static Sprite Knob(Color color) => Get("knob" + Key(color), 72, 72, default, c =>
    {
        c.Circle(new Vector2(36, 38), 31, color.Darker(0.3f));
        c.Circle(new Vector2(36, 34), 30, color, color.Darker(0.6f), 4);
    });

    /// <summary>A rounded bar (slider tracks and fills, progress bars).</summary>
    public static Sprite Bar(Color color) => Get("bar" + Key(color), 34, 32, new(16, 15, 16, 15), c =>
    {
        c.RoundRect(2, 2, 30, 28, 14, color, color.Darker(0.5f), 3);
    });

    /// <summary>
    /// Diagonal stripes for the nitro bar, twice as wide as shown: its pattern repeats every
    /// 16 pixels, so a window half the picture wide may slide along it and wrap without a seam.
    /// </summary>
    public static Sprite Stripes(Color color) => Get("stripes" + Key(color), 256, 32, default, c =>
    {
        c.Rect(0, 0, 256, 32, color);
        for (int x = -32; x < 256 + 32; x += 16) c.Line(new Vector2(x, 32), new Vector2(x + 16, 0), 5, color.Lighter(0.35f));
    });

    /// <summary>A flat rounded rectangle without outline (rows, highlights).</summary>
    public static Sprite Rounded(Color color, int radius = 16) => Get("rounded" + radius + Key(color), radius * 2 + 8, radius * 2 + 8, new(radius + 2, radius + 2, radius + 2, radius + 2), c =>
    {
        c.RoundRect(0, 0, radius * 2 + 8, radius * 2 + 8, radius, color);
    });

    /// <summary>A bold check mark.</summary>
    public static Sprite Check(Color color) => Get("check" + Key(color), 64, 64, default, c =>
    {
        c.Line(new Vector2(13, 34), new Vector2(27, 48), 11, color);
        c.Line(new Vector2(27, 48), new Vector2(52, 16), 11, color);
    });

    /// <summary>A filled disc for pagination dots and the radial gauge.</summary>
    public static Sprite Disc(Color color) => Get("disc" + Key(color), 64, 64, default, c => c.Circle(new Vector2(32, 32), 30, color));

    private static string Key(Color c) => $"{c.ToBytes()}";

    private static Sprite Get(string key, int w, int h, System.Numerics.Vector4 border, Action<ArtCanvas> draw) =>
        ProceduralSprites.Get(key, w, h, border, draw);
}

using System.Globalization;
using Ridgerun.Engine;

namespace Ridgerun.Game;

public static class StringEx
{
    /// <summary>
    /// "#RRGGBB" or "#RRGGBBAA" (the "#" optional) to a colour; six digits are fully opaque.
    /// Text that is not hexadecimal throws the number parser's <see cref="FormatException"/>.
    /// </summary>
    public static Color ToColor(this string color)
    {
        if (color.Length > 0 && color[0] == '#') color = color[1..];
        if (color.Length == 6) color += "FF";
        uint rgba = uint.Parse(color, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture);
        return new Color(((rgba >> 24) & 0xFF) / 255f, ((rgba >> 16) & 0xFF) / 255f, ((rgba >> 8) & 0xFF) / 255f, (rgba & 0xFF) / 255f);
    }
}

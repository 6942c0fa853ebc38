using Ridgerun.Engine;
using Ridgerun.Game;

namespace Ridgerun.Bench;

/// <summary>Overview pictures of the generated art on a neutral backdrop.</summary>
internal static class ContactSheets
{
    public static IEnumerable<(string, Texture2D)> Make()
    {
        yield return ("sheet_cars", Cars());
    }

    private static Texture2D Cars()
    {
        var sheet = ArtCatalog.Find(ArtCatalog.CarMenuSheet)!.Pixels();
        int w = 1000, h = 260;
        using var c = new ArtCanvas(w, h);
        c.Rect(0, 0, w, h, Ink.Vertical(0, h, Palette.Hex("#DDEBF5"), Palette.Hex("#F7F3EA")));
        c.Image(sheet, 0, 0, w, w * sheet.height / (float)sheet.width);
        return c.ToTexture("sheet_cars");
    }
}

using Ridgerun.Engine;
using Ridgerun.Game;

namespace Ridgerun.Bench;

/// <summary>Overview pictures of the generated art on a neutral backdrop.</summary>
internal static class ContactSheets
{
    public static IEnumerable<(string, Texture2D)> Make()
    {
        yield return ("sheet_cars", Cars());
        yield return ("sheet_maps", Maps());
    }

    private static Texture2D Px(string path) => ArtCatalog.Find(path)!.Pixels();

    /// <summary>Each map's layers stacked as in a race, with a strip of ground in front.</summary>
    private static Texture2D Maps()
    {
        const int cw = 640, ch = 320;
        using var c = new ArtCanvas(cw * 2, ch * 2);
        for (int i = 0; i < ArtCatalog.Maps.Length; i++)
        {
            string map = ArtCatalog.Maps[i];
            float x = i % 2 * cw, y = i / 2 * ch, s = ch / (float)MapArt.LayerHeight;
            float lw = MapArt.LayerWidth * s;
            foreach (var layer in new[] { "sky", "clouds", "far", "near" })
            {
                var t = Px(ArtCatalog.BackgroundPath(map, layer));
                for (float ox = 0; ox < cw; ox += lw) c.Image(t, x + ox, y, lw, t.height * s);
            }
            float gy = y + ch * 0.86f;
            var fill = Px(ArtCatalog.GroundPath(map, "ground_fill"));
            var edge = Px(ArtCatalog.GroundPath(map, "ground_edge"));
            for (float ox = 0; ox < cw; ox += 128) c.Image(fill, x + ox, gy, 128, 128);
            for (float ox = 0; ox < cw; ox += 128) c.Image(edge, x + ox, gy - 4, 128, 20);
        }
        return c.ToTexture("sheet_maps");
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

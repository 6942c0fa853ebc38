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
        yield return ("sheet_ui", Ui());
    }

    /// <summary>Icons, buttons, track pieces and a strip of flags.</summary>
    private static Texture2D Ui()
    {
        const int w = 1280, h = 560;
        using var c = new ArtCanvas(w, h);
        c.Rect(0, 0, w, h, Ink.Vertical(0, h, Palette.Hex("#E8EEF3"), Palette.Hex("#CFD8DC")));
        for (int i = 0; i < ArtCatalog.Icons.Length; i++)
            c.Image(Px(ArtCatalog.IconPath(ArtCatalog.Icons[i])), 16 + i * 84, 12, 76, 76);
        string[] ui = ["Sprites/UI/Buttons/btn_primary", "Sprites/UI/Buttons/btn_secondary", "Sprites/UI/Buttons/btn_danger", "Sprites/UI/Buttons/btn_gold"];
        for (int i = 0; i < ui.Length; i++) c.Image(Px(ui[i]), 16 + i * 200, 100, 190, 66);
        string[] small = ["Sprites/UI/MainMenu/up_arrow", "Sprites/UI/MainMenu/down_arrow", "Sprites/UI/Popup/yildiz_dolu", "Sprites/UI/Popup/yildiz_bos", "Sprites/UI/Popup/btn_sound_on", "Sprites/UI/Popup/btn_sound_off"];
        for (int i = 0; i < small.Length; i++) c.Image(Px(small[i]), 830 + i * 72, 100, 66, 66);
        c.Image(Px(ArtCatalog.TrackPath("boost_pad")), 16, 200, 256, 64);
        c.Image(Px(ArtCatalog.TrackPath("kill_spikes")), 16, 280, 256, 64);
        c.Image(Px(ArtCatalog.TrackPath("kill_water")), 290, 200, 256, 128);
        c.Image(Px(ArtCatalog.TrackPath("kill_lava")), 560, 200, 256, 128);
        c.Image(Px(ArtCatalog.TrackPath("hazard_wheel")), 830, 200, 150, 150);
        c.Image(Px(ArtCatalog.TrackPath("hazard_blades")), 990, 200, 150, 150);
        c.Image(Px(ArtCatalog.TrackPath("finish_arch")), 1150, 200, 120, 135);
        c.Image(Px(ArtCatalog.MapRowPath("JP")), 16, 356, 200, 120);
        c.Image(Px(ArtCatalog.MapHomePath("UK")), 226, 356, 180, 120);
        var flags = ArtCatalog.Find(ArtCatalog.FlagSheet)!;
        var sheet = flags.Pixels();
        string[] codes = ["us", "jp", "gb", "fr", "de", "tr", "br", "ca", "kr", "in", "za", "none"];
        using var bmp = ArtPng.ToBitmap(sheet);
        for (int i = 0; i < codes.Length; i++)
        {
            var r = flags.cells!.First(cell => cell.name == codes[i]).rect;
            using var sub = new SkiaSharp.SKBitmap();
            bmp.ExtractSubset(sub, new SkiaSharp.SKRectI((int)r.x, (int)r.y, (int)(r.x + r.width), (int)(r.y + r.height)));
            using var img = SkiaSharp.SKImage.FromBitmap(sub);
            c.sk.DrawImage(img, new SkiaSharp.SKRect(430 + i % 6 * 140, 360 + i / 6 * 90, 430 + i % 6 * 140 + 120, 360 + i / 6 * 90 + 80), new SkiaSharp.SKSamplingOptions(SkiaSharp.SKFilterMode.Linear));
        }
        return c.ToTexture("sheet_ui");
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

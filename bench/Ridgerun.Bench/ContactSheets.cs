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
        yield return ("sheet_race", Race());
    }

    /// <summary>Each map as a race would show it: backdrop, a hill of ground, a car, a boost pad and a hazard.</summary>
    private static Texture2D Race()
    {
        const int cw = 560, ch = 315;
        using var c = new ArtCanvas(cw * 2, ch * 2);
        for (int i = 0; i < ArtCatalog.Maps.Length; i++)
        {
            string map = ArtCatalog.Maps[i];
            float x0 = i % 2 * cw, y0 = i / 2 * ch;
            using var clip = Shapes.RoundRect(x0, y0, cw, ch, 0);
            c.Clipped(clip, () => RaceScene(c, map, x0, y0, cw, ch, i + 1));
        }
        return c.ToTexture("sheet_race");
    }

    private static void RaceScene(ArtCanvas c, string map, float x0, float y0, float cw, float ch, int carId)
    {
        float s = ch / (float)MapArt.LayerHeight;
        float lw = MapArt.LayerWidth * s;
        foreach (var (layer, shift) in new[] { ("sky", 0f), ("clouds", 0.2f), ("far", 0.35f), ("near", 0.6f) })
        {
            var t = Px(ArtCatalog.BackgroundPath(map, layer));
            for (float ox = -lw * shift; ox < cw; ox += lw) c.Image(t, x0 + ox, y0 - ch * 0.08f, lw, t.height * s);
        }
        const float ppu = 56f; // pixels per world unit in this preview
        Func<float, float> ground = x => y0 + ch * 0.72f - 40f * MathF.Sin((x - x0) / cw * MathF.PI * 1.4f + 0.3f) - 14f * MathF.Sin((x - x0) / cw * 9f);
        var pts = new List<Vector2> { new(x0, y0 + ch) };
        for (float x = x0; x <= x0 + cw; x += 4) pts.Add(new Vector2(x, ground(x)));
        pts.Add(new Vector2(x0 + cw, y0 + ch));
        using var hill = Shapes.Polygon(pts);
        var fill = Px(ArtCatalog.GroundPath(map, "ground_fill"));
        using (var bmp = ArtPng.ToBitmap(fill))
        using (var img = SkiaSharp.SKImage.FromBitmap(bmp))
        using (var shader = img.ToShader(SkiaSharp.SKShaderTileMode.Repeat, SkiaSharp.SKShaderTileMode.Repeat, SkiaSharp.SKMatrix.CreateScale(0.5f, 0.5f)))
            c.Fill(hill, new Ink(Color.white, shader));
        var top = pts.Skip(1).Take(pts.Count - 2).ToList();
        using (var edge = Shapes.Polygon(top, close: false))
        {
            var theme = MapTheme.Of(map);
            c.Stroke(edge, 12f, theme.groundEdge.Darker(0.1f));
            c.Stroke(edge, 8f, theme.groundEdge);
            c.Stroke(edge, 2f, theme.groundEdge.Lighter(0.4f));
        }
        var pad = Px(ArtCatalog.TrackPath("boost_pad"));
        float px = x0 + cw * 0.74f;
        c.Image(pad, px - 48, ground(px) - 20, 96, 24);
        var hazard = Px(ArtCatalog.TrackPath(carId % 2 == 0 ? "hazard_blades" : "hazard_wheel"));
        c.Image(hazard, x0 + cw * 0.86f - 45, ground(x0 + cw * 0.86f) - 150, 90, 90);
        var arch = Px(ArtCatalog.TrackPath("finish_arch"));
        float ax = x0 + cw * 0.12f;
        c.Image(arch, ax - 60, ground(ax) - 128, 120, 135);

        var car = ArtCatalog.Car(carId)!;
        float cx = x0 + cw * 0.42f;
        float slope = (ground(cx + 30) - ground(cx - 30)) / 60f;
        float angle = MathF.Atan(slope) * 180f / MathF.PI;
        float cy = ground(cx) - (car.wheelRadius - car.rearWheel.Y) * ppu - 2;
        c.sk.Save();
        c.sk.Translate(cx, cy);
        c.sk.RotateDegrees(angle);
        var wheel = Px(ArtCatalog.WheelPath(carId));
        foreach (var w in new[] { car.rearWheel, car.frontWheel })
        {
            float d = car.wheelRadius * ppu;
            c.Image(wheel, w.X * ppu - d, -w.Y * ppu - d, 2 * d, 2 * d);
        }
        var chassis = Px(ArtCatalog.ChassisPath(carId));
        float sw = chassis.width / CarArt.PixelsPerUnit * ppu, sh = chassis.height / CarArt.PixelsPerUnit * ppu;
        c.Image(chassis, -sw / 2, -sh / 2, sw, sh);
        c.sk.Restore();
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

/*
 * Checks that the drawn art can be found under the paths and names the game uses, and that the
 * pictures fit their purpose: car outlines match their sprites, backgrounds tile, and flags have
 * rounded corners. Tests that load through Resources or GameUtils first create a SimulationHost
 * and then call ArtCatalog.RegisterAll. The tiling and flag-shape tests instead take pixels
 * straight from a catalogue entry and need no host. Engines share the drawn bytes but not the
 * textures around them, and two tests guard both halves of that rule.
 */
using Ridgerun.Engine;

namespace Ridgerun.Game.Tests;

public class ArtCatalogTests
{
    /// <summary>
    /// Creates the engine first and then registers the catalogue; the caller owns the host and must
    /// dispose it.
    /// </summary>
    private static SimulationHost Host()
    {
        var host = new SimulationHost();
        ArtCatalog.RegisterAll();
        return host;
    }

    [Fact]
    public void Every_country_code_has_exactly_one_flag()
    {
        using var host = Host();
        var flags = Resources.LoadAll<Sprite>(ArtCatalog.FlagSheet);
        var codes = CountryUtils.COUNTRY_LIST;
        Assert.Equal(224, codes.Count);
        // Both lists are sorted the same way, so order does not matter, but a missing, extra or
        // doubled name fails.
        Assert.Equal(codes.OrderBy(c => c, StringComparer.Ordinal), flags.Select(f => f.name).OrderBy(c => c, StringComparer.Ordinal));
        // lookups lower-case the code, so the service's "US" finds the same flag
        Assert.Contains(flags, f => f.name.ToLowerInvariant() == "US".ToLowerInvariant());
    }

    [Theory]
    [InlineData("Sprites/UI/Maps/map_USA")]
    [InlineData("Sprites/UI/Maps/map_JP")]
    [InlineData("Sprites/UI/Maps/map_UK")]
    [InlineData("Sprites/UI/Maps/map_FR")]
    [InlineData("Sprites/UI/Maps/home_USA")]
    [InlineData("Sprites/UI/Maps/home_JP")]
    [InlineData("Sprites/UI/Maps/home_UK")]
    [InlineData("Sprites/UI/Maps/home_FR")]
    [InlineData("Sprites/UI/MainMenu/up_arrow")]
    [InlineData("Sprites/UI/MainMenu/down_arrow")]
    [InlineData("Sprites/UI/Popup/btn_sound_on")]
    [InlineData("Sprites/UI/Popup/btn_sound_off")]
    [InlineData("Sprites/UI/Popup/yildiz_dolu")]
    [InlineData("Sprites/UI/Popup/yildiz_bos")]
    [InlineData("Sprites/UI/CarListMenu/btn_selected")]
    [InlineData("Sprites/UI/CarListMenu/btn_selectable")]
    [InlineData("Sprites/UI/CarListMenu/btn_buy_bg")]
    public void Sprite_paths_the_screens_load_resolve(string path)
    {
        using var host = Host();
        var sprite = Resources.Load<Sprite>(path);
        Assert.NotNull(sprite);
        // Every fourth byte is alpha; one fully opaque pixel is enough to show that the picture is
        // not blank.
        Assert.Contains(sprite.texture.pixels.Where((_, i) => i % 4 == 3), a => a == 255);
    }

    [Fact]
    public void Every_car_has_a_garage_picture_found_the_way_the_garage_looks_it_up()
    {
        using var host = Host();
        var sheet = Resources.LoadAll<Sprite>(ArtCatalog.CarMenuSheet);
        for (int id = 1; id <= 10; id++)
        {
            // Whole names are compared without regard to case, so "MENU_CAR_1" does not also match
            // car 10, and a second sprite with the same name fails too.
            string wanted = ("menu_" + "car_" + id).ToUpperInvariant();
            Assert.Single(sheet, s => s.name.ToUpperInvariant() == wanted);
        }
    }

    [Fact]
    public void Every_catalogue_path_loads_and_names_icons_and_track_pieces()
    {
        using var host = Host();
        // LoadAll serves sheets as well as single pictures, and the path is the failure message,
        // so a broken entry names itself.
        foreach (var e in ArtCatalog.Entries)
            Assert.True(Resources.LoadAll<Sprite>(e.path).Length > 0, e.path);
        foreach (var icon in ArtCatalog.Icons) Assert.NotNull(Resources.Load<Sprite>(ArtCatalog.IconPath(icon)));
        foreach (var piece in ArtCatalog.TrackPieces) Assert.NotNull(Resources.Load<Sprite>(ArtCatalog.TrackPath(piece)));
        foreach (var map in ArtCatalog.Maps)
            foreach (var layer in ArtCatalog.BackgroundLayers.Concat(["ground_fill", "ground_edge"]))
                Assert.NotNull(Resources.Load<Sprite>(ArtCatalog.BackgroundPath(map, layer)));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(7)]
    [InlineData(8)]
    [InlineData(9)]
    [InlineData(10)]
    public void Car_outline_fits_the_chassis_and_its_picture(int id)
    {
        var car = ArtCatalog.Car(id)!;
        var o = car.outline;
        float w = o.Max(p => p.X) - o.Min(p => p.X), h = o.Max(p => p.Y) - o.Min(p => p.Y);
        Assert.InRange(w, 2.0f, 2.3f);
        Assert.InRange(h, 0.4f, 0.95f);
        // Outline points have y pointing up, where a positive signed area means counter-clockwise
        // order.
        Assert.True(Outlines.SignedArea2(o) > 0, "outline runs counter-clockwise");
        Assert.InRange(car.wheelRadius, 0.35f, 0.5f);

        using var host = Host();
        var chassis = Resources.Load<Sprite>(ArtCatalog.ChassisPath(id))!;
        // The sprite must be at least as large as the outline, or part of the body would have no
        // picture.
        Assert.True(chassis.size.X >= w && chassis.size.Y >= h);
        // the picture is solid where the outline's middle is
        var mid = new Vector2((o.Max(p => p.X) + o.Min(p => p.X)) / 2, o.Min(p => p.Y) + 0.1f);
        // Converts outline units, measured from the sprite's centre with y up, to pixels counted
        // from the top left, hence the minus for y. At 100 pixels per unit, the point (0.1, -0.2)
        // lands 10 pixels right of the centre and 20 below it.
        int px = (int)(chassis.rect.width / 2 + mid.X * chassis.pixelsPerUnit), py = (int)(chassis.rect.height / 2 - mid.Y * chassis.pixelsPerUnit);
        Assert.Equal(255, chassis.texture.GetPixel(px, py).ToBytes().a);
        var wheel = Resources.Load<Sprite>(ArtCatalog.WheelPath(id))!;
        // The picture may exceed the wheel's diameter by up to 0.06 units: a radius of 0.4 allows
        // a width of 0.80 to 0.86.
        Assert.InRange(wheel.size.X, 2 * car.wheelRadius, 2 * car.wheelRadius + 0.06f);
        // the drawn tyre ends where the wheel collider does, so wheels neither float nor sink
        float edge = 0, cx = wheel.rect.width / 2f;
        // Finds the farthest mostly opaque pixel from the middle, measuring to pixel centres. The
        // same cx serves both axes, so the picture is taken to be square.
        for (int y = 0; y < (int)wheel.rect.height; y++)
            for (int x = 0; x < (int)wheel.rect.width; x++)
                if (wheel.texture.GetPixel(x, y).ToBytes().a > 128) edge = MathF.Max(edge, Vector2.Distance(new(x + 0.5f, y + 0.5f), new(cx, cx)));
        // The collider radius is turned into pixels; the tyre may end up to 3 pixels inside it or
        // 1.5 outside.
        Assert.InRange(edge, car.wheelRadius * wheel.pixelsPerUnit - 3f, car.wheelRadius * wheel.pixelsPerUnit + 1.5f);
    }

    [Theory]
    [InlineData("Sprites/Maps/USA/far")]
    [InlineData("Sprites/Maps/JP/near")]
    [InlineData("Sprites/Maps/UK/clouds")]
    [InlineData("Sprites/Maps/FR/near")]
    [InlineData("Sprites/Maps/FR/sky")]
    [InlineData("Sprites/Maps/USA/sky")]
    [InlineData("Sprites/Maps/JP/far")]
    [InlineData("Sprites/Maps/UK/near")]
    [InlineData("Sprites/Maps/USA/ground_fill")]
    [InlineData("Sprites/Maps/UK/ground_edge")]
    [InlineData("Sprites/Track/kill_water")]
    public void Tiling_textures_meet_themselves_at_the_sides(string path)
    {
        var t = ArtCatalog.Find(path)!.Pixels();
        double seam = 0, all = 0;
        for (int y = 0; y < t.height; y++)
        {
            // The last column against the first is the step seen where two copies of the picture
            // meet.
            seam += Diff(t, t.width - 1, 0, y);
            for (int x = 0; x + 1 < t.width; x++) all += Diff(t, x, x + 1, y);
        }
        // There are width - 1 steps between neighbouring columns, each summed over the full height
        // like the seam, so the two figures compare directly. With a typical step of 50 and a
        // height of 100, the seam may reach 50 x 4 + 200 = 400. The part that grows with height
        // leaves flat pictures, whose typical step is near 0, some room.
        double typical = all / (t.width - 1);
        // the wrap-around step is no rougher than an ordinary step between neighbouring columns
        Assert.True(seam <= typical * 4 + t.height * 2, $"seam {seam:F0} against a typical step of {typical:F0}");
    }

    [Theory]
    [InlineData("USA")]
    [InlineData("JP")]
    [InlineData("UK")]
    [InlineData("FR")]
    public void Ground_fill_meets_itself_at_top_and_bottom(string map)
    {
        // The same seam test as for the sides, turned to rows, because the fill repeats downwards
        // as well.
        var t = ArtCatalog.Find(ArtCatalog.GroundPath(map, "ground_fill"))!.Pixels();
        double seam = 0, all = 0;
        for (int x = 0; x < t.width; x++)
        {
            seam += RowDiff(t, x, t.height - 1, 0);
            for (int y = 0; y + 1 < t.height; y++) all += RowDiff(t, x, y, y + 1);
        }
        double typical = all / (t.height - 1);
        Assert.True(seam <= typical * 4 + t.width * 2, $"seam {seam:F0} against a typical step of {typical:F0}");
    }

    /// <summary>
    /// Sums the absolute byte differences of the four channels for two pixels in one column: 0 for
    /// equal pixels, 1020 at most.
    /// </summary>
    private static double RowDiff(Texture2D t, int x, int y0, int y1)
    {
        var (r0, g0, b0, a0) = t.GetPixel(x, y0).ToBytes();
        var (r1, g1, b1, a1) = t.GetPixel(x, y1).ToBytes();
        return Math.Abs(r0 - r1) + Math.Abs(g0 - g1) + Math.Abs(b0 - b1) + Math.Abs(a0 - a1);
    }

    /// <summary>
    /// As RowDiff, but for two pixels in one row.
    /// </summary>
    private static double Diff(Texture2D t, int x0, int x1, int y)
    {
        var (r0, g0, b0, a0) = t.GetPixel(x0, y).ToBytes();
        var (r1, g1, b1, a1) = t.GetPixel(x1, y).ToBytes();
        return Math.Abs(r0 - r1) + Math.Abs(g0 - g1) + Math.Abs(b0 - b1) + Math.Abs(a0 - a1);
    }

    [Fact]
    public void Flags_are_rounded_cards()
    {
        var entry = ArtCatalog.Find(ArtCatalog.FlagSheet)!;
        var t = entry.Pixels();
        // Each cell is a flag's rectangle within the one sheet texture, so its corner and middle
        // are read at sheet coordinates.
        foreach (var (name, r) in entry.cells!)
        {
            Assert.Equal(255, t.GetPixel((int)(r.x + r.width / 2), (int)(r.y + r.height / 2)).ToBytes().a);
            // The corner pixel may keep a trace of the smoothed edge, so alpha below 40 passes
            // rather than only 0.
            Assert.True(t.GetPixel((int)r.x, (int)r.y).ToBytes().a < 40, name + " has a rounded corner");
        }
    }

    [Fact]
    public void Engines_share_one_copy_of_each_drawn_picture()
    {
        using var first = Host();
        // The first engine's sprites are fetched before the second host exists, so each pair
        // compared below comes from two different engines.
        var a = Resources.Load<Sprite>(ArtCatalog.BackgroundPath("JP", "far"))!;
        var menuA = MenuSprites.Frame();
        using var second = Host();
        var b = Resources.Load<Sprite>(ArtCatalog.BackgroundPath("JP", "far"))!;
        var menuB = MenuSprites.Frame();
        Assert.NotSame(a.texture, b.texture);
        // The same array object, not merely equal bytes: the second engine reuses what was drawn
        // for the first.
        Assert.Same(a.texture.pixels, b.texture.pixels);
        Assert.NotSame(menuA.texture, menuB.texture);
        Assert.Same(menuA.texture.pixels, menuB.texture.pixels);
    }

    [Fact]
    public void A_texture_changed_in_one_context_leaves_the_next_as_drawn()
    {
        Sprite a, b;
        using (Host())
        {
            a = Resources.Load<Sprite>(ArtCatalog.IconPath("star"))!;
            // Writing must leave the shared bytes alone; otherwise the second engine would read
            // alpha 0 at this spot.
            a.texture.SetPixel(64, 64, Color.clear);
        }
        using (Host()) b = Resources.Load<Sprite>(ArtCatalog.IconPath("star"))!;
        Assert.NotSame(a.texture, b.texture);
        Assert.Equal(0, a.texture.GetPixel(64, 64).ToBytes().a);
        Assert.Equal(255, b.texture.GetPixel(64, 64).ToBytes().a);
    }
}

/// <summary>
/// Goes through the GameUtils lookups rather than catalogue paths, so it also covers how they build
/// names and what they return for unknown ones.
/// </summary>
public class ArtLookupTests
{
    [Fact]
    public void The_game_sprite_lookups_find_our_art()
    {
        using var host = new SimulationHost();
        ArtCatalog.RegisterAll();
        // The upper-case code finds a sprite with a lower-case name. "none" is a flag of its own,
        // while an unknown code gives null instead of falling back to it.
        Assert.Equal("us", GameUtils.getFlagSprite("US")?.name);
        Assert.Equal("none", GameUtils.getFlagSprite("none")?.name);
        Assert.Null(GameUtils.getFlagSprite("xx"));
        for (int id = 1; id <= 10; id++) Assert.NotNull(GameUtils.getCarMenuSprite("car_" + id));
        // Pictures exist for ids 1 to 10, so the first id past the end gives null.
        Assert.Null(GameUtils.getCarMenuSprite("car_11"));
        foreach (var map in new[] { "USA", "JP", "UK", "FR" })
        {
            Assert.NotNull(GameUtils.getMapSprite(map));
            Assert.NotNull(GameUtils.getMapHome(map));
        }
        Assert.NotNull(GameUtils.getUpArrow());
        Assert.NotNull(GameUtils.getDownArrow());
        // The two states must show different pictures, or the button would not reveal its setting;
        // the stars below follow the same rule.
        Assert.NotSame(GameUtils.getSoundImage(1), GameUtils.getSoundImage(0));
        Assert.NotNull(GameUtils.getSoundImage(0));
        Assert.NotSame(GameUtils.getStarSprite(1), GameUtils.getStarSprite(0));
        Assert.NotNull(GameUtils.getStarSprite(0));
        foreach (var p in new[] { "btn_selected", "btn_selectable", "btn_buy_bg" })
            Assert.NotNull(GameUtils.getSprite("Sprites/UI/CarListMenu/" + p));
    }
}

/*
 * Paints a map's backdrop in two passes, Far and Near, each of which picks a branch by the theme's
 * code. Within a branch the statements run from back to front, so their order is the depth order
 * and later shapes cover the feet of earlier ones. Single objects go through MapArt.Wrapped, which
 * gives the drawing callback its x; the helper then builds the figure upward from a ground line by
 * subtracting, since y grows downward. Strips such as the wall, hedge and lavender span the whole
 * width W instead. No state is kept between calls, and each path is released by a using once it is
 * painted.
 */
using Ridgerun.Engine;
using SkiaSharp;

namespace Ridgerun.Game;

/// <summary>The far and near scenery of each map, drawn into tiles that repeat horizontally.</summary>
internal static class MapScenery
{
    private const int W = MapArt.LayerWidth, H = MapArt.LayerHeight;

    /// <summary>
    /// Colours come from the theme's far colour, lightened for the ridge at the back so that it
    /// looks more distant than what is painted over it.
    /// </summary>
    public static void Far(ArtCanvas c, MapTheme t)
    {
        switch (t.code)
        {
            case "USA":
                using (var back = MapArt.Ridge(340, H + 200, (3, 14, 0.5f), (7, 6, 1.2f))) c.Fill(back, t.far.Lighter(0.3f));
                // Mesa supplies the skyline as a height for each x, so all the table mountains
                // form one filled shape with one gradient.
                using (var mesas = MapArt.Profile(x => Mesa(x), H + 200)) c.Fill(mesas, Ink.Vertical(250, H, t.far, t.far.Darker(0.12f)));
                break;
            case "JP":
                using (var back = MapArt.Ridge(330, H + 200, (4, 18, 0.3f), (9, 6, 2f))) c.Fill(back, t.far.Lighter(0.35f));
                // The smoothed mountain reaches about 390 pixels to each side of x, which stays
                // inside the 420 given here. It has to come before the low ridge, which hides its
                // base.
                MapArt.Wrapped(520, 420, x => Fuji(c, x, t));
                using (var low = MapArt.Ridge(400, H + 200, (5, 14, 1f), (11, 5, 0.2f))) c.Fill(low, t.far.Darker(0.08f));
                break;
            case "UK":
                using (var back = MapArt.Ridge(300, H + 200, (2, 30, 0.4f), (5, 12, 1.1f))) c.Fill(back, t.far.Lighter(0.3f));
                using (var hills = MapArt.Ridge(350, H + 200, (3, 34, 2.1f), (7, 10, 0.3f))) c.Fill(hills, Ink.Vertical(300, H, t.far.Lighter(0.08f), t.far.Darker(0.1f)));
                break;
            // Every code without a case of its own lands here, "FR" among them, so a new theme
            // gets this scenery until it has a case in both Far and Near.
            default:
                using (var back = MapArt.Ridge(320, H + 200, (3, 20, 1.4f), (8, 6, 0.5f))) c.Fill(back, t.far.Lighter(0.32f));
                // The tower stands at 352 and is painted before the hills, so they cover its feet
                // wherever they rise above that line.
                MapArt.Wrapped(760, 60, x => LatticeTower(c, x, 352, t.far.Darker(0.05f)));
                using (var hills = MapArt.Ridge(370, H + 200, (4, 22, 0.2f), (9, 7, 1.7f))) c.Fill(hills, t.far);
                break;
        }
    }

    /// <summary>
    /// Land is filled before the things that stand on it, while the buttes come before the land
    /// because their feet should sink into it.
    /// </summary>
    public static void Near(ArtCanvas c, MapTheme t)
    {
        // The seed is fixed for each code, 14 for "USA" and 13 for a two-letter code, so a map
        // looks the same on each run. The numbers are drawn inside the callbacks, so adding,
        // removing or reordering objects that use rnd changes the ones after them.
        var rnd = new Random(11 + t.code.Length);
        switch (t.code)
        {
            case "USA":
                // Each entry is centre x, width and height. The buttes' feet lie at 450, and the
                // land painted next covers them.
                foreach (var (x, w, h) in new[] { (160f, 150f, 150f), (620f, 220f, 110f), (900f, 110f, 180f) })
                    MapArt.Wrapped(x, w, px => Butte(c, px, w, h, t.near));
                using (var land = MapArt.Ridge(440, H + 200, (4, 8, 0.7f), (9, 4, 1.4f))) c.Fill(land, Ink.Vertical(430, H, t.near.Darker(0.05f), t.near.Darker(0.25f)));
                Wires(c, 60, 256, 372, Palette.Scenery.PoleWood);
                MapArt.Wrapped(420, 50, x => WaterTower(c, x, 444));
                // The ground line falls between 446 and 454 and the scale between 0.8 and 1.3,
                // which makes plants from 56 to 91 pixels tall. The ground is drawn from rnd
                // before the scale, as arguments are evaluated left to right.
                foreach (var x in new[] { 90f, 300f, 560f, 760f, 980f }) MapArt.Wrapped(x, 40, px => Cactus(c, px, 446 + (float)rnd.NextDouble() * 8, 0.8f + (float)rnd.NextDouble() * 0.5f));
                break;
            case "JP":
                using (var land = MapArt.Ridge(430, H + 200, (3, 10, 0.2f), (8, 4, 2.2f))) c.Fill(land, Ink.Vertical(420, H, Palette.Scenery.JapanHillTop, Palette.Scenery.JapanHillBottom));
                MapArt.Wrapped(260, 70, x => Pagoda(c, x, 436));
                MapArt.Wrapped(700, 70, x => Torii(c, x, 440));
                // The scale varies between 0.9 and 1.3; the blossom takes the theme's near colour.
                foreach (var x in new[] { 80f, 420f, 560f, 880f }) MapArt.Wrapped(x, 70, px => CherryTree(c, px, 440, t.near, 0.9f + (float)rnd.NextDouble() * 0.4f));
                foreach (var x in new[] { 640f, 760f }) MapArt.Wrapped(x, 10, px => Lantern(c, px, 440));
                break;
            case "UK":
                using (var land = MapArt.Ridge(420, H + 200, (3, 12, 1.2f), (7, 5, 0.1f))) c.Fill(land, Ink.Vertical(410, H, Palette.Scenery.BritainHillTop, Palette.Scenery.BritainHillBottom));
                MapArt.Wrapped(640, 110, x => Castle(c, x, 424));
                // The wall's top at 420 lies above the castle's ground line at 424, so the wall
                // must follow the castle to hide its foot.
                StoneWall(c, 420, 8);
                // The hedge's top stays between 434 and 440, just under the wall's lower edge at
                // 432, so both remain visible.
                Hedge(c, 452, t.near);
                foreach (var x in new[] { 120f, 200f, 470f, 860f }) MapArt.Wrapped(x, 30, px => Sheep(c, px, 446 + (float)rnd.NextDouble() * 10));
                MapArt.Wrapped(330, 30, x => PhoneBox(c, x, 458));
                break;
            default:
                using (var land = MapArt.Ridge(420, H + 200, (3, 12, 0.6f), (6, 5, 2.4f))) c.Fill(land, Ink.Vertical(410, H, Palette.Scenery.FranceHillTop, Palette.Scenery.FranceHillBottom));
                Lavender(c, t.near);
                MapArt.Wrapped(560, 60, x => Cottage(c, x, 432));
                // The remainder staggers the trees without using rnd: x 40 gives a ground of 433,
                // x 80 gives 431 and x 120 gives 429.
                foreach (var x in new[] { 40f, 80f, 120f, 360f, 400f, 780f, 820f, 860f, 900f }) MapArt.Wrapped(x, 20, px => Poplar(c, px, 428 + (px % 7)));
                break;
        }
    }

    // --- USA ---

    private static float Mesa(float x)
    {
        // 372 is the plain between the mesas. The smallest y wins, because a smaller y is higher
        // on the canvas, so overlapping mesas merge into one skyline.
        float y = 372;
        // Each entry is centre, half-width of the flat top, half-width at the foot and height. The
        // foot must be wider than the top, or the slope below would divide by zero or run
        // backwards.
        foreach (var (cx, top, foot, height) in new[] { (150f, 90f, 150f, 110f), (520f, 150f, 210f, 80f), (860f, 60f, 120f, 130f) })
        {
            // Copies one tile width to the left and right let a mesa that crosses an edge continue
            // on the opposite side, which keeps the skyline repeating.
            foreach (var px in new[] { cx - W, cx, cx + W })
            {
                float d = MathF.Abs(x - px);
                if (d >= foot) continue;
                // Flat out to top, then a straight fall to zero at foot. For the first mesa, x 270
                // is 120 from the centre, so the height is 110 * (1 - 30 / 60) = 55 and y becomes
                // 317.
                float hh = d <= top ? height : height * (1 - (d - top) / (foot - top));
                y = MathF.Min(y, 372 - hh);
            }
        }
        return y;
    }

    /// <summary>
    /// The foot is fixed at 450, so h alone sets the top: a height of 150 puts it at 300. The
    /// widths are fractions of w, with the right side slightly different from the left to avoid a
    /// symmetrical rock.
    /// </summary>
    private static void Butte(ArtCanvas c, float x, float w, float h, Color col)
    {
        float foot = 450, top = foot - h;
        var pts = new List<Vector2> { new(x - w * 0.5f, foot), new(x - w * 0.36f, top + 18), new(x - w * 0.3f, top), new(x + w * 0.28f, top), new(x + w * 0.34f, top + 22), new(x + w * 0.5f, foot) };
        using var rock = Shapes.Polygon(pts);
        c.Fill(rock, Ink.Vertical(top, foot, col.Lighter(0.12f), col.Darker(0.12f)));
        // The rock layers and the shaded side are drawn larger than needed and cut to the outline.
        // The layers lie at quarters of the height, so h 180 puts them 45, 90 and 135 below the
        // top.
        c.Clipped(rock, () =>
        {
            for (int i = 1; i < 4; i++) c.Rect(x - w, top + i * h / 4f, 2 * w, 4, col.Darker(0.18f));
            c.Polygon([new(x + w * 0.05f, top), new(x + w * 0.28f, top), new(x + w * 0.5f, foot), new(x + w * 0.2f, foot)], col.Darker(0.2f).Alpha(0.6f));
        });
    }

    /// <summary>
    /// All lengths scale with s. At s 1 the trunk is 70 tall and 14 wide, and the left arm leaves
    /// it at 31.5 and ends at 52.5 above the ground.
    /// </summary>
    private static void Cactus(ArtCanvas c, float x, float ground, float s)
    {
        var green = Palette.Scenery.Cactus; var line = Palette.Scenery.CactusLine;
        void Arm(float x0, float y0, float x1, float y1, float w) { c.Line(new(x0, y0), new(x1, y1), w + 3, line); c.Line(new(x0, y0), new(x1, y1), w, green); }
        float h = 70 * s, w = 14 * s;
        Arm(x - 16 * s, ground - h * 0.45f, x - 16 * s, ground - h * 0.75f, w * 0.7f);
        Arm(x - 16 * s, ground - h * 0.45f, x, ground - h * 0.45f, w * 0.7f);
        Arm(x + 15 * s, ground - h * 0.35f, x + 15 * s, ground - h * 0.62f, w * 0.7f);
        Arm(x + 15 * s, ground - h * 0.35f, x, ground - h * 0.35f, w * 0.7f);
        // The trunk comes last so that it covers the inner ends of both arms together with their
        // dark edges.
        Arm(x, ground, x, ground - h, w);
    }

    /// <summary>
    /// Legs and braces are drawn first, and the tank, whose bottom is at ground - 68, then hides
    /// the leg tops at ground - 70. The roof likewise overlaps the tank's upper edge.
    /// </summary>
    private static void WaterTower(ArtCanvas c, float x, float ground)
    {
        var wood = Palette.Scenery.TowerWood; var line = Palette.BrownDark;
        c.Line(new(x - 26, ground), new(x - 18, ground - 70), 5, line);
        c.Line(new(x + 26, ground), new(x + 18, ground - 70), 5, line);
        c.Line(new(x - 22, ground - 30), new(x + 22, ground - 50), 3, line);
        c.Line(new(x + 22, ground - 30), new(x - 22, ground - 50), 3, line);
        c.RoundRect(x - 30, ground - 118, 60, 50, 8, wood, line, 3);
        c.Polygon([new(x - 36, ground - 116), new(x, ground - 140), new(x + 36, ground - 116)], wood.Darker(0.2f), line, 3);
        for (int i = 1; i < 3; i++) c.Line(new(x - 30, ground - 118 + i * 16), new(x + 30, ground - 118 + i * 16), 2, line);
    }

    /// <summary>
    /// The wires join up across the tile's edge only if W is a whole multiple of spacing. The poles
    /// end at a fixed 448, whatever topY is.
    /// </summary>
    private static void Wires(ArtCanvas c, float start, float spacing, float topY, Color wood)
    {
        for (float x = start; x < W; x += spacing)
        {
            c.Line(new(x, topY), new(x, 448), 5, wood);
            c.Line(new(x - 14, topY + 6), new(x + 14, topY + 6), 4, wood);
        }
        // This runs one span further than the poles: the first span starts left of the tile at
        // start - spacing and the last ends at or beyond W, so no gap is left at either edge.
        for (float x = start; x < W + spacing; x += spacing)
        {
            float x0 = x - spacing;
            using var sag = new SKPathBuilder();
            sag.MoveTo(x0 - 12, topY + 6);
            // A quadratic curve passes halfway between its ends and its control point. The ends
            // are at topY + 6 and the control point at topY + 30, so the wire is lowest at topY +
            // 18, a sag of 12. Both wires share that control point and therefore cross in
            // mid-span.
            sag.QuadTo(x0 + spacing / 2, topY + 30, x - 12, topY + 6);
            sag.MoveTo(x0 + 12, topY + 6);
            sag.QuadTo(x0 + spacing / 2, topY + 30, x + 12, topY + 6);
            using var p = sag.Detach();
            c.Stroke(p, 1.5f, Palette.BrownDark.Alpha(0.8f));
        }
    }

    // --- JP ---

    private static void Fuji(ArtCanvas c, float x, MapTheme t)
    {
        float foot = 420, peak = 150;
        var pts = new[] { new Vector2(x - 380, foot), new Vector2(x - 60, peak + 12), new Vector2(x - 30, peak), new Vector2(x + 30, peak), new Vector2(x + 60, peak + 12), new Vector2(x + 380, foot) };
        // Smoothing also bends the closing side: its control points lie at 463, so the base bulges
        // down to about 452, below the foot line. The low ridge painted afterwards has to cover
        // that.
        using var m = Shapes.Smooth(pts, close: true);
        c.Fill(m, Ink.Vertical(peak, foot, t.far.Lighter(0.05f), t.far));
        c.Clipped(m, () =>
        {
            var cap = new List<Vector2> { new(x - 140, peak - 10), new(x + 140, peak - 10) };
            // The lower snow line runs from right to left because the two points before it run
            // left to right; the other direction would make the outline cross itself. Its y waves
            // between 204 and 236, and the clip trims the cap to the slopes.
            for (float dx = 140; dx >= -140; dx -= 20) cap.Add(new Vector2(x + dx, peak + 70 + 16 * MathF.Sin(dx * 0.09f)));
            c.Polygon(cap, Palette.Scenery.Snow);
            // The shadow on the right flank follows the snow so that it darkens both snow and
            // rock.
            c.Polygon([new(x + 10, peak), new(x + 140, peak + 60), new(x + 380, foot), new(x + 60, foot)], Color.black.Alpha(0.08f));
        });
    }

    /// <summary>
    /// Storeys are stacked by moving y up 24 for a wall and 12 for a roof. Four of them end at
    /// ground - 144, where the spire starts, while the width shrinks from 70 to 34.
    /// </summary>
    private static void Pagoda(ArtCanvas c, float x, float ground)
    {
        var roof = Palette.Scenery.PagodaRoof; var wall = Palette.Scenery.PagodaWall; var line = Palette.Scenery.PagodaLine;
        float y = ground;
        for (int i = 0; i < 4; i++)
        {
            float w = 70 - i * 12, hh = 24;
            c.Rect(x - w * 0.35f, y - hh, w * 0.7f, hh, wall);
            y -= hh;
            // The last point lifts the middle of the lower edge to y - 2 while the corners hang at
            // y + 4, which gives the drooping eaves and covers the top of the wall.
            using var r = Shapes.Polygon([new(x - w * 0.7f, y + 4), new(x - w * 0.4f, y - 12), new(x + w * 0.4f, y - 12), new(x + w * 0.7f, y + 4), new(x, y - 2)]);
            c.FillOutlined(r, roof, line, 2);
            y -= 12;
        }
        c.Line(new(x, y), new(x, y - 28), 4, line);
    }

    /// <summary>
    /// The lintel's lower edge meets the post tops at ground - 100, and the beam overlaps the
    /// lintel by one pixel so that no gap shows.
    /// </summary>
    private static void Torii(ArtCanvas c, float x, float ground)
    {
        var red = Palette.Crimson; var line = Palette.Scenery.ToriiLine;
        c.Rect(x - 40, ground - 100, 10, 100, red);
        c.Rect(x + 30, ground - 100, 10, 100, red);
        c.Rect(x - 48, ground - 80, 96, 8, red);
        using var top = Shapes.Polygon([new(x - 62, ground - 112), new(x + 62, ground - 112), new(x + 54, ground - 100), new(x - 54, ground - 100)]);
        c.FillOutlined(top, red, line, 2);
        c.Rect(x - 64, ground - 118, 128, 7, Palette.Scenery.ToriiBeam);
    }

    private static void CherryTree(ArtCanvas c, float x, float ground, Color blossom, float s)
    {
        var bark = Palette.Scenery.Bark;
        c.Line(new(x, ground), new(x - 4 * s, ground - 50 * s), 9 * s, bark);
        // The branch starts on the trunk's slanted centre line, which at 36 * s above the ground
        // has moved about 3 * s to the left.
        c.Line(new(x - 3 * s, ground - 36 * s), new(x + 20 * s, ground - 58 * s), 5 * s, bark);
        // The blossom circles follow the wood to hide its upper ends. Each gradient is centred up
        // and to the left of its circle, by a fixed 6 and 8 pixels that do not scale with s.
        foreach (var (dx, dy, r) in new[] { (-26f, -62f, 26f), (6f, -78f, 30f), (30f, -60f, 24f), (-4f, -54f, 24f) })
            c.Circle(new(x + dx * s, ground + dy * s), r * s, Ink.Radial(new(x + dx * s - 6, ground + dy * s - 8), r * s * 1.4f, blossom.Lighter(0.35f), blossom.Darker(0.06f)));
    }

    private static void Lantern(ArtCanvas c, float x, float ground)
    {
        var stone = Palette.Scenery.LanternStone; var line = Palette.Scenery.LanternLine;
        c.Rect(x - 4, ground - 30, 8, 30, stone);
        c.RoundRect(x - 10, ground - 46, 20, 16, 3, Palette.Scenery.LanternLight, line, 2);
        c.Polygon([new(x - 16, ground - 46), new(x, ground - 58), new(x + 16, ground - 46)], stone, line, 2);
    }

    // --- UK ---

    private static void Castle(ArtCanvas c, float x, float ground)
    {
        var stone = Palette.Scenery.CastleStone; var line = Palette.Scenery.CastleLine;
        // Draws one tower centred on cx; h excludes the 8 pixels of battlements on top.
        void Tower(float cx, float w, float h)
        {
            c.Rect(cx - w / 2, ground - h, w, h, stone);
            // Stopping 2 short of the right edge prevents rounding from adding a fifth block. With
            // w 34 the blocks start at -17, -8.5, 0 and 8.5 from the centre.
            for (float bx = cx - w / 2; bx < cx + w / 2 - 2; bx += w / 4) c.Rect(bx, ground - h - 8, w / 8, 8, stone);
            c.RoundRect(cx - 3, ground - h + 14, 6, 12, 3, Palette.Scenery.CastleWindow);
        }
        c.Rect(x - 70, ground - 50, 140, 50, stone.Darker(0.08f));
        for (float bx = x - 70; bx < x + 70; bx += 14) c.Rect(bx, ground - 58, 7, 8, stone.Darker(0.08f));
        Tower(x - 80, 34, 86);
        Tower(x + 80, 34, 86);
        // The middle tower is drawn over the wall, and the door must come after it to stay
        // visible. With its battlements it ends at ground - 118, where the flagpole begins.
        Tower(x, 40, 110);
        c.RoundRect(x - 12, ground - 30, 24, 30, 12, Palette.Scenery.CastleDoor, line, 2);
        c.Line(new(x, ground - 118), new(x, ground - 146), 2, line);
        c.Polygon([new(x, ground - 146), new(x + 22, ground - 140), new(x, ground - 134)], Palette.SignalRed);
    }

    private static void StoneWall(ArtCanvas c, float y, float h)
    {
        var stone = Palette.Scenery.WallStone;
        c.Rect(0, y, W, h + 4, stone.Darker(0.15f));
        // Stones 12 wide on a step of 14 leave 2 pixels of the darker backing as joints. Every
        // second stone sits one pixel lower, chosen by whether x is a multiple of 28.
        for (float x = 0; x < W; x += 14) c.RoundRect(x + 1, y + 1 + (x % 28 == 0 ? 0 : 1), 12, h, 4, stone);
    }

    private static void Hedge(ArtCanvas c, float y, Color col)
    {
        // The absolute value turns 32 sine waves into 64 humps, between y - 12 and y - 18. A whole
        // number of waves gives both ends of the tile the same height.
        using var hedge = MapArt.Profile(x => y - 12 - 6 * MathF.Abs(MathF.Sin(MathF.Tau * 32 * x / W)), y + 20);
        c.Fill(hedge, Ink.Vertical(y - 18, y + 20, col.Lighter(0.1f), col.Darker(0.15f)));
    }

    private static void Sheep(ArtCanvas c, float x, float ground)
    {
        var wool = Palette.Scenery.Wool; var dark = Palette.Scenery.SheepDark;
        c.Line(new(x - 8, ground - 8), new(x - 8, ground), 3, dark);
        c.Line(new(x + 8, ground - 8), new(x + 8, ground), 3, dark);
        // The wool covers the tops of the legs, so it has to follow them; the head then goes over
        // the wool.
        foreach (var (dx, dy) in new[] { (-8f, -14f), (0f, -17f), (8f, -14f), (0f, -11f) }) c.Circle(new(x + dx, ground + dy), 9, wool);
        c.RoundRect(x + 12, ground - 20, 9, 11, 4, dark);
    }

    private static void PhoneBox(ArtCanvas c, float x, float ground)
    {
        var red = Palette.Scenery.PhoneBoxRed; var line = Palette.Scenery.PhoneBoxLine;
        c.RoundRect(x - 13, ground - 62, 26, 62, 4, red, line, 2);
        c.RoundRect(x - 15, ground - 68, 30, 9, 4, red, line, 2);
        // Panes 9 high on a step of 13 leave red bars of 4 between them.
        for (int i = 0; i < 3; i++) c.Rect(x - 8, ground - 52 + i * 13, 16, 9, Palette.Scenery.PhoneBoxLight);
    }

    // --- FR ---

    private static void LatticeTower(ArtCanvas c, float x, float ground, Color col)
    {
        float h = 190;
        using var legs = Shapes.Polygon([new(x - 34, ground), new(x - 6, ground - h * 0.7f), new(x - 2, ground - h), new(x + 2, ground - h), new(x + 6, ground - h * 0.7f), new(x + 34, ground)]);
        // The circle's centre is 6 below the ground, so with radius 20 it cuts an arch 14 high
        // between the legs.
        using var arch = Shapes.Circle(new(x, ground + 6), 20);
        using var tower = legs.Op(arch, SKPathOp.Difference);
        // The path operation can yield null; the tower is then filled without its arch instead of
        // being left out.
        c.Fill(tower ?? legs, col);
        c.Rect(x - 20, ground - h * 0.42f, 40, 5, col);
        c.Rect(x - 12, ground - h * 0.68f, 24, 4, col);
    }

    private static void Lavender(ArtCanvas c, Color col)
    {
        for (int row = 0; row < 4; row++)
        {
            float y = 450 + row * 16;
            // Each row is 64 whole waves, so 128 humps that meet at the tile's edge. A band ends
            // at y + 6 and the next one starts no higher than y + 5, so the rows sit close
            // together.
            using var band = MapArt.Profile(x => y - 8 - 3 * MathF.Abs(MathF.Sin(MathF.Tau * 64 * x / W)), y + 6);
            c.Fill(band, row % 2 == 0 ? col : col.Darker(0.12f));
        }
    }

    private static void Cottage(ArtCanvas c, float x, float ground)
    {
        var wall = Palette.Scenery.CottageWall; var roof = Palette.Scenery.CottageRoof; var line = Palette.Scenery.CottageLine;
        c.Rect(x - 40, ground - 44, 80, 44, wall);
        // The roof overlaps the top 2 pixels of the wall and is wider by 10 on each side, so the
        // wall must be drawn first.
        c.Polygon([new(x - 50, ground - 42), new(x, ground - 80), new(x + 50, ground - 42)], roof, line, 2.5f);
        c.RoundRect(x - 8, ground - 26, 16, 26, 3, Palette.WindowBlue, line, 2);
        c.Rect(x - 32, ground - 34, 14, 12, Palette.WindowBlue);
        c.Rect(x + 18, ground - 34, 14, 12, Palette.WindowBlue);
    }

    private static void Poplar(ArtCanvas c, float x, float ground)
    {
        c.Line(new(x, ground), new(x, ground - 20), 4, Palette.Scenery.PoplarTrunk);
        // A radius of half the width makes both ends of the crown semicircles. It reaches down to
        // ground - 14 and so covers the top 6 pixels of the trunk.
        using var crown = Shapes.RoundRect(x - 11, ground - 96, 22, 82, 11);
        c.Fill(crown, Ink.Linear(new(x - 11, 0), new(x + 11, 0), Palette.Scenery.PoplarLight, Palette.Scenery.PoplarDark));
    }
}

/*
 * Draws the scenery for each map theme: backdrop layers, ground textures and menu pictures.
 * Entries lists the pictures with their sizes and draw callbacks, and the drawing itself happens
 * later, when a callback runs. Textures must repeat without a seam, so marks near an edge are
 * drawn again one tile over, and wavy lines use whole numbers of waves. Random placement uses
 * fixed seeds, so a theme comes out the same on each run; adding or reordering random calls moves
 * the marks drawn after them. Menu cards reuse the finished backdrop layers through the catalogue.
 */
using Ridgerun.Engine;
using SkiaSharp;

namespace Ridgerun.Game;

/// <summary>
/// The map backdrops (sky, clouds, far silhouette, near scenery; each tiles horizontally), the
/// ground textures, and the map pictures of the menus, composed from the same layers.
/// </summary>
internal static class MapArt
{
    public const int LayerWidth = 1024, LayerHeight = 512, CloudHeight = 256;
    public const int GroundTile = 256, EdgeHeight = 40;
    /// <summary>
    /// How many pixels the far and near scenery are raised. Their shapes must reach at least this
    /// far below the layer's bottom, or lifting them leaves an empty strip there.
    /// </summary>
    private const float FarLift = 70f, NearLift = 90f;

    /// <summary>
    /// Runs lazily, yielding a theme's entries as the caller asks for them. The two card entries
    /// depend on the backdrop paths being findable in ArtCatalog by the time they are drawn.
    /// </summary>
    public static IEnumerable<ArtEntry> Entries()
    {
        foreach (var t in MapTheme.All)
        {
            var theme = t;
            yield return Layer(theme, "sky", LayerHeight, c => Sky(c, theme));
            yield return Layer(theme, "clouds", CloudHeight, c => Clouds(c, theme));
            // the scenery is drawn raised so that the track in front does not hide it
            yield return Layer(theme, "far", LayerHeight, c => { c.sk.Translate(0, -FarLift); MapScenery.Far(c, theme); });
            yield return Layer(theme, "near", LayerHeight, c => { c.sk.Translate(0, -NearLift); MapScenery.Near(c, theme); });
            yield return new ArtEntry
            {
                path = ArtCatalog.GroundPath(theme.code, "ground_fill"), width = GroundTile, height = GroundTile,
                draw = c => GroundFill(c, theme),
            };
            yield return new ArtEntry
            {
                path = ArtCatalog.GroundPath(theme.code, "ground_edge"), width = GroundTile, height = EdgeHeight,
                pivot = new Vector2(0.5f, 1f), draw = c => GroundEdge(c, theme),
            };
            yield return new ArtEntry { path = ArtCatalog.MapRowPath(theme.code), width = 400, height = 240, draw = c => Card(c, theme, 400, 240, 22f) };
            yield return new ArtEntry { path = ArtCatalog.MapHomePath(theme.code), width = 240, height = 160, draw = c => Card(c, theme, 240, 160, 28f) };
        }
    }

    private static ArtEntry Layer(MapTheme t, string layer, int height, Action<ArtCanvas> draw) => new()
    {
        path = ArtCatalog.BackgroundPath(t.code, layer), width = LayerWidth, height = height, pivot = new Vector2(0.5f, 0f), draw = draw,
    };

    /// <summary>Draws at x and, near an edge, again one tile over, so the texture repeats without a seam.</summary>
    internal static void Wrapped(float x, float halfWidth, Action<float> draw)
    {
        // With x = 1000 and a half width of 60, the mark crosses the right edge, so it is drawn at
        // 1000 and again at -24. A half width smaller than the mark's real reach would leave it
        // cut off at the seam.
        draw(x);
        if (x - halfWidth < 0) draw(x + LayerWidth);
        if (x + halfWidth > LayerWidth) draw(x - LayerWidth);
    }

    /// <summary>A periodic ridge line (whole numbers of waves across the tile) filled down to the bottom.</summary>
    internal static SKPath Ridge(float baseY, float bottom, params (int waves, float amp, float phase)[] terms) =>
        Profile(x => baseY + terms.Sum(t => t.amp * MathF.Sin(MathF.Tau * t.waves * x / LayerWidth + t.phase)), bottom);

    /// <summary>
    /// Samples y at 4-pixel steps and closes the shape along the bottom. The curve must repeat
    /// after LayerWidth for the tile to join up, which Ridge ensures with whole wave counts. The
    /// caller owns the returned path and disposes it.
    /// </summary>
    internal static SKPath Profile(Func<float, float> y, float bottom)
    {
        // Starts and ends 2 pixels outside the tile, so the shape's vertical sides and their soft
        // edges stay out of the picture. From -2, 257 steps of 4 end exactly at 1026.
        var pts = new List<Vector2> { new(-2, bottom) };
        for (float x = -2; x <= LayerWidth + 2; x += 4) pts.Add(new Vector2(x, y(x)));
        pts.Add(new Vector2(LayerWidth + 2, bottom));
        return Shapes.Polygon(pts);
    }

    private static void Sky(ArtCanvas c, MapTheme t)
    {
        // The middle stop is mixed 55% towards the horizon colour, so the upper half changes
        // slightly faster than the lower.
        c.Rect(0, 0, c.width, c.height, Ink.Vertical(0, c.height, t.skyTop, Color.Lerp(t.skyTop, t.skyHorizon, 0.55f), t.skyHorizon));
        switch (t.code)
        {
            case "JP":
                var sun = new Vector2(700, 200);
                c.Circle(sun, 120, Ink.Radial(sun, 120, Color.white.Alpha(0.35f), Color.white.Alpha(0f)));
                c.Circle(sun, 70, Ink.Radial(sun - new Vector2(15, 15), 90, Palette.Scenery.RisingSun, Palette.Crimson));
                break;
            case "USA":
                var glow = new Vector2(300, 380);
                c.Circle(glow, 260, Ink.Radial(glow, 260, Palette.Scenery.SunGlow.Alpha(0.55f), Palette.Scenery.SunGlow.Alpha(0f)));
                c.Circle(glow, 46, Palette.Scenery.Sun);
                break;
            case "FR":
                // This glow spans 600 to 1040 and crosses the tile's right edge at 1024, so it
                // needs wrapping. The other two suns and their glows fit inside the tile.
                Wrapped(820, 220, x =>
                {
                    var soft = new Vector2(x, 300);
                    c.Circle(soft, 220, Ink.Radial(soft, 220, Palette.Scenery.HazeGlow.Alpha(0.5f), Palette.Scenery.HazeGlow.Alpha(0f)));
                });
                break;
        }
    }

    private static void Clouds(ArtCanvas c, MapTheme t)
    {
        // The seed is the sum of the code's characters, 74 + 80 = 154 for "JP", which gives themes
        // different but repeatable skies.
        var rnd = new Random(t.code.Sum(ch => ch));
        int count = t.code == "UK" ? 7 : 4;
        float sizeBase = t.code == "UK" ? 0.7f : 0.5f;
        float alpha = t.code == "UK" ? 0.95f : 0.85f;
        for (int i = 0; i < count; i++)
        {
            // Each cloud gets its own slot and moves at most 0.6 of a slot within it, which
            // spreads them over the tile. With four clouds a slot is 256 wide, so the second
            // starts between 256 and about 410.
            float x = (i + (float)rnd.NextDouble() * 0.6f) * LayerWidth / count, y = 50 + (float)rnd.NextDouble() * 130;
            float s = sizeBase + (float)rnd.NextDouble() * 0.5f;
            // The widest puff reaches 96 * s from the centre, so 120 * s covers the cloud with
            // some margin.
            Wrapped(x, 120 * s, cx => Cloud(c, new Vector2(cx, y), s, alpha, t.code == "UK"));
        }
    }

    internal static void Cloud(ArtCanvas c, Vector2 at, float s, float alpha, bool grey)
    {
        var top = (grey ? Palette.Scenery.CloudGreyTop : Color.white).Alpha(alpha);
        var bottom = (grey ? Palette.Scenery.CloudGreyBottom : Palette.Scenery.CloudBottom).Alpha(alpha);
        using var b = new SKPathBuilder();
        foreach (var (dx, dy, r) in new[] { (-60f, 10f, 32f), (-25f, -12f, 42f), (20f, -20f, 48f), (62f, 2f, 34f), (0f, 14f, 36f) })
            b.AddCircle(at.X + dx * s, at.Y + dy * s, r * s, SKPathDirection.Clockwise);
        b.AddRoundRect(new SKRect(at.X - 90 * s, at.Y, at.X + 92 * s, at.Y + 34 * s), 17 * s, 17 * s, SKPathDirection.Clockwise);
        using var cloud = b.Detach();
        // Merges the overlapping puffs into one outline, falling back to a copy if Skia cannot
        // simplify it. Filling once keeps the translucent cloud even, where separately drawn puffs
        // would show their overlaps.
        using var union = cloud.Simplify() ?? new SKPath(cloud);
        // The gradient spans the whole cloud, from just above the highest puff at -68 * s down to
        // the flat base at 34 * s.
        c.Fill(union, Ink.Vertical(at.Y - 70 * s, at.Y + 34 * s, top, bottom));
    }

    private static void GroundFill(ArtCanvas c, MapTheme t)
    {
        int n = GroundTile;
        c.Rect(0, 0, n, n, t.groundFill);
        // Seeded by the code's length, so two-letter themes share one layout and differ in colour,
        // while "USA" gets another.
        var rnd = new Random(7 + t.code.Length);
        // mottled patches, then sparse stones; every mark repeats across the edges so the tile is seamless
        for (int i = 0; i < 14; i++)
        {
            float x = (float)rnd.NextDouble() * n, y = (float)rnd.NextDouble() * n, r = 14 + (float)rnd.NextDouble() * 26;
            var tone = i % 2 == 0 ? t.groundFill.Lighter(0.07f) : t.groundFill.Darker(0.08f);
            // soft-edged patches, so the fill looks mottled rather than spotted
            TileRepeat(n, x, y, r, (px, py) => c.Circle(new Vector2(px, py), r, Ink.Radial(new Vector2(px, py), r, tone, tone, tone.Alpha(0f))));
        }
        for (int i = 0; i < 16; i++)
        {
            float x = (float)rnd.NextDouble() * n, y = (float)rnd.NextDouble() * n, r = 3 + (float)rnd.NextDouble() * 6;
            float squash = 0.55f + (float)rnd.NextDouble() * 0.3f;
            TileRepeat(n, x, y, r, (px, py) =>
            {
                // a pebble: dark body, a lit top, a soft shadow under it
                c.RoundRect(px - r, py - r * squash + 2, 2 * r, 2 * r * squash, r * squash, t.groundFill.Darker(0.3f).Alpha(0.5f));
                c.RoundRect(px - r, py - r * squash, 2 * r, 2 * r * squash, r * squash, t.groundFill.Darker(0.18f));
                c.RoundRect(px - r * 0.6f, py - r * squash * 0.8f, r * 1.1f, r * squash * 0.7f, r * squash * 0.35f, t.groundFill.Lighter(0.22f));
            });
        }
        if (t.code != "USA")
        {
            // tufts of grass
            for (int i = 0; i < 10; i++)
            {
                float x = (float)rnd.NextDouble() * n, y = (float)rnd.NextDouble() * n;
                TileRepeat(n, x, y, 10, (px, py) =>
                {
                    var blade = t.groundFill.Lighter(0.15f);
                    c.Line(new(px, py), new(px - 5, py - 9), 2.2f, blade);
                    c.Line(new(px, py), new(px, py - 11), 2.2f, blade);
                    c.Line(new(px, py), new(px + 5, py - 8), 2.2f, blade);
                });
            }
        }
    }

    private static void TileRepeat(int n, float x, float y, float r, Action<float, float> draw)
    {
        // Tries the mark in the tile and its eight neighbours, skipping copies whose box of size r
        // misses the tile. With n = 256, x = 250 and r = 20, it is drawn at 250 and at -6; near a
        // corner it is drawn four times.
        for (int dx = -1; dx <= 1; dx++)
            for (int dy = -1; dy <= 1; dy++)
            {
                float px = x + dx * n, py = y + dy * n;
                if (px + r < 0 || px - r > n || py + r < 0 || py - r > n) continue;
                draw(px, py);
            }
    }

    /// <summary>The lighter strip along the top of the ground: a bright lip, tufts hanging into the fill.</summary>
    private static void GroundEdge(ArtCanvas c, MapTheme t)
    {
        int n = GroundTile;
        float lip = 14;
        var pts = new List<Vector2> { new(0, 0), new(n, 0) };
        // Runs back from right to left to close the strip below its straight top. Five and eleven
        // whole waves make both ends meet across tiles, and the depth stays between 13 and 23
        // pixels around a middle of 18.
        for (int x = n; x >= 0; x -= 4)
            pts.Add(new Vector2(x, lip + 4 + 3 * MathF.Sin(MathF.Tau * 5 * x / n) + 2 * MathF.Sin(MathF.Tau * 11 * x / n + 1)));
        using var strip = Shapes.Polygon(pts);
        c.Fill(strip, Ink.Vertical(0, lip + 8, t.groundEdge.Lighter(0.25f), t.groundEdge, t.groundEdge.Darker(0.12f)));
        var rnd = new Random(3 + t.code.Length);
        bool sand = t.code == "USA";
        for (int i = 0; i < 9; i++)
        {
            float x = (i + (float)rnd.NextDouble() * 0.7f) * n / 9f;
            // Repeats the mark one tile to either side without testing whether it is needed;
            // copies outside the canvas simply do not show.
            for (int k = -1; k <= 1; k++)
            {
                float px = x + k * n;
                // Sand gets a dot, other ground three blades fanning out, the middle one reaching
                // 3 pixels lower than its neighbours.
                if (sand) c.Circle(new Vector2(px, lip + 10), 3, t.groundEdge.Darker(0.2f));
                else
                    for (int j = -1; j <= 1; j++)
                        c.Line(new Vector2(px + j * 3, lip + 4), new Vector2(px + j * 5, lip + 14 + MathF.Abs(j) * -3), 2.2f, t.groundEdge.Darker(0.15f));
            }
        }
        c.Rect(0, 0, n, 3, Color.white.Alpha(0.3f));
    }

    /// <summary>A map picture for the menus: the backdrop layers on a rounded card with a bold border.</summary>
    private static void Card(ArtCanvas c, MapTheme t, int w, int h, float radius)
    {
        // The inset of 3 is half the width of the 6-pixel outline stroked at the end, leaving room
        // for it inside the picture.
        using var card = Shapes.RoundRect(3, 3, w - 6, h - 6, radius);
        c.Clipped(card, () =>
        {
            // Layers are scaled to 1.25 times the card's height: at 400 by 240 they become 600 by
            // 300, placed at x = -100 and y = -36. Their width is 2.5 times the card's height, so
            // a card wider than that would show bare sides.
            float scale = h * 1.25f / LayerHeight;
            float lw = LayerWidth * scale, lh = LayerHeight * scale, top = h - lh * 0.92f;
            foreach (var layer in new[] { "sky", "far", "near" })
            {
                var tex = ArtCatalog.Find(ArtCatalog.BackgroundPath(t.code, layer))!.Pixels();
                c.Image(tex, (w - lw) / 2, top, lw, lh);
            }
            // Clouds go on after the scenery and so lie in front of it. They keep the same scale,
            // which makes them 150 pixels high on a 240-pixel card.
            var cl = ArtCatalog.Find(ArtCatalog.BackgroundPath(t.code, "clouds"))!.Pixels();
            c.Image(cl, (w - lw) / 2, top, lw, CloudHeight * scale);
            // Ground covers the lowest 16% of the card, from 201.6 down at height 240, and hides
            // the foot of the scenery.
            float gy = h * 0.84f;
            c.Rect(0, gy, w, h - gy, t.groundFill);
            c.Rect(0, gy, w, 6, t.groundEdge);
        });
        c.Shade(card, 0.18f, 0.12f);
        c.Stroke(card, 6f, Palette.Outline);
    }
}

/*
 * Describes the track's pictures as catalogue entries and holds the code that paints them. Entries
 * pairs each name with a size, a pivot and a drawing delegate through Piece; nothing is painted
 * until a delegate is called with a canvas. The painters use fixed pixel coordinates that fit the
 * sizes given in Entries, apart from Liquid and FinishArch, which read some of theirs from the
 * canvas, so a changed size usually needs a changed painter. Liquid and Checker are shared, with
 * their arguments setting the look.
 */
using Ridgerun.Engine;
using SkiaSharp;

namespace Ridgerun.Game;

/// <summary>Track pieces: boost pads, kill zones, rotating hazards and the finish.</summary>
internal static class TrackArt
{
    /// <summary>
    /// Holds the same names as Entries but in another order, lava and spikes being swapped, so
    /// match them by name and not by index. A new piece has to be added in both places.
    /// </summary>
    public static readonly string[] PieceNames =
        ["boost_pad", "kill_water", "kill_spikes", "kill_lava", "hazard_wheel", "hazard_blades", "finish_arch", "finish_line"];

    private static readonly Color Line = Palette.Outline;

    /// <summary>
    /// A lazy iterator: each enumeration builds new entries.
    /// </summary>
    public static IEnumerable<ArtEntry> Entries()
    {
        yield return Piece("boost_pad", 256, 64, BoostPad);
        yield return Piece("kill_water", 256, 128, c => Liquid(c, Palette.SkyBlue, Palette.Hazard.WaterDeep, Color.white, 4, 6f));
        yield return Piece("kill_lava", 256, 128, Lava);
        yield return Piece("kill_spikes", 256, 64, Spikes);
        yield return Piece("hazard_wheel", 256, 256, Wheel);
        yield return Piece("hazard_blades", 256, 256, Blades);
        yield return Piece("finish_arch", 320, 360, FinishArch, new Vector2(0.5f, 0f));
        yield return Piece("finish_line", 64, 256, c => Checker(c, 0, 0, 64, 256, 16));
    }

    /// <summary>
    /// A null pivot means the centre; a Vector2 of one half cannot be a default argument because it
    /// is not a compile-time constant.
    /// </summary>
    private static ArtEntry Piece(string name, int w, int h, Action<ArtCanvas> draw, Vector2? pivot = null) => new()
    {
        path = ArtCatalog.TrackPath(name), width = w, height = h, draw = draw, pivot = pivot ?? new Vector2(0.5f, 0.5f),
    };

    /// <summary>Three bright chevrons pointing right (the push direction) on a dark plate.</summary>
    private static void BoostPad(ArtCanvas c)
    {
        using var plate = Shapes.RoundRect(3, 6, 250, 52, 16);
        c.Fill(plate, Ink.Vertical(6, 58, Palette.Steel800, Palette.Steel900));
        c.Stroke(plate, 4, Line);
        for (int i = 0; i < 3; i++)
        {
            // The chevrons start at 40, 110 and 180 and are 50 wide, so the last ends at 230,
            // inside the plate's right edge at 253.
            float x = 40 + i * 70;
            var col = i % 2 == 0 ? Palette.Nitro : Palette.Yellow;
            using var chev = Shapes.Polygon([new(x, 14), new(x + 26, 14), new(x + 50, 32), new(x + 26, 50), new(x, 50), new(x + 24, 32)]);
            c.Fill(chev, Ink.Vertical(14, 50, col.Lighter(0.45f), col));
            c.Stroke(chev, 3, col.Darker(0.5f));
        }
        c.RoundRect(12, 9, 232, 8, 4, Color.white.Alpha(0.12f));
    }

    /// <summary>A liquid that tiles sideways: whole waves along the top edge, a light crest, deeper colour below.</summary>
    private static void Liquid(ArtCanvas c, Color top, Color deep, Color crest, int waves, float amp)
    {
        float w = c.width, h = c.height;
        // With whole waves the edge is at 14 at both x 0 and x w, which is what makes the tile
        // join. An amplitude of 6 moves it between 8 and 20.
        Func<float, float> edge = x => 14 + amp * MathF.Sin(MathF.Tau * waves * x / w);
        var pts = new List<Vector2> { new(0, h) };
        // The step of 2 reaches w exactly only for an even width such as 256; an odd one would end
        // a pixel short of the corner.
        for (float x = 0; x <= w; x += 2) pts.Add(new Vector2(x, edge(x)));
        pts.Add(new Vector2(w, h));
        using var body = Shapes.Polygon(pts);
        c.Fill(body, Ink.Vertical(6, h, top, deep));
        var crestPts = new List<Vector2>();
        for (float x = 0; x <= w; x += 2) crestPts.Add(new Vector2(x, edge(x) + 1));
        // Left open, as closing it would stroke a straight line back across the waves.
        using var crestLine = Shapes.Polygon(crestPts, close: false);
        c.Stroke(crestLine, 5, crest.Alpha(0.9f));
        // Two glints per wave, centred in equal slots. At width 256 and 4 waves the slots are 32
        // wide, so the first glint runs from 2 to 30 and none crosses the tile's edge.
        for (int i = 0; i < waves * 2; i++)
        {
            float x = (i + 0.5f) * w / (waves * 2), y = 44 + (i % 2) * 30;
            c.Line(new(x - 14, y), new(x + 14, y), 3, crest.Alpha(0.25f));
        }
    }

    private static void Lava(ArtCanvas c)
    {
        Liquid(c, Palette.Amber, Palette.RedDark, Palette.LemonLight, 3, 5f);
        // A fixed seed gives the same bubbles each time. Each one takes x, y and radius in that
        // order, so changing the order of the calls changes the picture.
        var rnd = new Random(5);
        for (int i = 0; i < 7; i++)
        {
            // Here x stays between 18 and 244 and the radius below 11, so a bubble lies wholly
            // inside the 256 wide tile and is not cut at the join.
            float x = 18 + i * 36 + (float)rnd.NextDouble() * 10, y = 40 + (float)rnd.NextDouble() * 70, r = 4 + (float)rnd.NextDouble() * 7;
            c.Circle(new(x, y), r, Palette.Hazard.LavaBubble.Alpha(0.55f));
            c.Circle(new(x - r * 0.3f, y - r * 0.3f), r * 0.4f, Color.white.Alpha(0.5f));
        }
    }

    private static void Spikes(ArtCanvas c)
    {
        c.RoundRect(0, 46, 256, 18, 4, Palette.Steel700);
        c.Rect(0, 46, 256, 4, Palette.Steel400);
        // Eight spikes of 32 fill the 256 width, each inset by 2 on both sides. Their bases at 48
        // reach into the plate that starts at 46, so no gap shows.
        for (int i = 0; i < 8; i++)
        {
            float x = i * 32;
            using var spike = Shapes.Polygon([new(x + 2, 48), new(x + 16, 4), new(x + 30, 48)]);
            c.Fill(spike, Ink.Linear(new(x, 0), new(x + 32, 0), Palette.Steel50, Palette.Steel300, Palette.Steel600));
            c.Stroke(spike, 3, Line);
            c.Polygon([new(x + 14, 12), new(x + 16, 6), new(x + 18, 12)], Palette.Red);
        }
    }

    /// <summary>A red-and-white striped wheel on a hub; it turns in the game, the stripes show it.</summary>
    private static void Wheel(ArtCanvas c)
    {
        var m = new Vector2(128, 128);
        // The dark disc of radius 120 shows as a rim of 7 around the sectors of radius 113.
        c.Circle(m, 120, Line);
        // Twelve sectors of 30 degrees close the circle, and the even count keeps the two colours
        // alternating where the last meets the first.
        for (int i = 0; i < 12; i++)
        {
            float a0 = i * 30f;
            using var b = new SKPathBuilder();
            b.MoveTo(m.X, m.Y);
            // With the last argument false the arc continues from the centre with a straight line
            // to its start, which forms the sector's first side.
            b.ArcTo(new SKRect(m.X - 113, m.Y - 113, m.X + 113, m.Y + 113), a0, 30f, false);
            b.Close();
            using var sector = b.Detach();
            c.Fill(sector, i % 2 == 0 ? Palette.Red : Palette.OffWhite);
        }
        using (var disc = Shapes.Circle(m, 113)) c.Shade(disc, 0.25f, 0.2f);
        c.Ring(m, 113, 100, Palette.RedDark.Alpha(0.35f));
        c.Circle(m, 26, Palette.Steel600, Line, 5);
        c.Circle(m, 9, Palette.Steel100);
    }

    private static void Blades(ArtCanvas c)
    {
        var m = new Vector2(128, 128);
        for (int i = 0; i < 4; i++)
        {
            // Each blade is drawn pointing up on a canvas turned about the hub. Save and Restore
            // must stay paired, or the turns would add up from blade to blade.
            c.sk.Save();
            c.sk.RotateDegrees(i * 90f, m.X, m.Y);
            using var blade = Shapes.Polygon([new(m.X - 8, m.Y), new(m.X - 20, m.Y - 118), new(m.X + 22, m.Y - 118), new(m.X + 14, m.Y)]);
            c.Fill(blade, Palette.OffWhite);
            c.Clipped(blade, () =>
            {
                // Bands 15 high on a step of 30 leave equal white gaps; the clip trims them to the
                // blade, and the outline stroked afterwards covers the cut edges.
                for (int k = 0; k < 4; k++) c.Rect(m.X - 30, m.Y - 118 + k * 30, 60, 15, Palette.Red);
            });
            c.Stroke(blade, 5, Line);
            c.sk.Restore();
        }
        c.Circle(m, 18, Palette.Steel600, Line, 5);
    }

    private static void Checker(ArtCanvas c, float x, float y, float w, float h, float cell)
    {
        // Cells start inside the area but are not trimmed to it, so a size that is no multiple of
        // cell overruns and needs a clip. The extra 0.4 overlaps neighbours to hide hairline
        // seams.
        for (int j = 0; j * cell < h; j++)
            for (int i = 0; i * cell < w; i++)
                c.Rect(x + i * cell, y + j * cell, cell + 0.4f, cell + 0.4f, (i + j) % 2 == 0 ? Palette.NearBlack : Color.white);
    }

    /// <summary>Two posts with flags and a checkered banner across the top; the pivot is at the foot.</summary>
    private static void FinishArch(ArtCanvas c)
    {
        float w = c.width, h = c.height;
        // The posts stand 30 in from each side and reach down to the canvas's bottom edge.
        foreach (var x in new[] { 30f, w - 30f })
        {
            using var post = Shapes.RoundRect(x - 12, 60, 24, h - 60, 8);
            c.Fill(post, Ink.Linear(new(x - 12, 0), new(x + 12, 0), Palette.Steel50, Palette.Steel300));
            c.Stroke(post, 4, Line);
            c.Line(new(x, 60), new(x, 6), 4, Line);
            float dir = x < w / 2 ? -1 : 1;
            using var flag = Shapes.Smooth([new(x, 8), new(x + dir * 26, 4), new(x + dir * 50, 12), new(x + dir * 44, 26), new(x + dir * 22, 30), new(x, 34)]);
            c.Fill(flag, Palette.Red);
            c.Stroke(flag, 3, Line);
        }
        using var banner = Shapes.RoundRect(14, 62, w - 28, 56, 10);
        // The banner is 292 wide, which takes 21 columns of 14, or 294, so the clip cuts the
        // surplus and rounds the corners. Shade and outline follow to lie over the checks.
        c.Clipped(banner, () => Checker(c, 14, 62, w - 28, 56, 14));
        c.Shade(banner, 0.2f, 0.2f);
        c.Stroke(banner, 5, Line);
    }
}

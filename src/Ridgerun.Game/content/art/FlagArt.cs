/*
 * Turns short text descriptions of flags into pictures and packs them into one atlas on a regular
 * grid. Sheet works out the cells and returns an entry whose draw callback later paints each flag
 * through Draw. Draw clips to a rounded card, splits the description at spaces and hands the
 * operations one by one to a FlagPainter, which parses and paints them. Order within a description
 * matters, since later operations cover earlier ones. Coordinates are fractions of the flag's
 * rectangle, so the same description works at other sizes.
 */
using System.Globalization;
using Ridgerun.Engine;
using SkiaSharp;

namespace Ridgerun.Game;

/// <summary>
/// The flag sheet: every country's flag as a small rounded rectangle with a thin border, drawn
/// from <see cref="FlagDescriptions"/> into one atlas, one sprite per code.
/// </summary>
internal static class FlagArt
{
    public const int FlagWidth = 72, FlagHeight = 48, Pad = 2, Columns = 16;
    /// <summary>
    /// A cell is the flag plus padding on both sides: 72 + 4 = 76 wide and 48 + 4 = 52 high. The
    /// empty margin keeps neighbouring sprites apart in the atlas.
    /// </summary>
    private const int CellW = FlagWidth + 2 * Pad, CellH = FlagHeight + 2 * Pad;

    public static ArtEntry Sheet(string path)
    {
        // Ordinal sorting fixes each flag's place in the sheet whatever the machine's culture or
        // the order of the source list. Adding a code shifts the cells of those that sort after
        // it.
        var codes = CountryUtils.COUNTRY_LIST.OrderBy(c => c, StringComparer.Ordinal).ToList();
        // Rounds up so that a partly filled last row still gets its space: 17 codes give (17 + 15)
        // / 16 = 2 rows.
        int rows = (codes.Count + Columns - 1) / Columns;
        // Fills row by row, with the rectangle covering the flag without its padding. Index 17
        // lands in column 1, row 1, at x = 76 + 2 = 78 and y = 52 + 2 = 54.
        var cells = codes.Select((code, i) => (code, new Rect(i % Columns * CellW + Pad, i / Columns * CellH + Pad, FlagWidth, FlagHeight))).ToList();
        return new ArtEntry
        {
            path = path, width = Columns * CellW, height = rows * CellH, cells = cells, pixelsPerUnit = 100f,
            draw = c =>
            {
                // Paints into the very rectangles published as cells, so pictures and sprite
                // bounds cannot drift apart. The description is looked up when the sheet is drawn,
                // not when Sheet is called.
                foreach (var (code, rect) in cells) Draw(c, rect.x, rect.y, FlagWidth, FlagHeight, FlagDescriptions.ByCode[code]);
            },
        };
    }

    /// <summary>One flag into the rectangle: the description clipped to a rounded card, a soft gloss and a thin border.</summary>
    public static void Draw(ArtCanvas c, float x, float y, float w, float h, string description)
    {
        // Tied to the height so the corners keep their proportion at other sizes; a 48-pixel flag
        // gets a radius of 6.72.
        float r = h * 0.14f;
        using var card = Shapes.RoundRect(x + 0.5f, y + 0.5f, w - 1f, h - 1f, r);
        c.Clipped(card, () =>
        {
            // White is the base, so a description can leave white areas unpainted, and gaps
            // between shapes show white instead of transparent pixels.
            c.Rect(x, y, w, h, Color.white);
            var f = new FlagPainter(c, x, y, w, h);
            foreach (var op in description.Split(' ', StringSplitOptions.RemoveEmptyEntries)) f.Run(op);
            // soft light from above so the card reads as a little object
            c.Rect(x, y, w, h, Ink.Vertical(y, y + h, Color.white.Alpha(0.22f), Color.white.Alpha(0f), Color.black.Alpha(0.12f)));
        });
        // Stroked after the clip has ended; inside it, the outer part of the border would be cut
        // away.
        c.Stroke(card, 1.5f, Palette.Outline.Alpha(0.55f));
    }

    /// <summary>
    /// Paints single operations into one flag's rectangle. Positions are fractions of width and
    /// height, but radii and most thicknesses are fractions of the height alone, so circles stay
    /// round and crossing bars stay equally thick on a 3:2 flag.
    /// </summary>
    private sealed class FlagPainter(ArtCanvas c, float x0, float y0, float w, float h)
    {
        /// <summary>
        /// Maps (0, 0) to the top left and (1, 1) to the bottom right, with y down. Values outside
        /// 0 to 1 are allowed; the card's clip trims what sticks out.
        /// </summary>
        private Vector2 P(float fx, float fy) => new(x0 + fx * w, y0 + fy * h);

        public void Run(string op)
        {
            // Splits "name:arg,arg" at the first colon. Without a colon the argument list is
            // empty, and an operation that then reads an argument throws.
            int colon = op.IndexOf(':');
            string name = colon < 0 ? op : op[..colon];
            string[] a = colon < 0 ? [] : op[(colon + 1)..].Split(',');
            // Arguments are parsed where they are used, and a missing one throws an index error,
            // so optional arguments are guarded by a length test. The invariant culture keeps
            // "0.5" readable on machines that use a decimal comma.
            float F(int i) => float.Parse(a[i], CultureInfo.InvariantCulture);
            Color C(int i) => ColorOf(a[i]);
            switch (name)
            {
                case "h": Stripes(a, horizontal: true); break;
                case "v": Stripes(a, horizontal: false); break;
                case "rect": c.Rect(x0 + F(1) * w, y0 + F(2) * h, F(3) * w, F(4) * h, C(0)); break;
                case "disc": c.Circle(P(F(1), F(2)), F(3) * h, C(0)); break;
                case "disc2": HalfDiscs(C(0), C(1), P(F(2), F(3)), F(4) * h); break;
                // The radius given is the middle of the band, with half the thickness on either
                // side: 0.3 and 0.1 at height 48 give an outer radius of 16.8 and an inner one of
                // 12.
                case "ring": c.Ring(P(F(1), F(2)), F(3) * h + F(4) * h / 2, F(3) * h - F(4) * h / 2, C(0)); break;
                case "star": Star(C(0), P(F(1), F(2)), F(3) * h, a.Length > 4 ? (int)F(4) : 5); break;
                case "starline": StarLine(C(0), P(F(1), F(2)), F(3) * h); break;
                case "moon": Moon(C(0), P(F(1), F(2)), F(3) * h, a.Length > 4 ? F(4) : 0.32f, a.Length > 5 ? F(5) : 0f); break;
                case "cross":
                    c.Rect(x0, y0 + h / 2 - F(1) * h / 2, w, F(1) * h, C(0));
                    c.Rect(x0 + w / 2 - F(1) * h / 2, y0, F(1) * h, h, C(0));
                    break;
                // The upright is centred at 36% of the width, about 26 pixels on a 72-pixel flag,
                // instead of in the middle.
                case "nordic":
                    c.Rect(x0, y0 + h / 2 - F(1) * h / 2, w, F(1) * h, C(0));
                    c.Rect(x0 + w * 0.36f - F(1) * h / 2, y0, F(1) * h, h, C(0));
                    break;
                // A cross confined to a sub-rectangle, though its bar thickness is still measured
                // against the whole flag's height.
                case "rcross":
                {
                    float rx = x0 + F(1) * w, ry = y0 + F(2) * h, rw = F(3) * w, rh = F(4) * h, t = F(5) * h;
                    c.Rect(rx, ry + rh / 2 - t / 2, rw, t, C(0));
                    c.Rect(rx + rw / 2 - t / 2, ry, t, rh, C(0));
                    break;
                }
                // A cross with equal arms: at size 0.5 and height 48 it spans 24 pixels with bars
                // 7.68 thick.
                case "pcross":
                {
                    var m = P(F(1), F(2)); float s = F(3) * h, t = s * 0.32f;
                    c.Rect(m.X - s / 2, m.Y - t / 2, s, t, C(0));
                    c.Rect(m.X - t / 2, m.Y - s / 2, t, s, C(0));
                    break;
                }
                case "saltire":
                    c.Line(P(0, 0), P(1, 1), F(1) * h, C(0));
                    c.Line(P(0, 1), P(1, 0), F(1) * h, C(0));
                    break;
                // Runs from bottom left to top right. Its ends lie 5% beyond the corners, so they
                // fall outside the card and the stripe reaches the edge at full width.
                case "band": c.Line(P(-0.05f, 1.05f), P(1.05f, -0.05f), F(1) * h, C(0)); break;
                case "banddown": c.Line(P(-0.05f, -0.05f), P(1.05f, 1.05f), F(1) * h, C(0)); break;
                // The second colour fills the flag first, then the first colour covers the upper
                // left half; diagsplit2 covers the lower left half instead.
                case "diagsplit":
                    c.Rect(x0, y0, w, h, C(1));
                    c.Polygon([P(0, 0), P(1, 0), P(0, 1)], C(0));
                    break;
                case "diagsplit2":
                    c.Rect(x0, y0, w, h, C(1));
                    c.Polygon([P(0, 0), P(1, 1), P(0, 1)], C(0));
                    break;
                case "tri": c.Polygon([P(0, 0), P(F(1), 0.5f), P(0, 1)], C(0)); break;
                // Points start after the colour, in x, y pairs; a leftover single number is
                // ignored. The path operation also takes a stroke width, so its points start one
                // place later.
                case "poly": c.Polygon(Enumerable.Range(0, (a.Length - 1) / 2).Select(i => P(F(1 + 2 * i), F(2 + 2 * i))), C(0)); break;
                case "path":
                {
                    using var path = Shapes.Polygon(Enumerable.Range(0, (a.Length - 2) / 2).Select(i => P(F(2 + 2 * i), F(3 + 2 * i))), close: false);
                    using var p = new SKPaint { IsAntialias = true, Color = Ink.Sk(C(0)), Style = SKPaintStyle.Stroke, StrokeWidth = F(1) * h, StrokeJoin = SKStrokeJoin.Miter };
                    c.sk.DrawPath(path, p);
                    break;
                }
                case "frame":
                {
                    float t = F(1) * h;
                    // Even-odd filling leaves the inner rectangle open. Both rectangles run
                    // clockwise, so a winding fill would paint the middle too.
                    using var fr = new SKPathBuilder { FillType = SKPathFillType.EvenOdd };
                    fr.AddRect(new SKRect(x0, y0, x0 + w, y0 + h), SKPathDirection.Clockwise);
                    fr.AddRect(new SKRect(x0 + t, y0 + t, x0 + w - t, y0 + h - t), SKPathDirection.Clockwise);
                    using var path = fr.Detach();
                    c.Fill(path, C(0));
                    break;
                }
                case "ujack": UnionJack(x0 + F(0) * w, y0 + F(1) * h, F(2) * w, F(3) * h); break;
                case "dots":
                {
                    float rx = x0 + F(1) * w, ry = y0 + F(2) * h, rw = F(3) * w, rh = F(4) * h;
                    int nx = (int)F(5), ny = (int)F(6);
                    for (int j = 0; j < ny; j++)
                        for (int i = 0; i < nx; i++)
                            c.Circle(new Vector2(rx + (i + 0.5f) * rw / nx, ry + (j + 0.5f) * rh / ny), MathF.Min(rw / nx, rh / ny) * 0.28f, C(0));
                    break;
                }
                case "arcstars":
                {
                    var m = P(F(1), F(2)); float rr = F(3) * h; int n = (int)F(4); float from = F(5), to = F(6);
                    // A full turn divides by n because its last star would otherwise land on the
                    // first: four stars sit at 0, 90, 180 and 270 degrees. A partial arc includes
                    // both ends, so four stars from 0 to 90 sit at 0, 30, 60 and 90. A single star
                    // goes to the middle, which also avoids dividing by zero. With y down, growing
                    // angles turn clockwise.
                    bool full = MathF.Abs(to - from) >= 360f;
                    for (int i = 0; i < n; i++)
                    {
                        float t = full ? i / (float)n : n == 1 ? 0.5f : i / (float)(n - 1);
                        float ang = (from + (to - from) * t) * MathF.PI / 180f;
                        Star(C(0), m + new Vector2(MathF.Cos(ang), MathF.Sin(ang)) * rr, h * 0.045f, 5);
                    }
                    break;
                }
                case "rays":
                {
                    var m = P(F(1), F(2)); int n = (int)F(3); float width = F(4) * h, len = F(5) * w * 1.2f;
                    for (int i = 0; i < n; i++)
                    {
                        float ang = i * MathF.Tau / n;
                        c.Line(m, m + new Vector2(MathF.Cos(ang), MathF.Sin(ang)) * len, width, C(0));
                    }
                    break;
                }
                case "checker":
                {
                    // The board has n columns but n + 1 rows, so n = 5 gives 5 by 6 fields, the
                    // top left one in the first colour. The extra 0.3 pixels on each field hide
                    // seams.
                    float rx = x0 + F(2) * w, ry = y0 + F(3) * h, rw = F(4) * w, rh = F(5) * h; int n = (int)F(6);
                    for (int j = 0; j < n + 1; j++)
                        for (int i = 0; i < n; i++)
                            c.Rect(rx + i * rw / n, ry + j * rh / (n + 1), rw / n + 0.3f, rh / (n + 1) + 0.3f, (i + j) % 2 == 0 ? C(0) : C(1));
                    break;
                }
                case "emblem": Emblem(C(0), P(F(1), F(2)), F(3) * h); break;
                case "leaf": Leaf(C(0), P(F(1), F(2)), F(3) * h); break;
                // A misspelt operation stops the drawing here instead of leaving a flag incomplete
                // unnoticed.
                default: throw new FormatException($"unknown flag operation '{name}'");
            }
        }

        /// <summary>
        /// A part is a colour with an optional weight after a star, 1 if absent. Weights are
        /// relative: 1, 2, 1 add up to 4 and give spans of 0 to 0.25, 0.25 to 0.75 and 0.75 to 1.
        /// </summary>
        private void Stripes(string[] parts, bool horizontal)
        {
            var stripes = parts.Select(p =>
            {
                int star = p.IndexOf('*');
                return star < 0 ? (ColorOf(p), 1f) : (ColorOf(p[..star]), float.Parse(p[(star + 1)..], CultureInfo.InvariantCulture));
            }).ToList();
            float total = stripes.Sum(s => s.Item2), at = 0f;
            foreach (var (col, weight) in stripes)
            {
                float from = at / total, to = (at + weight) / total;
                // a hair of overlap so neighbouring stripes leave no seam
                if (horizontal) c.Rect(x0, y0 + from * h, w, (to - from) * h + 0.5f, col);
                else c.Rect(x0 + from * w, y0, (to - from) * w + 0.5f, h, col);
                at += weight;
            }
        }

        private void Star(Color col, Vector2 m, float r, int tips)
        {
            // The inner radius grows for some tip counts, which makes those stars blunter: 0.7 of
            // the outer radius from 12 tips up, 0.58 for 6, and 0.4 for other counts.
            using var s = Shapes.Star(m, r, r * (tips >= 12 ? 0.7f : tips == 6 ? 0.58f : 0.4f), tips);
            c.Fill(s, col);
        }

        /// <summary>
        /// Steps two fifths of a turn, 144 degrees, from point to point, starting at the top, so
        /// that the closed outline crosses itself into a pentagram.
        /// </summary>
        private void StarLine(Color col, Vector2 m, float r)
        {
            // a pentagram drawn as five strokes
            var pts = Enumerable.Range(0, 5).Select(i => m + new Vector2(MathF.Cos(-MathF.PI / 2 + i * 2 * MathF.Tau / 5), MathF.Sin(-MathF.PI / 2 + i * 2 * MathF.Tau / 5)) * r).ToList();
            using var path = Shapes.Polygon(pts);
            c.Stroke(path, r * 0.16f, col);
        }

        private void Moon(Color col, Vector2 m, float r, float dx, float dy)
        {
            using var outer = Shapes.Circle(m, r);
            // The crescent is what remains after a circle of 0.82 r is cut out, shifted by dx and
            // dy in radii. A shift of zero both ways is replaced by 0.32 to the right, since
            // concentric circles would leave a ring. At 0.32 the cut reaches 1.14 r, past the
            // right rim, and leaves 0.5 r at the left.
            using var inner = Shapes.Circle(m + new Vector2(dx == 0 && dy == 0 ? 0.32f : dx, dy) * r, r * 0.82f);
            // Skia's path operation can fail and return null, in which case no moon is drawn.
            using var moon = outer.Op(inner, SKPathOp.Difference);
            if (moon is not null) c.Fill(moon, col);
        }

        private void HalfDiscs(Color top, Color bottom, Vector2 m, float r)
        {
            using var disc = Shapes.Circle(m, r);
            // The clip turns two plain rectangles, meeting at the centre line, into half discs.
            c.Clipped(disc, () =>
            {
                c.Rect(m.X - r, m.Y - r, 2 * r, r, top);
                c.Rect(m.X - r, m.Y, 2 * r, r, bottom);
            });
        }

        private void Emblem(Color col, Vector2 m, float r)
        {
            // a plain shield standing in for a coat of arms
            using var b = new SKPathBuilder();
            b.MoveTo(m.X - r * 0.8f, m.Y - r);
            b.LineTo(m.X + r * 0.8f, m.Y - r);
            b.LineTo(m.X + r * 0.8f, m.Y);
            b.QuadTo(m.X + r * 0.7f, m.Y + r * 0.7f, m.X, m.Y + r);
            b.QuadTo(m.X - r * 0.7f, m.Y + r * 0.7f, m.X - r * 0.8f, m.Y);
            b.Close();
            using var shield = b.Detach();
            c.Fill(shield, col);
            // The edge is at least one pixel wide so it stays visible on small shields: r = 4.8
            // would give only 0.58.
            c.Stroke(shield, MathF.Max(1f, r * 0.12f), col.Darker(0.35f));
        }

        /// <summary>
        /// Outline as x, y pairs in units of the leaf's radius, y down, from the top tip clockwise.
        /// The left half mirrors the right, so a changed point needs its counterpart changed too.
        /// </summary>
        private static readonly float[] LeafXY =
        [
            0, -1, 0.12f, -0.78f, 0.3f, -0.85f, 0.24f, -0.45f, 0.5f, -0.62f, 0.55f, -0.5f, 0.85f, -0.55f, 0.75f, -0.3f, 0.95f, -0.2f,
            0.55f, 0.1f, 0.6f, 0.25f, 0.08f, 0.18f, 0.06f, 0.55f, -0.06f, 0.55f, -0.08f, 0.18f, -0.6f, 0.25f, -0.55f, 0.1f, -0.95f, -0.2f,
            -0.75f, -0.3f, -0.85f, -0.55f, -0.55f, -0.5f, -0.5f, -0.62f, -0.24f, -0.45f, -0.3f, -0.85f, -0.12f, -0.78f,
        ];

        private void Leaf(Color col, Vector2 m, float r) =>
            c.Polygon(Enumerable.Range(0, LeafXY.Length / 2).Select(i => m + new Vector2(LeafXY[2 * i], LeafXY[2 * i + 1]) * r), col);

        private void UnionJack(float x, float y, float rw, float rh)
        {
            using var clip = Shapes.RoundRect(x, y, rw, rh, 0);
            // The clip cuts off the corners of the diagonal bars that stick out of the rectangle.
            // Inside it, order matters: the upright cross must cover the diagonals, and red must
            // follow its white.
            c.Clipped(clip, () =>
            {
                var navy = Palette.Scenery.FlagNavy; var red = Palette.SignalRed;
                c.Rect(x, y, rw, rh, navy);
                var tl = new Vector2(x, y); var br = new Vector2(x + rw, y + rh);
                var bl = new Vector2(x, y + rh); var tr = new Vector2(x + rw, y);
                c.Line(tl, br, rh * 0.2f, Color.white); c.Line(bl, tr, rh * 0.2f, Color.white);
                c.Line(tl, br, rh * 0.07f, red); c.Line(bl, tr, rh * 0.07f, red);
                // Bar widths use the height in both directions so the arms match. White at 0.34
                // under red at 0.2 leaves a white edge of 0.07 on both sides.
                c.Rect(x, y + rh * 0.5f - rh * 0.17f, rw, rh * 0.34f, Color.white);
                c.Rect(x + rw * 0.5f - rh * 0.17f, y, rh * 0.34f, rh, Color.white);
                c.Rect(x, y + rh * 0.5f - rh * 0.1f, rw, rh * 0.2f, red);
                c.Rect(x + rw * 0.5f - rh * 0.1f, y, rh * 0.2f, rh, red);
            });
        }

        /// <summary>
        /// Accepts two one-letter shorthands and passes anything else to Palette.Hex.
        /// </summary>
        private static Color ColorOf(string s) => s switch
        {
            "w" => Color.white,
            "k" => Palette.NearBlack,
            _ => Palette.Hex(s),
        };
    }
}

/*
 * Turns a car's data into pixels in three forms: a chassis sprite, a wheel sprite and a sheet of
 * garage pictures that joins the two. Shapes are placed in chassis units with y up and x towards
 * the front, and Px turns them into canvas pixels with y down. DrawChassis paints strictly from
 * back to front, and style switches add the parts that set one car apart from another. The chassis
 * code assumes the fixed Origin, so a caller that wants it elsewhere must translate the canvas
 * first. Nothing is kept between calls; the canvas carries the result.
 */
using Ridgerun.Engine;
using SkiaSharp;

namespace Ridgerun.Game;

/// <summary>Draws a car's chassis, its wheel and the garage picture from its <see cref="CarLook"/>.</summary>
internal static class CarArt
{
    public const float PixelsPerUnit = 128f;
    /// <summary>
    /// At 128 pixels per unit the canvas covers 2.5 by 1.25 units, so x beyond 1.25 or y beyond
    /// 0.625 on either side of the centre is cut off in the chassis sprite.
    /// </summary>
    public const int ChassisWidth = 320, ChassisHeight = 160;
    private static readonly Vector2 Origin = new(ChassisWidth / 2f, ChassisHeight / 2f);

    /// <summary>
    /// Flips y, because chassis units go up and canvas rows go down: with the chassis origin (160,
    /// 80), the point (0.5, 0.25) lands on (224, 48).
    /// </summary>
    private static Vector2 Px(Vector2 local, Vector2 origin, float ppu) => new(origin.X + local.X * ppu, origin.Y - local.Y * ppu);
    private static Vector2 Px(float x, float y) => Px(new Vector2(x, y), Origin, PixelsPerUnit);
    private static SKPath PathOf(IEnumerable<Vector2> local) => Shapes.Polygon(Shapes.ToPixels(local, Origin, PixelsPerUnit));

    /// <summary>
    /// Rounds the diameter up and adds 4 pixels, which leaves 2 on each side for the outline of the
    /// tread blocks. A radius of 0.25 gives 64 + 4 = 68.
    /// </summary>
    public static int WheelSize(CarLook look) => (int)MathF.Ceiling(look.wheelRadius * 2f * PixelsPerUnit) + 4;

    public static void DrawChassisInto(ArtCanvas c, CarLook look) => DrawChassis(c, look);

    public const int MenuWidth = 360, MenuHeight = 220;

    /// <summary>The garage pictures, one cell per car named "menu_car_N".</summary>
    public static ArtEntry MenuSheet(string path)
    {
        const int cols = 5;
        int rows = (CarLooks.All.Length + cols - 1) / cols;
        // Car index 7 falls in column 2, row 1, so its cell starts at (720, 220). The draw step
        // below repeats this arithmetic, and the two must agree or a name would show another car's
        // picture.
        var cells = CarLooks.All.Select((car, i) => ("menu_" + car.name, new Rect(i % cols * MenuWidth, i / cols * MenuHeight, MenuWidth, MenuHeight))).ToList();
        return new ArtEntry
        {
            path = path, width = cols * MenuWidth, height = rows * MenuHeight, cells = cells,
            draw = c =>
            {
                for (int i = 0; i < CarLooks.All.Length; i++)
                {
                    // Save and Restore keep each cell's shift from adding to the next. Nothing
                    // clips to the cell, so a drawing larger than it would spill into its
                    // neighbours.
                    c.sk.Save();
                    c.sk.Translate(i % cols * MenuWidth, i / cols * MenuHeight);
                    DrawMenu(c, CarLooks.All[i]);
                    c.sk.Restore();
                }
            },
        };
    }

    /// <summary>The garage picture: the chassis on its wheels with a soft ground shadow.</summary>
    private static void DrawMenu(ArtCanvas c, CarLook look)
    {
        float ppu = PixelsPerUnit;
        var origin = new Vector2(MenuWidth / 2f, 92f);
        // The underside of the rear wheel, in pixels: with its centre at -0.25 and a radius of
        // 0.25 it is 92 + 0.5 * 128 = 156. The shadow's height follows the rear axle alone.
        float groundY = origin.Y - (look.rearWheel.Y - look.wheelRadius) * ppu;
        using (var ellipse = Shapes.Circle(Vector2.Zero, 1f))
        {
            c.sk.Save();
            c.sk.Translate(MenuWidth / 2f, groundY);
            // Stretches a unit circle into an ellipse 300 by 24 pixels. The blur of 0.3 is given
            // in the same scaled space, hence so small a number.
            c.sk.Scale(150f, 12f);
            c.Shadow(ellipse, Vector2.Zero, 0.3f, Color.black.Alpha(0.35f));
            c.sk.Restore();
        }
        foreach (var wheel in new[] { look.rearWheel, look.frontWheel })
            DrawWheel(c, Px(wheel, origin, ppu), look.wheelRadius * ppu, look);
        c.sk.Save();
        // Moves the chassis from its fixed Origin to this picture's origin, a shift of (20, 12),
        // so it lines up with the wheels, which were placed with the picture's origin directly.
        c.sk.Translate(origin.X - Origin.X, origin.Y - Origin.Y);
        DrawChassis(c, look);
        c.sk.Restore();
    }

    /// <summary>
    /// The order matters: details are clipped to the body and run right up to its edge, so the
    /// outline is stroked after them or they would cover its inner half. Shading also follows the
    /// details, so stripes are rounded along with the paint. Lights and top parts come last because
    /// they overlap the outline.
    /// </summary>
    private static void DrawChassis(ArtCanvas c, CarLook look)
    {
        var outlineColor = look.body.Darker(0.62f);
        using var full = PathOf(look.outline);
        using var body = CutArches(full, look);
        var b = body.Bounds;

        BehindBody(c, look, outlineColor);
        c.Fill(body, Ink.Vertical(b.Top, b.Bottom, look.body.Lighter(0.22f), look.body, look.body.Darker(0.18f)));
        c.Clipped(body, () => BodyDetails(c, look, outlineColor, b));
        c.Shade(body, 0.28f, 0.22f);
        DrawWindow(c, look, outlineColor);
        c.Stroke(body, 5f, outlineColor);
        Lights(c, look, outlineColor);
        OnTopOfBody(c, look, outlineColor);
    }

    /// <summary>Cuts round arches over the wheels so they sit in the body.</summary>
    private static SKPath CutArches(SKPath body, CarLook look)
    {
        // Copies even when nothing is cut, because the caller disposes the input and the result
        // separately.
        if (look.style is CarStyle.Monster or CarStyle.Formula or CarStyle.Buggy) return new SKPath(body);
        var result = new SKPath(body);
        foreach (var w in new[] { look.rearWheel, look.frontWheel })
        {
            using var arch = Shapes.Circle(Px(w.X, w.Y), (look.wheelRadius + 0.05f) * PixelsPerUnit);
            var next = result.Op(arch, SKPathOp.Difference);
            // Op gives null when the path operation fails; the body then stays without this arch.
            // On success the previous path is disposed before it is replaced, so no native path is
            // left behind.
            if (next is null) continue;
            result.Dispose();
            result = next;
        }
        return result;
    }

    private static void BehindBody(ArtCanvas c, CarLook look, Color line)
    {
        switch (look.style)
        {
            case CarStyle.Monster:
                // struts down to the axles
                foreach (var w in new[] { look.rearWheel, look.frontWheel })
                {
                    c.Line(Px(w.X - 0.12f, -0.08f), Px(w.X, w.Y), 9f, Palette.Car.Metal);
                    c.Line(Px(w.X + 0.12f, -0.08f), Px(w.X, w.Y), 9f, Palette.Car.Metal);
                    var spring = Px(w.X, -0.2f);
                    c.RoundRect(spring.X - 6, spring.Y - 14, 12, 28, 5, Palette.Car.Spring, line, 2.5f);
                }
                break;
            case CarStyle.Jeep:
                var hub = Px(-1.04f, 0.16f);
                c.Circle(hub, 0.18f * PixelsPerUnit, Palette.Car.Hub, Palette.Outline, 3f);
                c.Circle(hub, 0.1f * PixelsPerUnit, Palette.Car.HubCap, Palette.Outline, 2f);
                break;
        }
    }

    /// <summary>
    /// Runs inside a clip to the body, so bands can simply span the full bounds b. Those are pixel
    /// bounds of the cut body, while positions along the car still go through Px.
    /// </summary>
    private static void BodyDetails(ArtCanvas c, CarLook look, Color line, SKRect b)
    {
        // darker sill along the bottom and a light crease along the shoulder
        c.Rect(b.Left, b.Bottom - 12, b.Width, 12, look.body.Darker(0.25f));
        switch (look.style)
        {
            case CarStyle.Muscle:
                c.Rect(b.Left, Px(0, 0.02f).Y, b.Width, 7, look.accent);
                c.Rect(b.Left, Px(0, -0.06f).Y, b.Width, 7, look.accent);
                break;
            case CarStyle.RallyHatch:
                c.Polygon([Px(-1.1f, -0.12f), Px(1.1f, 0.02f), Px(1.1f, 0.1f), Px(-1.1f, -0.04f)], look.accent);
                c.Circle(Px(-0.25f, -0.05f), 17, Color.white, line, 2.5f);
                NumberMark(c, Px(-0.25f, -0.05f), 3, line);
                break;
            case CarStyle.Formula:
                c.Polygon([Px(-0.5f, -0.2f), Px(0.9f, -0.2f), Px(0.4f, -0.04f), Px(-0.4f, 0.02f)], look.accent);
                c.Circle(Px(-0.62f, -0.06f), 13, Color.white, line, 2f);
                NumberMark(c, Px(-0.62f, -0.06f), 8, line);
                break;
            case CarStyle.Pickup:
                c.Line(Px(-1.1f, 0.02f), Px(-0.34f, 0.02f), 4f, look.body.Darker(0.35f));
                c.Line(Px(0.34f, -0.02f), Px(0.34f, -0.2f), 3f, look.body.Darker(0.35f));
                break;
            case CarStyle.Van:
                c.Rect(b.Left, Px(0, -0.08f).Y, b.Width, 10, look.accent);
                c.Line(Px(0.34f, 0.4f), Px(0.34f, -0.22f), 3f, look.body.Darker(0.35f));
                c.Line(Px(-0.2f, 0.4f), Px(-0.2f, -0.22f), 3f, look.body.Darker(0.35f));
                break;
            case CarStyle.Jeep:
                for (int i = 0; i < 4; i++) c.Line(Px(0.55f + i * 0.1f, 0.11f), Px(0.55f + i * 0.1f, 0.0f), 3f, look.body.Darker(0.35f));
                c.Line(Px(0.3f, 0.14f), Px(0.3f, -0.22f), 3f, look.body.Darker(0.35f));
                break;
            case CarStyle.TukTuk:
                // striped canopy along the roof
                c.Rect(b.Left, b.Top, b.Width, 0.1f * PixelsPerUnit, look.accent);
                for (float x = -1.0f; x < 0.8f; x += 0.16f)
                    c.Rect(Px(x, 0.45f).X, b.Top, 0.08f * PixelsPerUnit, 0.1f * PixelsPerUnit, Color.white.Alpha(0.85f));
                for (float x = -0.96f; x < 0.72f; x += 0.08f)
                    c.Circle(Px(x + 0.04f, 0.345f), 4f, look.accent.Darker(0.1f));
                break;
            case CarStyle.Monster:
                c.Polygon([Px(-1.05f, 0.0f), Px(-0.3f, 0.0f), Px(-0.1f, 0.12f), Px(-1.05f, 0.12f)], look.accent);
                c.Polygon([Px(0.2f, 0.0f), Px(1.1f, 0.0f), Px(1.1f, 0.1f), Px(0.35f, 0.1f)], look.accent);
                break;
            case CarStyle.Roadster:
                c.Line(Px(-1.1f, 0.0f), Px(1.1f, 0.02f), 5f, look.accent);
                break;
            case CarStyle.Buggy:
                for (int i = 0; i < 3; i++) c.Circle(Px(-0.86f + i * 0.1f, -0.08f), 4, look.body.Darker(0.4f));
                break;
        }
    }

    private static void NumberMark(ArtCanvas c, Vector2 at, int n, Color ink)
    {
        // a bold numeral from strokes, so no font is needed
        float s = 9f;
        // Strokes are given on a grid from -1 to 1 with y down, then scaled to about 5 pixels
        // sideways and 7 up and down from the centre. Only 3 has its own strokes: every other
        // number is drawn as an 8, so a new numeral needs its own case.
        var seg = n switch
        {
            3 => new[] { (-1f, -1f, 1f, -1f), (1f, -1f, 1f, 1f), (-0.6f, 0f, 1f, 0f), (-1f, 1f, 1f, 1f) },
            _ => new[] { (-1f, -1f, 1f, -1f), (1f, -1f, 1f, 1f), (-1f, 1f, 1f, 1f), (-1f, -1f, -1f, 1f), (-1f, 0f, 1f, 0f) },
        };
        foreach (var (x0, y0, x1, y1) in seg)
            c.Line(at + new Vector2(x0 * s * 0.55f, y0 * s * 0.8f), at + new Vector2(x1 * s * 0.55f, y1 * s * 0.8f), 3.2f, ink);
    }

    private static bool OpenTop(CarStyle s) => s is CarStyle.Buggy or CarStyle.Formula or CarStyle.Roadster;

    /// <summary>
    /// Takes one of three routes: open cars put the driver behind a see-through screen, the TukTuk
    /// style shows a cabin without glass, and the rest clip the driver to the window. The outline
    /// is stroked after the contents in each route, so it stays whole.
    /// </summary>
    private static void DrawWindow(ArtCanvas c, CarLook look, Color line)
    {
        using var glass = PathOf(Outlines.RoundCorners(look.window, 0.03f, 2));
        var g = glass.Bounds;
        var glassInk = Ink.Linear(new Vector2(g.Left, g.Top), new Vector2(g.Right, g.Bottom), Palette.Car.GlassLight, Palette.Car.GlassDark);
        if (OpenTop(look.style))
        {
            Helmet(c, look, line);
            // The gradient comes from the ink's shader, and Skia multiplies a shader by the
            // paint's alpha, so changing only the colour's alpha makes the whole pane let the
            // helmet through.
            c.Fill(glass, glassInk with { color = glassInk.color.Alpha(0.8f) });
            c.Stroke(glass, 3f, line);
            return;
        }
        if (look.style == CarStyle.TukTuk)
        {
            // open sides under the canopy: the cabin inside, passengers on the back bench
            c.Fill(glass, Ink.Vertical(g.Top, g.Bottom, Palette.Car.CabinLight, Palette.Car.CabinDark));
            c.Clipped(glass, () =>
            {
                Passenger(c, Px(-0.2f, 0.22f), line, Palette.Car.ShirtOrange);
                Passenger(c, Px(-0.6f, 0.22f), line, Palette.Car.ShirtBlue);
                c.RoundRect(Px(-0.86f, 0.13f).X, Px(0, 0.13f).Y, 0.7f * PixelsPerUnit, 10, 4, Palette.Brown, line, 2f);
                Helmet(c, look, line);
                c.Line(Px(0.6f, 0.16f), Px(0.52f, 0.3f), 4f, line);
            });
            c.Stroke(glass, 3f, line);
            foreach (var x in new[] { -0.4f, 0.13f }) c.Line(Px(x, 0.36f), Px(x, 0.09f), 5f, line);
            return;
        }
        c.Fill(glass, glassInk);
        c.Clipped(glass, () =>
        {
            Helmet(c, look, line);
            // a bright streak across the glass
            c.Polygon([new(g.Left + g.Width * 0.55f, g.Top), new(g.Left + g.Width * 0.75f, g.Top), new(g.Left + g.Width * 0.45f, g.Bottom), new(g.Left + g.Width * 0.25f, g.Bottom)], Color.white.Alpha(0.35f));
        });
        c.Stroke(glass, 3.5f, line);
        if (look.style == CarStyle.Van)
        {
            // These panes are drawn outside the main window's clip and reuse its ink, whose
            // gradient is pinned to that window's corners, so they don't each start a gradient of
            // their own.
            foreach (var x in new[] { -0.95f, -0.55f, -0.14f })
            {
                using var side = Shapes.RoundRect(Px(x, 0.38f).X, Px(0, 0.38f).Y, 0.32f * PixelsPerUnit, 0.22f * PixelsPerUnit, 6);
                c.Fill(side, glassInk);
                c.Stroke(side, 3f, line);
            }
        }
    }

    private static void Helmet(ArtCanvas c, CarLook look, Color line)
    {
        var h = Px(look.helmet.X, look.helmet.Y);
        float r = 0.095f * PixelsPerUnit;
        c.RoundRect(h.X - r * 1.1f, h.Y + r * 0.7f, r * 2.2f, r * 1.6f, r * 0.6f, Palette.Car.Collar, line, 2f);
        // Sums the channels, from 0 to 3, to spot accents too near white or black to read as a
        // helmet. An accent of (1, 1, 0.8) sums to 2.8 and becomes amber; (0.9, 0.3, 0.1) sums to
        // 1.3 and is kept. The Muscle style is red whatever its accent.
        float lum = look.accent.r + look.accent.g + look.accent.b;
        var shell = look.style == CarStyle.Muscle ? Palette.Red : lum > 2.5f || lum < 0.9f ? Palette.Amber : look.accent;
        using var helmet = Shapes.Circle(h, r);
        c.Fill(helmet, Ink.Radial(h - new Vector2(r * 0.4f, r * 0.4f), r * 1.6f, shell.Lighter(0.4f), shell));
        c.Stroke(helmet, 2.5f, line);
        // visor facing forward
        c.RoundRect(h.X + r * 0.05f, h.Y - r * 0.35f, r * 1.0f, r * 0.6f, r * 0.3f, Palette.Car.Visor);
        c.Circle(new Vector2(h.X + r * 0.55f, h.Y - r * 0.2f), r * 0.14f, Color.white.Alpha(0.8f));
    }

    private static void Passenger(ArtCanvas c, Vector2 at, Color line, Color shirt)
    {
        float r = 0.085f * PixelsPerUnit;
        c.RoundRect(at.X - r, at.Y + r * 0.7f, r * 2f, r * 1.6f, r * 0.6f, shirt, line, 2f);
        c.Circle(at, r, Palette.Car.Skin, line, 2f);
        c.Circle(new Vector2(at.X + r * 0.45f, at.Y - r * 0.1f), 1.8f, line);
    }

    private static void Lights(ArtCanvas c, CarLook look, Color line)
    {
        var pts = look.silhouette;
        float front = pts.Max(p => p.X), rear = pts.Min(p => p.X);
        float hy = look.style switch { CarStyle.Monster => 0.08f, CarStyle.Formula => -0.12f, _ => -0.04f };
        // The lamp's box runs from 8 pixels behind this point to 6 ahead of it, and 0.05 units is
        // 6.4 pixels, so it ends just inside the nose.
        var head = Px(front - 0.05f, hy);
        using var hl = Shapes.RoundRect(head.X - 8, head.Y - 6, 14, 11, 5);
        c.Fill(hl, Ink.Radial(head, 10, Palette.Car.HeadlightGlow, Palette.AmberLight));
        c.Stroke(hl, 2f, line);
        var tail = Px(rear + 0.04f, hy + 0.02f);
        c.RoundRect(tail.X - 4, tail.Y - 6, 9, 12, 3, Palette.Car.TailLight, line, 2f);
        // The front bumper starts 0.14 behind the nose and is 0.2 wide, so it sticks out by 0.06;
        // the nose must stay below about 1.19 for it to fit the chassis canvas. The rear one
        // sticks out by 0.04.
        if (look.style is not CarStyle.Formula and not CarStyle.Buggy)
        {
            // bumpers
            c.RoundRect(Px(front - 0.14f, -0.2f).X, Px(0, -0.2f).Y, 0.2f * PixelsPerUnit, 10, 5, look.style == CarStyle.Roadster ? Palette.Car.Chrome : Palette.Car.Metal, line, 2f);
            c.RoundRect(Px(rear - 0.04f, -0.2f).X, Px(0, -0.2f).Y, 0.18f * PixelsPerUnit, 10, 5, look.style == CarStyle.Roadster ? Palette.Car.Chrome : Palette.Car.Metal, line, 2f);
        }
    }

    /// <summary>
    /// Last step of DrawChassis and not clipped, so parts may rise above the body, up to the canvas
    /// edge. Positions here are fixed per style and don't follow the outline data, so a changed
    /// outline needs these numbers checked.
    /// </summary>
    private static void OnTopOfBody(ArtCanvas c, CarLook look, Color line)
    {
        var tube = Palette.Car.Metal;
        switch (look.style)
        {
            case CarStyle.Buggy:
                var cage = new[] { Px(-0.56f, 0.12f), Px(-0.42f, 0.44f), Px(0.14f, 0.44f), Px(0.34f, 0.1f) };
                for (int i = 0; i < cage.Length - 1; i++) { c.Line(cage[i], cage[i + 1], 9f, line); c.Line(cage[i], cage[i + 1], 5f, tube.Lighter(0.3f)); }
                // exhaust
                c.RoundRect(Px(-1.12f, 0.06f).X, Px(0, 0.06f).Y, 20, 8, 4, Palette.Car.Exhaust, line, 2f);
                break;
            case CarStyle.RallyHatch:
                c.Polygon([Px(-0.98f, 0.42f), Px(-0.62f, 0.42f), Px(-0.66f, 0.48f), Px(-1.02f, 0.5f)], look.body.Darker(0.2f), line, 3f);
                // roof light pod
                c.RoundRect(Px(-0.2f, 0.49f).X, Px(0, 0.49f).Y, 0.34f * PixelsPerUnit, 8, 4, tube, line, 2f);
                break;
            case CarStyle.Muscle:
                c.Polygon([Px(0.44f, 0.11f), Px(0.78f, 0.08f), Px(0.72f, 0.15f), Px(0.5f, 0.17f)], look.accent, line, 2.5f);
                c.Polygon([Px(-1.08f, 0.1f), Px(-0.86f, 0.13f), Px(-0.9f, 0.2f), Px(-1.1f, 0.2f)], look.accent, line, 2.5f);
                break;
            case CarStyle.Pickup:
                c.Line(Px(-1.08f, 0.12f), Px(-0.36f, 0.12f), 6f, line);
                c.Line(Px(-1.08f, 0.12f), Px(-0.36f, 0.12f), 3f, Palette.Car.Rail);
                // roof lights
                foreach (var x in new[] { -0.18f, 0.0f, 0.14f }) c.Circle(Px(x, 0.46f), 5, Palette.AmberLight, line, 2f);
                break;
            case CarStyle.Jeep:
                c.Line(Px(0.3f, 0.46f), Px(-0.95f, 0.46f), 6f, line);
                c.Line(Px(1.02f, 0.0f), Px(1.13f, 0.0f), 7f, tube);
                break;
            case CarStyle.Monster:
                foreach (var x in new[] { -0.25f, -0.05f, 0.15f }) c.Circle(Px(x, 0.48f), 5, Palette.AmberLight, line, 2f);
                break;
            case CarStyle.Formula:
                // rear wing, front wing, air box
                c.RoundRect(Px(-1.16f, 0.5f).X, Px(0, 0.5f).Y, 0.34f * PixelsPerUnit, 10, 3, look.body, line, 3f);
                c.Line(Px(-1.0f, 0.44f), Px(-1.0f, 0.22f), 5f, line);
                c.Polygon([Px(0.86f, -0.16f), Px(1.16f, -0.16f), Px(1.16f, -0.08f), Px(0.94f, -0.1f)], look.accent, line, 2.5f);
                c.Polygon([Px(-0.36f, 0.2f), Px(-0.26f, 0.34f), Px(-0.16f, 0.34f), Px(-0.2f, 0.2f)], look.body.Darker(0.15f), line, 2.5f);
                break;
            case CarStyle.TukTuk:
                // handlebar and a round headlamp on the nose
                c.Circle(Px(0.98f, 0.08f), 9f, Palette.LemonLight, line, 2.5f);
                break;
            case CarStyle.Roadster:
                // spare wheel on the boot and a chrome grille
                c.Circle(Px(-1.05f, 0.08f), 0.12f * PixelsPerUnit, Palette.Car.Hub, line, 2.5f);
                c.Circle(Px(-1.05f, 0.08f), 0.06f * PixelsPerUnit, look.accent, line, 2f);
                break;
            case CarStyle.Van:
                c.RoundRect(Px(-0.9f, 0.52f).X, Px(0, 0.52f).Y, 1.3f * PixelsPerUnit, 8, 4, tube, line, 2f);
                break;
        }
    }

    /// <summary>
    /// Serves both the wheel sprite, centred on its own canvas, and the garage picture. Radii scale
    /// with r, while outline widths are fixed in pixels. Painting goes from the tread inwards, each
    /// disc covering the middle of what came before.
    /// </summary>
    internal static void DrawWheel(ArtCanvas c, Vector2 at, float r, CarLook look)
    {
        var tire = Palette.Car.Tyre;
        var line = Palette.Car.TyreLine;
        // tread: small blocks around the edge
        {
            int blocks = 14;
            for (int i = 0; i < blocks; i++)
            {
                float a = i * MathF.Tau / blocks;
                var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
                var p = at + d * (r * 0.88f); // the tread ends on the wheel's radius, where it meets the ground
                c.Circle(p, r * 0.11f, tire, line, 1.5f);
            }
        }
        // Covers the blocks out to 0.92 r, so only their tips, up to 0.99 r, show as tread.
        c.Circle(at, r * 0.92f, Ink.Radial(at, r, tire.Lighter(0.12f), tire), line, 2.5f);
        c.Ring(at, r * 0.8f, r * 0.74f, tire.Darker(0.4f));
        float rimR = look.style == CarStyle.Monster ? r * 0.58f : r * 0.64f;
        // Reaches from 0.68 to 0.8 r, so it paints over the dark groove above and must follow it.
        if (look.style == CarStyle.Roadster) c.Ring(at, r * 0.8f, r * 0.68f, Palette.Car.WhiteWall);
        c.Circle(at, rimR, Ink.Radial(at - new Vector2(rimR * 0.3f, rimR * 0.3f), rimR * 1.5f, look.rim.Lighter(0.4f), look.rim.Darker(0.15f)), line, 2.5f);
        c.Ring(at, rimR * 0.86f, rimR * 0.78f, look.rim.Darker(0.35f));
        int spokes = look.style is CarStyle.Roadster ? 10 : look.style is CarStyle.Formula or CarStyle.Muscle ? 6 : 5;
        float spokeW = look.style == CarStyle.Roadster ? 2f : MathF.Max(3f, rimR * 0.16f);
        for (int i = 0; i < spokes; i++)
        {
            // Starts at minus a quarter turn, which is straight up with y down; five spokes then
            // stand 72 degrees apart.
            float a = -MathF.PI / 2 + i * MathF.Tau / spokes;
            var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
            c.Line(at + d * rimR * 0.25f, at + d * rimR * 0.8f, spokeW + 2f, line.Alpha(0.8f));
            c.Line(at + d * rimR * 0.25f, at + d * rimR * 0.8f, spokeW, look.rim.Darker(0.05f));
        }
        c.Circle(at, rimR * 0.3f, look.rim.Darker(0.25f), line, 2f);
        c.Circle(at, rimR * 0.12f, look.rim.Lighter(0.5f));
        // one bright bolt so the turning reads even when blurred
        c.Circle(at + new Vector2(0, -rimR * 0.55f), rimR * 0.09f, Palette.Gold);
    }
}

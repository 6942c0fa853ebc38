/*
 * Draws the HUD and menu pictures with vector shapes instead of loading image files. Entries
 * yields one record per picture, with its path, pixel size and a draw callback; nothing is painted
 * until that callback runs on a canvas. Icons are laid out around the origin of a 128-unit square,
 * and Icon moves and scales the canvas to place them, so RoundButton can reuse the same drawing at
 * a smaller size. The other pictures use fixed pixel positions that must agree with the size given
 * in Entries. Y grows downwards, and later shapes cover earlier ones, so the order of the calls is
 * part of the picture.
 */
using Ridgerun.Engine;
using SkiaSharp;

namespace Ridgerun.Game;

/// <summary>HUD and menu pictures: icons, the rank arrows, rating stars, round and long buttons, the dialog panel.</summary>
internal static class UiArt
{
    public const int IconSize = 128;
    private static readonly Color Ink0 = Palette.Outline;
    /// <summary>
    /// Outline width in icon units. It shrinks with the canvas scale: on a round button, drawn at
    /// 0.8, it comes out 4.8 px wide.
    /// </summary>
    private const float Bold = 6f;

    /// <summary>
    /// A name added here needs a case in Icon; without one the entry is still listed, but its draw
    /// callback throws.
    /// </summary>
    public static readonly string[] IconNames =
        ["star", "gem", "gem_ad", "gift", "trophy", "settings", "sound_on", "sound_off", "home", "garage", "map_pin", "leaderboard", "lock", "check", "close"];

    public static IEnumerable<ArtEntry> Entries()
    {
        foreach (var n in IconNames)
        {
            // The callback runs after this pass, so it holds a local of its own pass and keeps the
            // right name.
            var name = n;
            // The point (64, 64) is half of IconSize and the scale is 1, so a change of IconSize
            // needs both changed with it.
            yield return new ArtEntry { path = ArtCatalog.IconPath(name), width = IconSize, height = IconSize, draw = c => Icon(c, name, new Vector2(64, 64), 1f) };
        }
        yield return Sprite("Sprites/UI/MainMenu/up_arrow", 64, 64, c => Arrow(c, up: true));
        yield return Sprite("Sprites/UI/MainMenu/down_arrow", 64, 64, c => Arrow(c, up: false));
        yield return Sprite("Sprites/UI/Popup/yildiz_dolu", 96, 96, c => RatingStar(c, filled: true));
        yield return Sprite("Sprites/UI/Popup/yildiz_bos", 96, 96, c => RatingStar(c, filled: false));
        yield return Sprite("Sprites/UI/Popup/btn_sound_on", 160, 160, c => RoundButton(c, Palette.Blue, "sound_on"));
        yield return Sprite("Sprites/UI/Popup/btn_sound_off", 160, 160, c => RoundButton(c, Palette.Steel300, "sound_off"));
        // The size is given twice, once for the canvas and once for the shape, and the two must
        // match or the button is cut off or leaves a margin.
        yield return Sprite("Sprites/UI/CarListMenu/btn_selected", 320, 110, c => LongButton(c, Palette.Green, 320, 110, false));
        yield return Sprite("Sprites/UI/CarListMenu/btn_selectable", 320, 110, c => LongButton(c, Palette.Blue, 320, 110, false));
        yield return Sprite("Sprites/UI/CarListMenu/btn_buy_bg", 320, 110, c => LongButton(c, Palette.Gold, 320, 110, false));
        // Gives two pictures per colour, for example btn_gold and btn_gold_pressed, which makes
        // eight entries.
        foreach (var (name, col) in new[] { ("primary", Palette.Green), ("secondary", Palette.Blue), ("danger", Palette.Red), ("gold", Palette.Gold) })
        {
            var color = col;
            yield return Sprite("Sprites/UI/Buttons/btn_" + name, 320, 110, c => LongButton(c, color, 320, 110, false));
            yield return Sprite("Sprites/UI/Buttons/btn_" + name + "_pressed", 320, 110, c => LongButton(c, color, 320, 110, true));
        }
        yield return Sprite("Sprites/UI/Popup/panel", 256, 256, Panel);
    }

    private static ArtEntry Sprite(string path, int w, int h, Action<ArtCanvas> draw) => new() { path = path, width = w, height = h, draw = draw };

    /// <summary>
    /// Fill, then shading, then outline: the outline goes last so that the shading does not tint it
    /// and it covers the edge of the fill. The path stays the caller's to dispose.
    /// </summary>
    private static void Bolded(ArtCanvas c, SKPath path, Ink fill, float light = 0.3f, float dark = 0.18f)
    {
        c.Fill(path, fill);
        c.Shade(path, light, dark);
        c.Stroke(path, Bold, Ink0);
    }

    /// <summary>An icon centred on <paramref name="m"/>, designed on a 128-pixel square and scaled by <paramref name="s"/>.</summary>
    internal static void Icon(ArtCanvas c, string name, Vector2 m, float s)
    {
        // Save pairs with the Restore at the end, so the move and scale do not leak into what the
        // caller draws next. Translate comes before Scale to keep the centre in the caller's
        // pixels: with centre 80 and scale 0.8, x = 10 lands on 88.
        c.sk.Save();
        c.sk.Translate(m.X, m.Y);
        c.sk.Scale(s);
        // The canvas is already moved to the centre, so the icon's own origin is zero; the helpers
        // take an offset to shift their shape from there.
        var o = Vector2.Zero;
        switch (name)
        {
            case "star":
                using (var star = Shapes.Star(o + new Vector2(0, 4), 52, 24)) Bolded(c, star, Ink.Vertical(-50, 50, Palette.GoldLight, Palette.Amber));
                break;
            case "gem": Gem(c, o); break;
            case "gem_ad":
                // The gem is shrunk and moved up and left to make room for the red badge, which is
                // painted over its lower right side.
                Gem(c, o + new Vector2(-8, -6), 0.85f);
                c.Circle(new(30, 30), 24, Palette.Red, Ink0, 5);
                c.Polygon([new(23, 18), new(42, 30), new(23, 42)], Color.white);
                break;
            case "gift":
                using (var box = Shapes.RoundRect(-44, -10, 88, 58, 8)) Bolded(c, box, Palette.Red);
                using (var lid = Shapes.RoundRect(-50, -28, 100, 22, 7)) Bolded(c, lid, Palette.Icon.GiftLid);
                // The ribbon runs from the top of the lid at -28 to the bottom of the box at 48,
                // so it must follow both of them; the two lines below edge it at x = -9 and 9.
                c.Rect(-9, -28, 18, 76, Palette.Gold);
                c.Line(new(-9, -28), new(-9, 48), 3, Ink0); c.Line(new(9, -28), new(9, 48), 3, Ink0);
                using (var bow1 = Shapes.Smooth([new(0, -30), new(-34, -56), new(-38, -36)])) Bolded(c, bow1, Palette.Gold);
                using (var bow2 = Shapes.Smooth([new(0, -30), new(34, -56), new(38, -36)])) Bolded(c, bow2, Palette.Gold);
                break;
            case "trophy":
                // Dark rings first, then amber ones on the same centres, which leaves dark edges
                // round the handles. The cup is painted afterwards and hides their inner parts.
                c.Ring(new(-34, -22), 20, 11, Ink0);
                c.Ring(new(34, -22), 20, 11, Ink0);
                c.Ring(new(-34, -22), 17, 13, Palette.Amber);
                c.Ring(new(34, -22), 17, 13, Palette.Amber);
                using (var cup = Shapes.Smooth([new(-38, -46), new(38, -46), new(30, -6), new(0, 14), new(-30, -6)])) Bolded(c, cup, Ink.Vertical(-46, 14, Palette.GoldLight, Palette.AmberDark));
                // The stem ends at 30, two units below the top of the foot, so the foot drawn next
                // covers the joint.
                c.Rect(-8, 12, 16, 18, Palette.AmberDark);
                using (var foot = Shapes.RoundRect(-30, 28, 60, 18, 5)) Bolded(c, foot, Palette.Brown);
                c.Line(new(-8, 12), new(-8, 28), 4, Ink0); c.Line(new(8, 12), new(8, 28), 4, Ink0);
                using (var st = Shapes.Star(new(0, -22), 13, 6)) c.Fill(st, Color.white.Alpha(0.85f));
                break;
            case "settings": Gear(c, o); break;
            case "sound_on":
            case "sound_off":
                // Moved 14 to the left, the speaker ends at x = 0 and leaves the right half free
                // for the waves or the cross.
                Speaker(c, o + new Vector2(-14, 0));
                if (name == "sound_on")
                {
                    foreach (var r in new[] { 22f, 38f })
                    {
                        using var b = new SKPathBuilder();
                        // A quarter circle facing right, centred on (2, 0): it starts at -45
                        // degrees and sweeps 90. The two radii reach x = 24 and x = 40.
                        b.AddArc(new SKRect(2 - r, -r, 2 + r, r), -45, 90);
                        using var arc = b.Detach();
                        // The wide dark stroke under the narrower white one leaves a rim of 3
                        // units on either side, (13 - 7) / 2.
                        c.Stroke(arc, 13, Ink0);
                        c.Stroke(arc, 7, Color.white);
                    }
                }
                else
                {
                    // Two crossing bars between x = 16 and 48, each a dark line with a thinner red
                    // one on top.
                    foreach (var (a, b) in new[] { (new Vector2(16, -18), new Vector2(48, 14)), (new Vector2(16, 14), new Vector2(48, -18)) }) { c.Line(a, b, 15, Ink0); c.Line(a, b, 8, Palette.Red); }
                }
                break;
            case "home":
                using (var house = Shapes.Polygon([new(-40, -4), new(0, -44), new(40, -4), new(30, -4), new(30, 44), new(-30, 44), new(-30, -4)])) Bolded(c, house, Color.white, 0.1f, 0.14f);
                // Left open, so that only the two slopes are stroked and no line runs across the
                // house from eave to eave.
                using (var roof = Shapes.Polygon([new(-52, 0), new(0, -52), new(52, 0)], close: false)) { c.Stroke(roof, 16, Ink0); c.Stroke(roof, 8, Palette.Red); }
                using (var door = Shapes.RoundRect(-11, 16, 22, 28, 5)) Bolded(c, door, Palette.Brown);
                break;
            case "garage":
                using (var shed = Shapes.Polygon([new(-50, -12), new(0, -46), new(50, -12), new(50, 46), new(-50, 46)])) Bolded(c, shed, Palette.Steel300);
                using (var door = Shapes.RoundRect(-34, -2, 68, 48, 4)) Bolded(c, door, Palette.Steel50, 0.1f, 0.1f);
                // Lines at y = 10, 22 and 34 split the 48-unit door into four equal slats.
                for (int i = 1; i < 4; i++) c.Line(new(-32, -2 + i * 12), new(32, -2 + i * 12), 3, Ink0.Alpha(0.6f));
                break;
            case "map_pin":
                using (var pin = Shapes.Smooth([new(0, 54), new(-26, 6), new(-38, -20), new(-22, -46), new(0, -52), new(22, -46), new(38, -20), new(26, 6)])) Bolded(c, pin, Ink.Vertical(-52, 54, Palette.Icon.PinTop, Palette.Icon.PinBottom));
                c.Circle(new(0, -18), 14, Color.white, Ink0, 4);
                break;
            case "leaderboard":
                // x is the middle of a bar and h its height. The top is 48 - h, so the bars share
                // a floor at 48; the gold one reaches up to -22, just under the star.
                foreach (var (x, h, col) in new[] { (-40f, 44f, Palette.Silver), (0f, 70f, Palette.Gold), (40f, 30f, Palette.Icon.PodiumBronze) })
                    using (var bar = Shapes.RoundRect(x - 19, 48 - h, 38, h, 5)) Bolded(c, bar, col);
                using (var st = Shapes.Star(new(0, -42), 16, 7)) { c.Fill(st, Palette.Gold); c.Stroke(st, 4, Ink0); }
                break;
            case "lock":
                using (var shackle = new SKPathBuilder())
                {
                    // The upper half of a circle round (0, -24) with radius 26. It ends at x = -26
                    // and 26, where the straight legs begin; the legs run to -4, and the body,
                    // drawn later from -8, hides their ends.
                    shackle.AddArc(new SKRect(-26, -50, 26, 2), 180, 180);
                    using var arc = shackle.Detach();
                    c.Stroke(arc, 20, Ink0);
                    c.Stroke(arc, 11, Palette.Silver);
                }
                c.Line(new(-26, -24), new(-26, -4), 20, Ink0); c.Line(new(26, -24), new(26, -4), 20, Ink0);
                c.Line(new(-26, -24), new(-26, -4), 11, Palette.Silver); c.Line(new(26, -24), new(26, -4), 11, Palette.Silver);
                using (var body = Shapes.RoundRect(-42, -8, 84, 60, 12)) Bolded(c, body, Palette.Gold);
                c.Circle(new(0, 16), 8, Ink0);
                c.Rect(-3, 16, 6, 16, Ink0);
                break;
            case "check":
                c.Circle(o, 52, Ink.Vertical(-52, 52, Palette.Green.Lighter(0.2f), Palette.Green.Darker(0.1f)), Ink0, Bold);
                // An open path gives a tick instead of a triangle; the wider translucent stroke
                // beneath serves as its shadow.
                using (var tick = Shapes.Polygon([new(-26, 2), new(-8, 20), new(28, -20)], close: false)) { c.Stroke(tick, 20, Ink0.Alpha(0.35f)); c.Stroke(tick, 13, Color.white); }
                break;
            case "close":
                c.Circle(o, 52, Ink.Vertical(-52, 52, Palette.Red.Lighter(0.2f), Palette.Red.Darker(0.1f)), Ink0, Bold);
                c.Line(new(-20, -20), new(20, 20), 14, Color.white); c.Line(new(-20, 20), new(20, -20), 14, Color.white);
                break;
            default: throw new ArgumentException($"no icon '{name}'", nameof(name));
        }
        c.sk.Restore();
    }

    private static void Gem(ArtCanvas c, Vector2 o, float s = 1f)
    {
        // Scales a design point about the gem's centre and then shifts it. For the gem_ad icon,
        // (52, -14) becomes (36.2, -17.9).
        Vector2 P(float x, float y) => o + new Vector2(x, y) * s;
        using var gem = Shapes.Polygon([P(-30, -40), P(30, -40), P(52, -14), P(0, 48), P(-52, -14)]);
        // The base colour stays visible where no facet is laid over it: the middle lower triangle
        // and the upper right one.
        c.Fill(gem, Palette.Icon.GemFace);
        c.Polygon([P(-30, -40), P(30, -40), P(18, -14), P(-18, -14)], Palette.Icon.GemTop);
        c.Polygon([P(-52, -14), P(-18, -14), P(0, 48)], Palette.SkyBlue);
        c.Polygon([P(52, -14), P(18, -14), P(0, 48)], Palette.Icon.GemShadow);
        c.Polygon([P(-30, -40), P(-18, -14), P(-52, -14)], Palette.Icon.GemShine);
        // Only the points go through P, not the canvas, so line widths and radii have to be
        // multiplied by s here.
        c.Stroke(gem, Bold * s, Ink0);
        c.Line(P(-52, -14), P(52, -14), 3 * s, Ink0.Alpha(0.5f));
        c.Circle(P(-16, -28), 5 * s, Color.white.Alpha(0.9f));
    }

    private static void Gear(ArtCanvas c, Vector2 o)
    {
        var pts = new List<Vector2>();
        int teeth = 8;
        // Four points make one tooth, 32 in all, 11.25 degrees apart: the first two lie on the
        // outer radius 54, the next two on the inner radius 40.
        for (int i = 0; i < teeth * 4; i++)
        {
            float a = i * MathF.Tau / (teeth * 4);
            float r = (i % 4) is 0 or 1 ? 54 : 40;
            // The added 0.1 radians turns the whole wheel by about 5.7 degrees.
            pts.Add(o + new Vector2(MathF.Cos(a + 0.1f), MathF.Sin(a + 0.1f)) * r);
        }
        // With the even-odd rule the circle inside the outline becomes a hole, whichever way the
        // two contours run.
        using var b = new SKPathBuilder { FillType = SKPathFillType.EvenOdd };
        b.AddPoly(pts.Select(Ink.P).ToArray(), true);
        b.AddCircle(o.X, o.Y, 17, SKPathDirection.Clockwise);
        using var gear = b.Detach();
        Bolded(c, gear, Ink.Vertical(-54, 54, Palette.Steel100, Palette.Steel400));
    }

    private static void Speaker(ArtCanvas c, Vector2 o)
    {
        using var sp = Shapes.Polygon([o + new Vector2(-30, -16), o + new Vector2(-10, -16), o + new Vector2(14, -40), o + new Vector2(14, 40), o + new Vector2(-10, 16), o + new Vector2(-30, 16)]);
        Bolded(c, sp, Color.white, 0.05f, 0.15f);
    }

    private static void Arrow(ArtCanvas c, bool up)
    {
        var col = up ? Palette.Green : Palette.Red;
        // Mirrors the shape about y = 32. Pointing up, the tip is at 6 and the shaft ends at 58;
        // pointing down, the two swap.
        float d = up ? 1 : -1;
        using var arrow = Shapes.Polygon([new(32, 32 - 26 * d), new(58, 32 + 2 * d), new(42, 32 + 2 * d), new(42, 32 + 26 * d), new(22, 32 + 26 * d), new(22, 32 + 2 * d), new(6, 32 + 2 * d)]);
        c.Fill(arrow, col);
        c.Shade(arrow, 0.3f, 0.15f);
        c.Stroke(arrow, 4, Ink0);
    }

    private static void RatingStar(ArtCanvas c, bool filled)
    {
        // Both states share this outline, so a star does not shift when the empty picture is
        // swapped for the full one.
        using var star = Shapes.Star(new(48, 51), 42, 19);
        if (filled) { c.Fill(star, Ink.Vertical(8, 90, Palette.GoldLight, Palette.Amber)); c.Shade(star, 0.35f, 0.15f); }
        else c.Fill(star, Palette.Steel100);
        c.Stroke(star, 5, filled ? Ink0 : Palette.Steel300);
    }

    /// <summary>A round button with a darker rim at the bottom and an icon.</summary>
    private static void RoundButton(ArtCanvas c, Color col, string icon)
    {
        // The darker disc lies 8 px below the face and shows as a crescent under it.
        c.Circle(new(80, 86), 70, col.Darker(0.35f));
        c.Circle(new(80, 78), 70, Ink.Vertical(8, 148, col.Lighter(0.15f), col));
        using (var face = Shapes.Circle(new(80, 78), 70)) { c.Shade(face, 0.3f, 0.05f); }
        // This circle spans y = 8 to 156, from the top of the face to the bottom of the darker
        // disc, and so encloses both.
        using (var rim = Shapes.Circle(new(80, 82), 74)) c.Stroke(rim, 5, Ink0);
        Icon(c, icon, new Vector2(80, 78), 0.8f);
    }

    /// <summary>A rounded button: face over a darker bottom edge; pressed, the face sits 4 px lower.</summary>
    private static void LongButton(ArtCanvas c, Color col, int w, int h, bool pressed)
    {
        // With h = 110 the corner radius is 32, and the face is 88 px high over a base that ends
        // at 104. The face ends at 92, or at 96 when pressed, so the visible edge narrows from 12
        // px to 8.
        float edge = 10, down = pressed ? 4 : 0, r = (h - edge) * 0.32f;
        using var baseShape = Shapes.RoundRect(4, 6 + edge, w - 8, h - 12 - edge, r);
        c.Fill(baseShape, col.Darker(0.35f));
        using var face = Shapes.RoundRect(4, 4 + down, w - 8, h - 12 - edge, r);
        c.Fill(face, Ink.Vertical(4, h - edge, col.Lighter(0.18f), col));
        // The gloss is clipped to the face so that it cannot spill past the rounded corners; it
        // moves down with a pressed face.
        c.Clipped(face, () => c.RoundRect(14, 8 + down, w - 28, (h - edge) * 0.3f, r * 0.6f, Color.white.Alpha(0.28f)));
        // Starting lower by down and shorter by the same amount, the outline keeps its bottom at h
        // - 4 in both states.
        using var all = Shapes.RoundRect(4, 4 + down, w - 8, h - 8 - down, r);
        c.Stroke(all, 4, Ink0.Alpha(0.85f));
    }

    /// <summary>The white dialog panel (stretch its middle; the corners are 40 px).</summary>
    private static void Panel(ArtCanvas c)
    {
        // Leaves 12 px free below and 8 on the other sides, as the shadow falls 4 px downwards.
        // The shadow is painted first so that the panel covers its middle.
        using var shape = Shapes.RoundRect(8, 8, 240, 236, 36);
        c.Shadow(shape, new Vector2(0, 4), 5, Color.black.Alpha(0.35f));
        c.Fill(shape, Ink.Vertical(8, 244, Color.white, Palette.Icon.PanelFoot));
        c.Stroke(shape, 4, Palette.Silver);
    }
}

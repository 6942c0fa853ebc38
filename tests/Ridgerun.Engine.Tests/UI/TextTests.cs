/*
 * Checks how the Text component wraps, aligns, truncates, resizes, colours and outlines its text,
 * and how it finds links. Label builds a text on the inherited 1920 x 1080 canvas and draws it
 * once into the fake renderer. Tests then read the component's own results or the draws the
 * renderer recorded. A test that changes the label or needs a clean record calls BeginFrame and
 * draws again, because recorded texts pile up until BeginFrame clears them.
 */
using Ridgerun.Engine;
using static Ridgerun.Engine.Tests.UI.UiTestKit;

namespace Ridgerun.Engine.Tests.UI;

public sealed class TextTests : CanvasTest
{
    private readonly FakeRenderer renderer = new();

    /// <summary>A label whose glyphs are all 10 units wide at size 20 (the fake renderer's measure).</summary>
    private Text Label(string text, Vector2 size, TextAnchor align = TextAnchor.UpperLeft)
    {
        var t = Rect("label", canvas.transform, Vector2.Zero, size).gameObject.AddComponent<Text>();
        t.text = text;
        t.fontSize = 20;
        t.alignment = align;
        // This first draw stays in the renderer's record, so a test that draws again without
        // BeginFrame would count the label twice.
        UiDraw.DrawCanvases(host.context, renderer);
        return t;
    }

    [Fact]
    public void Words_wrap_at_the_rectangle_width()
    {
        // At 10 units a glyph "aaa bbb" takes 70 of the 75 units, and adding " ccc" would need
        // 110, so the break falls before the last word.
        var t = Label("aaa bbb ccc", new Vector2(75, 200));
        renderer.BeginFrame(Color.black);
        UiDraw.DrawCanvases(host.context, renderer);
        Assert.Equal(["aaa bbb", "ccc"], renderer.texts.Select(x => x.text));
        Assert.Equal(2, t.lineCount);
    }

    /// <summary>
    /// The rectangle spans x 860 to 1060 and y 490 to 590 with y pointing up, and "abcd" measures
    /// 40 x 20. Lower right therefore puts the left edge at 1060 - 40 and the top at 490 + 20.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, 960 - 100, 540 + 50)]
    [InlineData(TextAnchor.MiddleCenter, 960 - 20, 540 + 10)]
    [InlineData(TextAnchor.LowerRight, 960 + 100 - 40, 540 - 50 + 20)]
    public void Alignment_places_the_line_in_the_rectangle(TextAnchor align, float x, float top)
    {
        Label("abcd", new Vector2(200, 100), align);
        var drawn = Assert.Single(renderer.texts);
        Assert.Equal(x, drawn.topLeft.X, 3);
        Assert.Equal(top, drawn.topLeft.Y, 3);
    }

    [Fact]
    public void Truncation_drops_lines_that_do_not_fit_and_overflow_keeps_them()
    {
        var t = Label("one\ntwo\nthree", new Vector2(200, 50));
        Assert.Equal(2, t.lineCount);
        // No redraw follows, so lineCount has to reflect the new overflow mode by itself.
        t.verticalOverflow = Text.VerticalWrapMode.Overflow;
        Assert.Equal(3, t.lineCount);
    }

    [Fact]
    public void Best_fit_picks_the_largest_size_that_fits()
    {
        var t = Label("abcdefghij", new Vector2(100, 100));
        t.resizeTextForBestFit = true;
        // Overflow keeps the ten glyphs on one line, so the width sets the limit; the height of
        // 100 would allow the maximum of 60.
        t.horizontalOverflow = Text.HorizontalWrapMode.Overflow;
        t.resizeTextMinSize = 8;
        t.resizeTextMaxSize = 60;
        // Ten glyphs of half the size each: 20 is the largest size no wider than 100.
        Assert.Equal(20, t.drawnFontSize);
    }

    [Fact]
    public void A_point_on_a_link_finds_its_id_and_the_tags_are_not_shown()
    {
        var t = Label("read <link=\"terms\">terms</link> or <link=privacy>privacy</link>", new Vector2(600, 100));
        Assert.Equal("read terms or privacy", t.visibleText);
        // Link ranges count characters of the visible text and exclude the end: "terms" covers 5
        // to 9 and stops at 10. Quoted and unquoted ids are both accepted.
        Assert.Equal([new TextLink("terms", 5, 10), new TextLink("privacy", 14, 21)], t.textLinks);
        // The left edge of the text and the middle of its first line, 10 units below the top edge
        // at 590.
        float left = 960 - 300, y = 540 + 50 - 10;
        Assert.Equal("terms", t.FindLinkAt(new Vector2(left + 10 * 7 + 5, y)));
        Assert.Equal("privacy", t.FindLinkAt(new Vector2(left + 10 * 15, y)));
        Assert.Null(t.FindLinkAt(new Vector2(left + 10 * 2, y)));
        Assert.Null(t.FindLinkAt(new Vector2(left + 10 * 7, y - 200)));
    }

    [Fact]
    public void An_outline_draws_eight_dark_copies_under_the_text()
    {
        var t = Label("hi", new Vector2(200, 100));
        t.gameObject.AddComponent<Outline>().effectDistance = new Vector2(2, 2);
        renderer.BeginFrame(Color.black);
        UiDraw.DrawCanvases(host.context, renderer);
        // Later draws land on top, so the white text has to be the last of the nine.
        Assert.Equal(9, renderer.texts.Count);
        Assert.Equal(Color.white, renderer.texts[^1].color);
        Assert.All(renderer.texts.Take(8), x => Assert.Equal(0f, x.color.r));
    }

    [Fact]
    public void Links_are_drawn_in_the_link_colour()
    {
        var t = Label("read <link=\"terms\">terms</link> now", new Vector2(600, 100));
        t.linkColor = Color.blue;
        renderer.BeginFrame(Color.black);
        UiDraw.DrawCanvases(host.context, renderer);
        Assert.Equal(["read ", "terms", " now"], renderer.texts.Select(x => x.text));
        Assert.Equal(Color.blue, renderer.texts[1].color);
        Assert.Equal(Color.white, renderer.texts[2].color);
        // "read " is five glyphs, so the link's run starts 50 units further right.
        Assert.Equal(renderer.texts[0].topLeft.X + 50, renderer.texts[1].topLeft.X, 3);
    }
}

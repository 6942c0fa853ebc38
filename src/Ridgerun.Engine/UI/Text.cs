namespace Ridgerun.Engine;

/// <summary>
/// A label: wrapped or overflowing lines aligned nine ways in the rectangle, optionally sized to
/// fit, with shadow or outline effects from <see cref="Shadow"/>/<see cref="Outline"/> components on
/// the same object. Link tags (&lt;link="id"&gt;…&lt;/link&gt;) are not shown; <see cref="FindLinkAt"/>
/// tells which link a point is on.
/// </summary>
public class Text : Graphic
{
    public enum HorizontalWrapMode { Wrap, Overflow }
    public enum VerticalWrapMode { Truncate, Overflow }

    private string value = "";
    public string text { get => value; set => this.value = value ?? ""; }
    public int fontSize = 32;
    public TextAnchor alignment = TextAnchor.UpperLeft;
    public FontStyle fontStyle = FontStyle.Normal;
    public HorizontalWrapMode horizontalOverflow = HorizontalWrapMode.Wrap;
    public VerticalWrapMode verticalOverflow = VerticalWrapMode.Truncate;
    public float lineSpacing = 1f;
    public bool resizeTextForBestFit;
    public int resizeTextMinSize = 10;
    public int resizeTextMaxSize = 40;
    /// <summary>When off, link tags are shown as typed.</summary>
    public bool supportRichText = true;
    /// <summary>The colour of link text; null draws links like the rest.</summary>
    public Color? linkColor;

    private readonly List<TextLink> links = new();
    private Arranged? cache;

    /// <summary>The lines of the last layout, placed in local space.</summary>
    private sealed record Arranged(IRenderer? measurer, string source, Rect rect, int size, TextAnchor align, bool bold, bool wrap, bool truncate, float spacing, bool rich,
        (bool on, int min, int max) bestFit, string visible, List<TextLine> lines, float[] lineX, float top, float advance, int shownSize);

    /// <summary>The size the text is drawn at (the best-fit size when best fit is on).</summary>
    public int drawnFontSize => Arrange().shownSize;

    /// <summary>The text without tags.</summary>
    public string visibleText => Arrange().visible;

    /// <summary>The links in the visible text.</summary>
    public IReadOnlyList<TextLink> textLinks { get { Arrange(); return links; } }

    public int lineCount => Arrange().lines.Count;

    /// <summary>Width of the widest line without wrapping, and height of the text wrapped at the current width, at <see cref="fontSize"/>.</summary>
    internal override Vector2 preferredSize
    {
        get
        {
            var visible = supportRichText ? TextLayout.StripLinks(value, new List<TextLink>()) : value;
            bool bold = fontStyle == FontStyle.Bold;
            float w = 0;
            foreach (var l in TextLayout.Wrap(visible, fontSize, bold, float.PositiveInfinity)) w = MathF.Max(w, l.width);
            float width = rectTransform.rect.width;
            var wrapped = TextLayout.Wrap(visible, fontSize, bold, horizontalOverflow == HorizontalWrapMode.Wrap && width > 0 ? width : float.PositiveInfinity);
            return new Vector2(MathF.Ceiling(w), MathF.Ceiling(wrapped.Count * TextMeasure.LineHeight(fontSize) * lineSpacing));
        }
    }

    private Arranged Arrange()
    {
        var r = rectTransform.rect;
        bool bold = fontStyle == FontStyle.Bold;
        bool wrap = horizontalOverflow == HorizontalWrapMode.Wrap;
        bool truncate = verticalOverflow == VerticalWrapMode.Truncate;
        var c = cache;
        var measurer = UiSystem.Current?.renderer;
        if (c is not null && c.measurer == measurer && c.source == value && c.rect == r && c.size == fontSize && c.align == alignment && c.bold == bold && c.wrap == wrap
            && c.truncate == truncate && c.spacing == lineSpacing && c.rich == supportRichText
            && c.bestFit == (resizeTextForBestFit, resizeTextMinSize, resizeTextMaxSize))
            return c;

        var visible = supportRichText ? TextLayout.StripLinks(value, links) : value;
        if (!supportRichText) links.Clear();
        float maxWidth = wrap ? MathF.Max(1f, r.width) : float.PositiveInfinity;
        int size = fontSize;
        List<TextLine> lines;
        if (resizeTextForBestFit)
        {
            // The largest size in range whose lines fit the rectangle.
            int lo = Math.Max(1, resizeTextMinSize), hi = Math.Max(lo, resizeTextMaxSize);
            size = lo;
            lines = TextLayout.Wrap(visible, lo, bold, maxWidth);
            while (lo <= hi)
            {
                int mid = (lo + hi) / 2;
                var l = TextLayout.Wrap(visible, mid, bold, maxWidth);
                if (Fits(l, mid, r)) { size = mid; lines = l; lo = mid + 1; }
                else hi = mid - 1;
            }
        }
        else lines = TextLayout.Wrap(visible, size, bold, maxWidth);

        float advance = TextMeasure.LineHeight(size) * lineSpacing;
        if (truncate && lines.Count > 1)
        {
            int fit = Math.Max(1, (int)MathF.Floor((r.height + 0.5f) / advance));
            if (lines.Count > fit) lines = lines.GetRange(0, fit);
        }
        float total = (lines.Count - 1) * advance + size;
        float v = alignment.Vertical();
        float top = r.yMax - (r.height - total) * v;
        float h = alignment.Horizontal();
        var xs = new float[lines.Count];
        for (int i = 0; i < lines.Count; i++) xs[i] = r.x + (r.width - lines[i].width) * h;
        cache = new Arranged(measurer, value, r, fontSize, alignment, bold, wrap, truncate, lineSpacing, supportRichText,
            (resizeTextForBestFit, resizeTextMinSize, resizeTextMaxSize), visible, lines, xs, top, advance, size);
        return cache;
    }

    private bool Fits(List<TextLine> lines, int size, Rect r)
    {
        float total = (lines.Count - 1) * TextMeasure.LineHeight(size) * lineSpacing + size;
        if (total > r.height + 0.5f) return false;
        foreach (var l in lines) if (l.width > r.width + 0.5f) return false;
        return true;
    }

    internal override void Draw(UiPainter p)
    {
        var col = DrawColor(p.alpha);
        if (col.a <= 0f || value.Length == 0) return;
        var a = Arrange();
        var rt = rectTransform;
        bool bold = a.bold;
        foreach (var c in gameObject.components)
        {
            if (c is not Shadow { enabled: true } fx || fx.isDestroyed) continue;
            var fxColor = fx.effectColor;
            fxColor = fxColor with { a = fxColor.a * (fx.useGraphicAlpha ? col.a : p.alpha) };
            foreach (var d in fx.Offsets())
                for (int i = 0; i < a.lines.Count; i++)
                    p.Text(rt, a.lines[i].text, new Vector2(a.lineX[i] + d.X, a.top - i * a.advance + d.Y), a.shownSize, fxColor, bold);
        }
        for (int i = 0; i < a.lines.Count; i++)
        {
            var at = new Vector2(a.lineX[i], a.top - i * a.advance);
            if (linkColor is { } lc && links.Count > 0)
            {
                // Links fade with the text (group alpha, transitions).
                float fade = color.a > 0 ? col.a / color.a : 0f;
                DrawWithLinks(p, rt, a, a.lines[i], at, col, lc with { a = lc.a * fade });
            }
            else p.Text(rt, a.lines[i].text, at, a.shownSize, col, bold);
        }
    }

    /// <summary>A line in pieces: link runs in the link colour, the rest in the text colour.</summary>
    private void DrawWithLinks(UiPainter p, RectTransform rt, Arranged a, TextLine line, Vector2 at, Color col, Color lc)
    {
        int n = line.text.Length;
        int k = 0;
        while (k < n)
        {
            int abs = line.start + k;
            var link = links.FirstOrDefault(l => abs >= l.start && abs < l.end);
            bool inLink = link.id is not null;
            int end = k + 1;
            while (end < n && (links.Any(l => line.start + end >= l.start && line.start + end < l.end) == inLink)
                && (!inLink || line.start + end < link.end)) end++;
            float x = TextMeasure.Width(line.text[..k], a.shownSize, a.bold);
            p.Text(rt, line.text[k..end], at + new Vector2(x, 0), a.shownSize, inLink ? lc : col, a.bold);
            k = end;
        }
    }

    /// <summary>The id of the link under a screen point, or null.</summary>
    public string? FindLinkAt(Vector2 screenPoint)
    {
        var a = Arrange();
        if (links.Count == 0) return null;
        int index = CharacterAt(a, rectTransform.ScreenToLocal(screenPoint));
        if (index < 0) return null;
        foreach (var l in links)
            if (index >= l.start && index < l.end) return l.id;
        return null;
    }

    /// <summary>Index into the visible text of the character under a local point, or -1.</summary>
    private static int CharacterAt(Arranged a, Vector2 local)
    {
        for (int i = 0; i < a.lines.Count; i++)
        {
            float lineTop = a.top - i * a.advance;
            if (local.Y > lineTop || local.Y < lineTop - a.advance) continue;
            var line = a.lines[i];
            float x = a.lineX[i];
            if (local.X < x || local.X > x + line.width) return -1;
            for (int k = 1; k <= line.text.Length; k++)
            {
                float right = x + TextMeasure.Width(line.text[..k], a.shownSize, a.bold);
                if (local.X <= right) return line.start + k - 1;
            }
            return -1;
        }
        return -1;
    }
}

using System.Text;
using System.Text.RegularExpressions;

namespace Ridgerun.Engine;

/// <summary>A link's characters in the visible text, end exclusive.</summary>
public readonly record struct TextLink(string id, int start, int end);

/// <summary>One laid-out line: where it starts in the visible text, what it shows, how wide it is.</summary>
internal readonly record struct TextLine(int start, string text, float width);

/// <summary>Text measuring for layout: the renderer's own measure when one is drawing, else an estimate.</summary>
internal static class TextMeasure
{
    internal static float Width(string s, float size, bool bold)
    {
        if (s.Length == 0) return 0f;
        var r = UiSystem.Current?.renderer;
        float w = r is not null ? r.MeasureText(s, size).X : Estimate(s, size);
        return bold ? w + MathF.Max(1f, size * 0.045f) + s.Length * size * 0.01f : w;
    }

    /// <summary>Distance between baselines of successive lines at spacing 1.</summary>
    internal static float LineHeight(float size) => size * 1.15f;

    /// <summary>A proportional estimate close to a sans-serif face.</summary>
    internal static float Estimate(string s, float size)
    {
        float w = 0;
        foreach (var ch in s)
        {
            w += ch switch
            {
                ' ' => 0.32f,
                'i' or 'l' or 'j' or '.' or ',' or '\'' or '!' or '|' or ':' or ';' or 'I' => 0.3f,
                'm' or 'w' or 'M' or 'W' or '@' => 0.86f,
                >= 'A' and <= 'Z' => 0.68f,
                >= '0' and <= '9' => 0.6f,
                _ => 0.55f,
            };
        }
        return w * size;
    }
}

/// <summary>Breaks text into lines and finds the links in it.</summary>
internal static partial class TextLayout
{
    [GeneratedRegex("<link=\"([^\"]*)\">|<link=([^>\"]*)>|</link>")]
    private static partial Regex LinkTag();

    /// <summary>The visible text with link tags removed, and the links' spans in it.</summary>
    internal static string StripLinks(string source, List<TextLink> links)
    {
        links.Clear();
        if (source.IndexOf("<link", StringComparison.Ordinal) < 0) return source;
        var sb = new StringBuilder(source.Length);
        int last = 0;
        string? openId = null;
        int openAt = 0;
        foreach (Match m in LinkTag().Matches(source))
        {
            sb.Append(source, last, m.Index - last);
            last = m.Index + m.Length;
            if (m.Value == "</link>")
            {
                if (openId is not null) links.Add(new TextLink(openId, openAt, sb.Length));
                openId = null;
            }
            else
            {
                if (openId is not null) links.Add(new TextLink(openId, openAt, sb.Length));
                openId = m.Groups[1].Success && m.Groups[1].Length > 0 ? m.Groups[1].Value : m.Groups[2].Value;
                openAt = sb.Length;
            }
        }
        sb.Append(source, last, source.Length - last);
        if (openId is not null) links.Add(new TextLink(openId, openAt, sb.Length));
        return sb.ToString();
    }

    /// <summary>Greedy word wrap at <paramref name="maxWidth"/> (no wrap when infinite); words longer than a line break between letters.</summary>
    internal static List<TextLine> Wrap(string text, float size, bool bold, float maxWidth)
    {
        var lines = new List<TextLine>();
        int paraStart = 0;
        while (true)
        {
            int nl = text.IndexOf('\n', paraStart);
            int paraEnd = nl < 0 ? text.Length : nl;
            WrapParagraph(text, paraStart, paraEnd, size, bold, maxWidth, lines);
            if (nl < 0) break;
            paraStart = nl + 1;
        }
        return lines;
    }

    private static void WrapParagraph(string text, int start, int end, float size, bool bold, float maxWidth, List<TextLine> lines)
    {
        if (float.IsPositiveInfinity(maxWidth))
        {
            var whole = text[start..end];
            lines.Add(new TextLine(start, whole, TextMeasure.Width(whole, size, bold)));
            return;
        }
        int lineStart = start;
        int i;
        if (start == end) { lines.Add(new TextLine(start, "", 0)); return; }
        while (lineStart < end)
        {
            // Grow the line word by word while it fits.
            int fitEnd = -1;
            i = lineStart;
            while (i < end)
            {
                int wordEnd = i;
                while (wordEnd < end && text[wordEnd] == ' ') wordEnd++;
                while (wordEnd < end && text[wordEnd] != ' ') wordEnd++;
                float w = TextMeasure.Width(text[lineStart..wordEnd].TrimEnd(), size, bold);
                if (w <= maxWidth + 0.01f) { fitEnd = wordEnd; i = wordEnd; }
                else break;
            }
            if (fitEnd < 0)
            {
                // Not even one word fits: break it between letters (at least one letter per line).
                int j = lineStart + 1;
                while (j < end && text[j] != ' ' && TextMeasure.Width(text[lineStart..(j + 1)], size, bold) <= maxWidth + 0.01f) j++;
                fitEnd = j;
            }
            var s = text[lineStart..fitEnd].TrimEnd();
            lines.Add(new TextLine(lineStart, s, TextMeasure.Width(s, size, bold)));
            lineStart = fitEnd;
            while (lineStart < end && text[lineStart] == ' ') lineStart++;
        }
    }
}

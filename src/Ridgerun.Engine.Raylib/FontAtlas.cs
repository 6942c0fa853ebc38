using System.Text;
using Raylib_cs;
using RlFont = Raylib_cs.Font;
using RlTexture = Raylib_cs.Texture2D;

namespace Ridgerun.Engine;

/// <summary>
/// A font baked into one texture, with its glyph metrics copied out so text is laid out in C#
/// and drawn as textured quads in any view (world or screen, y up).
/// </summary>
internal sealed unsafe class FontAtlas : IDisposable
{
    /// <summary>Pixel height glyphs are rasterised at; larger text scales up from it.</summary>
    internal const int BakeSize = 80;

    private readonly RlFont font;
    private readonly bool owned;
    private readonly Dictionary<int, int> indexOf = new();
    private readonly Glyph[] glyphs;
    private readonly int fallback;
    internal readonly float baseSize;
    internal readonly float padding;
    internal readonly uint textureId;
    internal readonly float atlasWidth, atlasHeight;
    /// <summary>How the atlas is kept: one byte a texel where the GL can be told to sample it as premultiplied white.</summary>
    internal readonly PixelFormat format;
    internal readonly string source;

    internal readonly record struct Glyph(float offsetX, float offsetY, float advance, float recX, float recY, float recW, float recH);

    private FontAtlas(RlFont font, bool owned, string source)
    {
        this.font = font;
        this.owned = owned;
        this.source = source;
        baseSize = font.BaseSize;
        padding = font.GlyphPadding;
        textureId = font.Texture.Id;
        atlasWidth = font.Texture.Width;
        atlasHeight = font.Texture.Height;
        format = font.Texture.Format;
        glyphs = new Glyph[font.GlyphCount];
        for (int i = 0; i < font.GlyphCount; i++)
        {
            var g = font.Glyphs[i];
            var r = font.Recs[i];
            glyphs[i] = new Glyph(g.OffsetX, g.OffsetY, g.AdvanceX == 0 ? r.Width : g.AdvanceX, r.X, r.Y, r.Width, r.Height);
            indexOf.TryAdd(g.Value, i);
        }
        fallback = indexOf.TryGetValue('?', out var q) ? q : 0;
    }

    /// <summary>The system TTF when there is one, else Raylib's built-in font.</summary>
    internal static FontAtlas Load()
    {
        var path = SystemFont.Find();
        if (path is not null)
        {
            var codepoints = Codepoints();
            var f = Raylib.LoadFontEx(path, BakeSize, codepoints, codepoints.Length);
            if (f.GlyphCount > 0 && f.Texture.Id != 0 && f.Texture.Id != Raylib.GetFontDefault().Texture.Id)
            {
                var own = CoverageCopy(f.Texture, smooth: true);
                Raylib.UnloadTexture(f.Texture);
                f.Texture = own;
                var atlas = new FontAtlas(f, true, path);
                ForgetGlyphImages(f);
                return atlas;
            }
        }
        // The built-in font stays Raylib's; we draw from our own premultiplied copy of its atlas.
        var builtIn = Raylib.GetFontDefault();
        builtIn.Texture = CoverageCopy(builtIn.Texture, smooth: false);
        return new FontAtlas(builtIn, false, "built-in") { ownTexture = builtIn.Texture };
    }

    private RlTexture? ownTexture;

    /// <summary>
    /// The atlas premultiplied (white glyphs, coverage in alpha), to blend like every other texture.
    /// Premultiplied white has every channel equal to the coverage, so the atlas keeps the coverage
    /// alone, one byte a texel, and is sampled as (c, c, c, c); where the GL cannot be told so, as
    /// grey and alpha (half the memory of RGBA for the same pixels).
    /// </summary>
    private static RlTexture CoverageCopy(RlTexture source, bool smooth)
    {
        var image = Raylib.LoadImageFromTexture(source);
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedGrayAlpha);
        int width = image.Width, height = image.Height;
        var pixels = new Span<byte>(image.Data, width * height * 2);
        RlTexture t;
        if (CoverageSampling.Available)
        {
            // Compacted in place: texel i's coverage (its alpha) moves to byte i.
            for (int i = 0; i < width * height; i++) pixels[i] = pixels[2 * i + 1];
            t = Upload(image.Data, width, height, PixelFormat.UncompressedGrayscale);
            CoverageSampling.SampleCoverageEverywhere(t.Id);
        }
        else
        {
            for (int i = 0; i < pixels.Length; i += 2) pixels[i] = pixels[i + 1];
            t = Upload(image.Data, width, height, PixelFormat.UncompressedGrayAlpha);
        }
        Raylib.UnloadImage(image);
        if (smooth)
        {
            Raylib.GenTextureMipmaps(ref t);
            Raylib.SetTextureFilter(t, TextureFilter.Trilinear);
        }
        else Raylib.SetTextureFilter(t, TextureFilter.Point);
        return t;
    }

    private static RlTexture Upload(void* data, int width, int height, PixelFormat format) => new()
    {
        Id = Rlgl.LoadTexture(data, width, height, format, 1),
        Width = width,
        Height = height,
        Mipmaps = 1,
        Format = format,
    };

    /// <summary>
    /// The glyphs' own bitmaps (a few megabytes), which the rasteriser leaves beside the atlas: text
    /// is drawn from the atlas alone. Unloading the font later skips the emptied images.
    /// </summary>
    private static void ForgetGlyphImages(RlFont font)
    {
        for (int i = 0; i < font.GlyphCount; i++)
        {
            Raylib.UnloadImage(font.Glyphs[i].Image);
            font.Glyphs[i].Image = default;
        }
    }

    /// <summary>Latin, Greek and Cyrillic letters plus common punctuation and symbols: enough for player names.</summary>
    private static int[] Codepoints()
    {
        var list = new List<int>();
        void Range(int from, int to) { for (int c = from; c <= to; c++) list.Add(c); }
        Range(0x20, 0x7E);
        Range(0xA0, 0x17F);
        Range(0x370, 0x3FF);
        Range(0x400, 0x482); // Cyrillic letters; the combining marks after them are left out
        Range(0x48A, 0x4FF);
        Range(0x2010, 0x2027);
        Range(0x2030, 0x203A);
        list.AddRange([0x20AC, 0x2122, 0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2606, 0x2713, 0x2714, 0x2715, 0x25B6, 0x25C0, 0x2665]);
        return list.ToArray();
    }

    /// <summary>Pen advance in atlas pixels: a tab is four spaces, other control characters take no room.</summary>
    internal float Advance(int codepoint) =>
        codepoint == '\t' ? 4 * For(' ').advance : codepoint < 0x20 || codepoint == 0x7F ? 0 : For(codepoint).advance;

    internal ref readonly Glyph For(int codepoint) =>
        ref glyphs[indexOf.TryGetValue(codepoint, out var i) ? i : fallback];

    /// <summary>Width of the widest line and the total height, for text of line height <paramref name="size"/>.</summary>
    internal Vector2 Measure(string text, float size)
    {
        float scale = size / baseSize, line = 0, widest = 0;
        int lines = 1;
        foreach (var rune in text.EnumerateRunes())
        {
            if (rune.Value == '\n') { lines++; line = 0; continue; }
            line += Advance(rune.Value) * scale;
            if (line > widest) widest = line;
        }
        return new Vector2(widest, lines * size);
    }

    public void Dispose()
    {
        if (owned) Raylib.UnloadFont(font);
        else if (ownTexture is { } t) Raylib.UnloadTexture(t);
    }
}

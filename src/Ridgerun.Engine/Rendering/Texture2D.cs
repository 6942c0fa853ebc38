namespace Ridgerun.Engine;

/// <summary>
/// An image made in memory: RGBA8 pixels, top row first. The renderer uploads it on first use
/// and again after <see cref="Apply"/>. A texture over shared pixels (drawn once, used by several
/// textures) holds them only until the renderer has them, and asks its source again when they are
/// needed after that.
/// </summary>
public sealed class Texture2D
{
    public readonly int width;
    public readonly int height;
    private byte[]? data;
    private Func<byte[]>? source;
    public string name = "";
    /// <summary>Bilinear when true, nearest-neighbour when false.</summary>
    public bool smooth = true;
    /// <summary>Repeats past the edges (for tiled fills) instead of clamping.</summary>
    public bool repeat;
    internal int revision;
    internal TextureHandle handle;
    internal IRenderer? owner;
    internal int uploadedRevision = -1;

    public Texture2D(int width, int height, byte[]? rgba = null)
    {
        CheckSize(width, height);
        this.width = width;
        this.height = height;
        data = rgba ?? new byte[width * height * 4];
        if (data.Length != width * height * 4) throw new ArgumentException("pixel buffer does not match the size", nameof(rgba));
    }

    /// <summary>
    /// A texture over pixels shared with other textures, which <paramref name="source"/> gives
    /// (and may draw again). They are read as they are; <see cref="SetPixel"/> first gives the
    /// texture a copy of its own.
    /// </summary>
    public Texture2D(int width, int height, Func<byte[]> source)
    {
        CheckSize(width, height);
        this.width = width;
        this.height = height;
        this.source = source;
    }

    private static void CheckSize(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "a texture needs a size");
    }

    /// <summary>The pixels; write them through <see cref="SetPixel"/> (a texture over shared pixels must not be written directly).</summary>
    public byte[] pixels => data ?? Fetch();

    /// <summary>Whether the pixels are in memory now (false for shared ones let go after their upload).</summary>
    internal bool pixelsHeld => data is not null;

    private byte[] Fetch()
    {
        var shared = source!();
        if (shared.Length != width * height * 4) throw new InvalidOperationException($"the pixels of {name} do not match its size");
        return data = shared;
    }

    /// <summary>After an upload: shared pixels are let go, their source gives them again when needed.</summary>
    internal void LetGoOfSharedPixels()
    {
        if (source is not null) data = null;
    }

    /// <summary>A texture dropped by the game frees its renderer copy too.</summary>
    ~Texture2D()
    {
        if (!handle.isValid) return;
        // The renderer may be being collected too (at exit): a finalizer must never throw.
        try { owner?.ReleaseTextureLater(handle); }
        catch (Exception) { }
    }

    /// <summary>Marks the pixels changed so the renderer uploads them again.</summary>
    public void Apply() => revision++;

    public Color GetPixel(int x, int y)
    {
        int i = (y * width + x) * 4;
        var p = pixels;
        return Color.FromBytes(p[i], p[i + 1], p[i + 2], p[i + 3]);
    }

    public void SetPixel(int x, int y, Color c)
    {
        if ((uint)x >= (uint)width || (uint)y >= (uint)height) return;
        if (source is not null)
        {
            data = (byte[])pixels.Clone();
            source = null;
        }
        var p = data!;
        var (r, g, b, a) = c.ToBytes();
        int i = (y * width + x) * 4;
        p[i] = r; p[i + 1] = g; p[i + 2] = b; p[i + 3] = a;
    }
}

/// <summary>A rectangle of a texture (in pixels, origin top-left) drawn with a pivot, at so many pixels per world unit.</summary>
public sealed class Sprite
{
    public readonly Texture2D texture;
    public readonly Rect rect;
    /// <summary>Pivot in 0..1 of the rectangle, (0,0) bottom-left.</summary>
    public readonly Vector2 pivot;
    public readonly float pixelsPerUnit;
    public string name;

    public Sprite(Texture2D texture, Rect? rect = null, Vector2? pivot = null, float pixelsPerUnit = 100f, string? name = null)
    {
        this.texture = texture;
        this.rect = rect ?? new Rect(0, 0, texture.width, texture.height);
        this.pivot = pivot ?? new Vector2(0.5f, 0.5f);
        this.pixelsPerUnit = pixelsPerUnit;
        this.name = name ?? texture.name;
    }

    /// <summary>Size in world units.</summary>
    public Vector2 size => new(rect.width / pixelsPerUnit, rect.height / pixelsPerUnit);

    /// <summary>Nine-slice borders in pixels (left, bottom, right, top): the parts a sliced UI image keeps unstretched.</summary>
    public System.Numerics.Vector4 border;

    public static Sprite Create(Texture2D texture, float pixelsPerUnit = 100f, string? name = null) => new(texture, null, null, pixelsPerUnit, name);
}

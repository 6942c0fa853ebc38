namespace Ridgerun.Engine;

/// <summary>
/// An image made in memory: RGBA8 pixels, top row first. The renderer uploads it on first use
/// and again after <see cref="Apply"/>.
/// </summary>
public sealed class Texture2D
{
    public readonly int width;
    public readonly int height;
    public readonly byte[] pixels;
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
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "a texture needs a size");
        this.width = width;
        this.height = height;
        pixels = rgba ?? new byte[width * height * 4];
        if (pixels.Length != width * height * 4) throw new ArgumentException("pixel buffer does not match the size", nameof(rgba));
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
        return Color.FromBytes(pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]);
    }

    public void SetPixel(int x, int y, Color c)
    {
        if ((uint)x >= (uint)width || (uint)y >= (uint)height) return;
        var (r, g, b, a) = c.ToBytes();
        int i = (y * width + x) * 4;
        pixels[i] = r; pixels[i + 1] = g; pixels[i + 2] = b; pixels[i + 3] = a;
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

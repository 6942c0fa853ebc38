namespace Ridgerun.Engine;

/// <summary>
/// A filled polygon (concave allowed) in local units, in one colour or with a texture tiled across it
/// (ground fills, hills, mountains). The outline is triangulated once when it is set.
/// </summary>
public sealed class ShapeRenderer : Renderer
{
    private Vector2[] outline = [];
    private readonly List<int> triangles = new();
    private Vector2[] worldVerts = [];
    private Vector2[] uvs = [];
    private Bounds localBox;
    private int cachedVersion = -1;
    private Transform? cachedFor;
    private bool uvsDirty = true;
    private Texture2D? fillTexture;
    private Vector2 texScale = Vector2.One;
    private Vector2 texOffset;

    public Color color = Color.white;

    /// <summary>Tiled across the shape; its repeat flag is switched on.</summary>
    public Texture2D? texture
    {
        get => fillTexture;
        set { fillTexture = value; if (value is not null) value.repeat = true; uvsDirty = true; }
    }

    /// <summary>Local units covered by one repeat of the texture.</summary>
    public Vector2 textureScale { get => texScale; set { texScale = value; uvsDirty = true; } }
    public Vector2 textureOffset { get => texOffset; set { texOffset = value; uvsDirty = true; } }

    /// <summary>The outline in local units, in order (either winding). Setting it triangulates it.</summary>
    public Vector2[] points
    {
        get => (Vector2[])outline.Clone();
        set => SetPoints(value);
    }

    public int triangleCount => triangles.Count / 3;

    public void SetPoints(ReadOnlySpan<Vector2> value)
    {
        outline = value.ToArray();
        triangles.Clear();
        Triangulator.Triangulate(outline, triangles);
        if (worldVerts.Length != triangles.Count)
        {
            worldVerts = new Vector2[triangles.Count];
            uvs = new Vector2[triangles.Count];
        }
        if (outline.Length > 0)
        {
            var lo = outline[0]; var hi = outline[0];
            foreach (var p in outline) { lo = Vector2.Min(lo, p); hi = Vector2.Max(hi, p); }
            localBox = Bounds.FromMinMax(lo.XY0(), hi.XY0());
        }
        cachedVersion = -1;
        uvsDirty = true;
    }

    internal override bool hasContent => triangles.Count > 0 && color.a > 0f;

    internal override Bounds ComputeBounds()
    {
        if (outline.Length == 0) return new Bounds(transform.position with { Z = 0 }, Vector3.Zero);
        var lo = localBox.min; var hi = localBox.max;
        return WorldAffine.Of(transform).BoundsOf(lo.X, lo.Y, hi.X, hi.Y);
    }

    internal override void Draw(IRenderer renderer)
    {
        var t = transform;
        if (cachedVersion != t.version || cachedFor != t)
        {
            var m = WorldAffine.Of(t);
            for (int i = 0; i < triangles.Count; i++) worldVerts[i] = m.Apply(outline[triangles[i]]);
            cachedVersion = t.version;
            cachedFor = t;
        }
        TextureHandle handle = default;
        if (fillTexture is not null)
        {
            if (uvsDirty)
            {
                float sx = texScale.X == 0 ? 1 : texScale.X, sy = texScale.Y == 0 ? 1 : texScale.Y;
                // v runs down the texture, so it falls as y rises.
                for (int i = 0; i < triangles.Count; i++)
                {
                    var p = outline[triangles[i]] - texOffset;
                    uvs[i] = new Vector2(p.X / sx, -p.Y / sy);
                }
                uvsDirty = false;
            }
            handle = renderer.Ensure(fillTexture);
        }
        renderer.DrawTriangles(worldVerts, fillTexture is null ? ReadOnlySpan<Vector2>.Empty : uvs, handle, color);
    }
}

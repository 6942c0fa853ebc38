namespace Ridgerun.Engine;

/// <summary>
/// A textured band along a polyline in local units, such as the lighter top edge of a track's ground:
/// the texture repeats along the line and spans the band's width across it.
/// </summary>
public sealed class StripRenderer : Renderer
{
    private Vector2[] line = [];
    private Vector2[] localVerts = [];
    private Vector2[] worldVerts = [];
    private Vector2[] uvs = [];
    private int vertexCount;
    private bool meshDirty = true;
    private int cachedVersion = -1;
    private Bounds localBox;
    private float bandWidth = 0.2f;
    private float bandAlignment;
    private float repeatLength = 1f;
    private Texture2D? bandTexture;

    public Color color = Color.white;

    /// <summary>The line in local units, in order.</summary>
    public Vector2[] points { get => (Vector2[])line.Clone(); set { line = value.ToArray(); meshDirty = true; } }

    /// <summary>Thickness of the band in local units.</summary>
    public float width { get => bandWidth; set { bandWidth = value; meshDirty = true; } }

    /// <summary>0 centres the band on the line; -1 hangs it all below (right of) the line, 1 all above (left of) it.</summary>
    public float alignment { get => bandAlignment; set { bandAlignment = Mathf.Clamp(value, -1, 1); meshDirty = true; } }

    /// <summary>Local units along the line per repeat of the texture.</summary>
    public float textureLength { get => repeatLength; set { repeatLength = value > 0 ? value : 1f; meshDirty = true; } }

    /// <summary>The band's texture, top row along the line's left side; its repeat flag is switched on.</summary>
    public Texture2D? texture
    {
        get => bandTexture;
        set { bandTexture = value; if (value is not null) value.repeat = true; meshDirty = true; }
    }

    internal override bool hasContent => line.Length >= 2 && color.a > 0f;

    private void Rebuild()
    {
        if (!meshDirty) return;
        vertexCount = StripMesh.Build(line, bandWidth, bandWidth, bandAlignment, false, 1f / repeatLength, ref localVerts, ref uvs);
        // The texture repeats along the band only: keep filtering (and the smaller mip levels) at its
        // two sides from wrapping round to the opposite rows, which shows as a seam along the lower side.
        if (bandTexture is not null)
        {
            float half = MathF.Min(0.25f, 2f / bandTexture.height);
            for (int i = 0; i < vertexCount; i++) uvs[i].Y = half + uvs[i].Y * (1f - 2f * half);
        }
        if (worldVerts.Length < localVerts.Length) worldVerts = new Vector2[localVerts.Length];
        if (vertexCount > 0)
        {
            var lo = localVerts[0]; var hi = localVerts[0];
            for (int i = 1; i < vertexCount; i++) { lo = Vector2.Min(lo, localVerts[i]); hi = Vector2.Max(hi, localVerts[i]); }
            localBox = Bounds.FromMinMax(lo.XY0(), hi.XY0());
        }
        meshDirty = false;
        cachedVersion = -1;
    }

    internal override Bounds ComputeBounds()
    {
        Rebuild();
        if (vertexCount == 0) return new Bounds(transform.position with { Z = 0 }, Vector3.Zero);
        var lo = localBox.min; var hi = localBox.max;
        return WorldAffine.Of(transform).BoundsOf(lo.X, lo.Y, hi.X, hi.Y);
    }

    internal override void Draw(IRenderer renderer)
    {
        Rebuild();
        if (vertexCount == 0) return;
        if (cachedVersion != transform.version)
        {
            var m = WorldAffine.Of(transform);
            for (int i = 0; i < vertexCount; i++) worldVerts[i] = m.Apply(localVerts[i]);
            cachedVersion = transform.version;
        }
        var handle = bandTexture is null ? default : renderer.Ensure(bandTexture);
        renderer.DrawTriangles(worldVerts.AsSpan(0, vertexCount), uvs.AsSpan(0, vertexCount), handle, color);
    }
}

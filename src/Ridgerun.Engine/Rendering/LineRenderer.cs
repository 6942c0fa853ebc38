namespace Ridgerun.Engine;

/// <summary>A line of some width through points, in world space (or the object's local space), coloured from start to end.</summary>
public sealed class LineRenderer : Renderer
{
    private Vector3[] positionsList = [];
    private Vector2[] flat = [];
    private Vector2[] verts = [];
    private Vector2[] uvs = [];
    private int count;

    public float startWidth = 0.1f;
    public float endWidth = 0.1f;
    public float widthMultiplier = 1f;
    public Color startColor = Color.white;
    public Color endColor = Color.white;
    /// <summary>Points are world positions when true, local to this object when false.</summary>
    public bool useWorldSpace = true;
    /// <summary>Joins the last point back to the first.</summary>
    public bool loop;
    public Texture2D? texture;

    public int positionCount
    {
        get => count;
        set
        {
            count = Math.Max(0, value);
            if (positionsList.Length < count) Array.Resize(ref positionsList, Math.Max(count, positionsList.Length * 2));
        }
    }

    public void SetPosition(int index, Vector3 position)
    {
        if ((uint)index >= (uint)count) throw new ArgumentOutOfRangeException(nameof(index));
        positionsList[index] = position;
    }

    public Vector3 GetPosition(int index) => (uint)index < (uint)count ? positionsList[index] : throw new ArgumentOutOfRangeException(nameof(index));

    public void SetPositions(ReadOnlySpan<Vector3> points)
    {
        positionCount = points.Length;
        points.CopyTo(positionsList);
    }

    internal override bool hasContent => count >= 2 && (startColor.a > 0f || endColor.a > 0f);

    /// <summary>The points in world space, into the reused buffer.</summary>
    private ReadOnlySpan<Vector2> WorldPoints()
    {
        if (flat.Length < count) flat = new Vector2[positionsList.Length];
        if (useWorldSpace) for (int i = 0; i < count; i++) flat[i] = positionsList[i].XY();
        else
        {
            var m = WorldAffine.Of(transform);
            for (int i = 0; i < count; i++) flat[i] = m.Apply(positionsList[i].XY());
        }
        return flat.AsSpan(0, count);
    }

    internal override Bounds ComputeBounds()
    {
        if (count == 0) return new Bounds(transform.position with { Z = 0 }, Vector3.Zero);
        var pts = WorldPoints();
        var lo = pts[0]; var hi = pts[0];
        foreach (var p in pts) { lo = Vector2.Min(lo, p); hi = Vector2.Max(hi, p); }
        float pad = MathF.Max(startWidth, endWidth) * widthMultiplier * 1.5f; // mitred corners reach a little further
        return Bounds.FromMinMax(new Vector3(lo - new Vector2(pad), 0), new Vector3(hi + new Vector2(pad), 0));
    }

    internal override void Draw(IRenderer renderer)
    {
        var pts = WorldPoints();
        int n = StripMesh.Build(pts, startWidth * widthMultiplier, endWidth * widthMultiplier, 0f, loop, 1f, ref verts, ref uvs);
        if (n == 0) return;
        var handle = texture is null ? default : renderer.Ensure(texture);
        if (startColor == endColor)
        {
            renderer.DrawTriangles(verts.AsSpan(0, n), uvs.AsSpan(0, n), handle, startColor);
            return;
        }
        // One tint per segment, stepping from the start colour to the end colour.
        int segments = n / 6;
        for (int s = 0; s < segments; s++)
        {
            var c = Color.Lerp(startColor, endColor, segments == 1 ? 0.5f : (s + 0.5f) / segments);
            renderer.DrawTriangles(verts.AsSpan(s * 6, 6), uvs.AsSpan(s * 6, 6), handle, c);
        }
    }
}

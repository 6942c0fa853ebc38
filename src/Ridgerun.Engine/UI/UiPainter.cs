namespace Ridgerun.Engine;

/// <summary>What a graphic draws with: local rectangles to screen vertices, the group alpha, the press offset.</summary>
internal sealed class UiPainter
{
    internal readonly IRenderer renderer;
    internal readonly UiSystem ui;
    internal float alpha = 1f;
    internal Vector2 offset;
    private Vector2[] triangles = new Vector2[96];
    private Vector2[] triangleUvs = new Vector2[96];

    internal UiPainter(IRenderer renderer, UiSystem ui)
    {
        this.renderer = renderer;
        this.ui = ui;
    }

    internal TextureHandle Handle(Texture2D? texture) => texture is null ? default : renderer.Ensure(texture);

    internal Vector2 ToScreen(RectTransform rt, float x, float y) => rt.TransformPoint(new Vector3(x, y, 0)).XY() + offset;

    /// <summary>An axis-aligned rectangle of the transform's local space; uv v runs down.</summary>
    internal void Quad(RectTransform rt, Rect local, TextureHandle texture, Rect uv, Color color)
    {
        if (color.a <= 0f || local.width == 0 || local.height == 0) return;
        renderer.DrawQuad(texture, uv,
            ToScreen(rt, local.xMin, local.yMin), ToScreen(rt, local.xMax, local.yMin),
            ToScreen(rt, local.xMax, local.yMax), ToScreen(rt, local.xMin, local.yMax), color);
    }

    /// <summary>Triangles given in local space.</summary>
    internal void Triangles(RectTransform rt, ReadOnlySpan<Vector2> local, ReadOnlySpan<Vector2> uvs, TextureHandle texture, Color color)
    {
        if (color.a <= 0f || local.Length < 3) return;
        if (triangles.Length < local.Length)
        {
            triangles = new Vector2[local.Length];
            triangleUvs = new Vector2[local.Length];
        }
        for (int i = 0; i < local.Length; i++)
        {
            triangles[i] = ToScreen(rt, local[i].X, local[i].Y);
            triangleUvs[i] = i < uvs.Length ? uvs[i] : Vector2.Zero;
        }
        renderer.DrawTriangles(triangles.AsSpan(0, local.Length), triangleUvs.AsSpan(0, local.Length), texture, color);
    }

    /// <summary>One line of text with its top-left corner at a local point; sizes in canvas units.</summary>
    internal void Text(RectTransform rt, string text, Vector2 localTopLeft, float size, Color color, bool bold)
    {
        if (color.a <= 0f || text.Length == 0) return;
        float scale = MathF.Abs(rt.lossyScale.Y);
        var at = ToScreen(rt, localTopLeft.X, localTopLeft.Y);
        float px = size * scale;
        renderer.DrawText(text, at, px, color);
        // Without a bold face, a second pass a hair to the right thickens the strokes.
        if (bold) renderer.DrawText(text, at + new Vector2(MathF.Max(1f, px * 0.045f), 0), px, color);
    }
}

namespace Ridgerun.Engine;

public enum TextAlignment { Left, Center, Right }

/// <summary>
/// Text in the world (name tags over cars, score pop-ups): <see cref="characterSize"/> is the line
/// height in world units, placed by <see cref="anchor"/> at the object's position and scaled by its
/// scale; lines are aligned within the block. Rotation is not applied.
/// </summary>
public sealed class TextMesh : Renderer
{
    private static readonly Vector2[] outlineDirections =
        [new(1, 0), new(-1, 0), new(0, 1), new(0, -1), new(0.7071f, 0.7071f), new(-0.7071f, 0.7071f), new(0.7071f, -0.7071f), new(-0.7071f, -0.7071f)];

    private string content = "";
    private string[] lines = [""];
    private float[] lineWidths = [0];
    private float blockWidth;
    private IRenderer? measuredWith;
    private float measuredSize = -1;

    /// <summary>Line height in world units (before the object's scale).</summary>
    public float characterSize = 0.5f;
    public Color color = Color.white;
    public TextAnchor anchor = TextAnchor.MiddleCenter;
    public TextAlignment alignment = TextAlignment.Center;
    public float lineSpacing = 1f;
    /// <summary>An outline this many world units wide, in <see cref="outlineColor"/>; 0 for none.</summary>
    public float outlineWidth;
    public Color outlineColor = Color.black;
    /// <summary>A drop shadow this far away, in <see cref="shadowColor"/>; zero for none.</summary>
    public Vector2 shadowOffset;
    public Color shadowColor = new(0, 0, 0, 0.5f);

    public string text
    {
        get => content;
        set
        {
            value ??= "";
            if (value == content) return;
            content = value;
            lines = value.Replace("\r", "").Split('\n');
            if (lineWidths.Length != lines.Length) lineWidths = new float[lines.Length];
            measuredWith = null;
        }
    }

    internal override bool hasContent => content.Length > 0 && color.a > 0f && characterSize > 0f;

    private float Scale => MathF.Abs(transform.lossyScale.Y);

    /// <summary>Measures the lines at the given line height with the renderer (or an estimate when there is none).</summary>
    private void Measure(IRenderer? renderer, float size)
    {
        if (measuredWith == renderer && measuredSize == size && renderer is not null) return;
        blockWidth = 0;
        for (int i = 0; i < lines.Length; i++)
        {
            lineWidths[i] = renderer is not null ? renderer.MeasureText(lines[i], size).X : lines[i].Length * size * RecordingRenderer.CharAdvance;
            blockWidth = MathF.Max(blockWidth, lineWidths[i]);
        }
        measuredWith = renderer;
        measuredSize = size;
    }

    private float BlockHeight(float size) => size + (lines.Length - 1) * size * lineSpacing;

    /// <summary>Top-left corner of the text block in world space.</summary>
    private Vector2 BlockTopLeft(float size)
    {
        var p = transform.position.XY();
        float h = ((int)anchor % 3) * 0.5f, v = ((int)anchor / 3) * 0.5f;
        return new Vector2(p.X - h * blockWidth, p.Y + v * BlockHeight(size));
    }

    internal override Bounds ComputeBounds()
    {
        float size = characterSize * Scale;
        Measure(measuredWith ?? EngineContext.CurrentOrNull?.GetService<IRenderer>(), size);
        var tl = BlockTopLeft(size);
        float pad = outlineWidth + MathF.Max(MathF.Abs(shadowOffset.X), MathF.Abs(shadowOffset.Y));
        return Bounds.FromMinMax(new Vector3(tl.X - pad, tl.Y - BlockHeight(size) - pad, 0), new Vector3(tl.X + blockWidth + pad, tl.Y + pad, 0));
    }

    internal override void Draw(IRenderer renderer)
    {
        float size = characterSize * Scale;
        Measure(renderer, size);
        var tl = BlockTopLeft(size);
        if (shadowOffset != Vector2.Zero && shadowColor.a > 0f) DrawLines(renderer, tl + shadowOffset, size, shadowColor.WithAlpha(shadowColor.a * color.a));
        if (outlineWidth > 0f && outlineColor.a > 0f)
        {
            var oc = outlineColor.WithAlpha(outlineColor.a * color.a);
            foreach (var d in outlineDirections) DrawLines(renderer, tl + d * outlineWidth, size, oc);
        }
        DrawLines(renderer, tl, size, color);
    }

    private void DrawLines(IRenderer renderer, Vector2 topLeft, float size, Color c)
    {
        for (int i = 0; i < lines.Length; i++)
        {
            if (lines[i].Length == 0) continue;
            float slack = blockWidth - lineWidths[i];
            float x = alignment switch { TextAlignment.Center => slack * 0.5f, TextAlignment.Right => slack, _ => 0f };
            renderer.DrawText(lines[i], new Vector2(topLeft.X + x, topLeft.Y - i * size * lineSpacing), size, c);
        }
    }
}

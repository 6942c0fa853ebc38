/*
 * Lets a world-space canvas be drawn as a world renderer: its bounds come from walking its
 * rectangles, and drawing is passed to UiSystem, which lays the tree out first.
 */
namespace Ridgerun.Engine;

/// <summary>Draws a world-space canvas among the world's renderers (added by the canvas itself).</summary>
internal sealed class WorldCanvasRenderer : Renderer
{
    internal Canvas? canvas;

    internal override bool hasContent => canvas is not null && canvas && canvas.isActiveAndEnabled && canvas.isWorldSpace;

    /// <summary>Around every rectangle of the canvas's active objects.</summary>
    internal override Bounds ComputeBounds()
    {
        var corners = new Vector3[4];
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        void Visit(Transform t)
        {
            // An inactive object or one without a RectTransform ends the walk there, children
            // included, as in UiSystem.DrawNode.
            if (!t.gameObject.activeInHierarchy || t is not RectTransform rt) return;
            rt.GetWorldCorners(corners);
            foreach (var c in corners) { min = Vector3.Min(min, c); max = Vector3.Max(max, c); }
            foreach (var child in t.children) Visit(child);
        }
        Visit(transform);
        // If no rectangle was visited, min is still float.MaxValue and above max, so a zero-size
        // box at the transform's position is returned.
        if (min.X > max.X) return new Bounds(transform.position with { Z = 0 }, Vector3.Zero);
        return Bounds.FromMinMax(min with { Z = 0 }, max with { Z = 0 });
    }

    internal override void Draw(IRenderer renderer)
    {
        if (canvas is null) return;
        UiSystem.For(EngineContext.Current).DrawWorldCanvas(canvas, renderer);
    }
}

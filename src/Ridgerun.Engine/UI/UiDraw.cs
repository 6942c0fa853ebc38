namespace Ridgerun.Engine;

/// <summary>Draws the screen-space canvases after the world; the UI toolkit fills this in.</summary>
internal static class UiDraw
{
    internal static void DrawCanvases(EngineContext ctx, IRenderer renderer) { _ = ctx; _ = renderer; }
}

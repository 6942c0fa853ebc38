namespace Ridgerun.Engine;

/// <summary>Draws the screen-space canvases after the world, bottom canvas first.</summary>
internal static class UiDraw
{
    /// <summary>Lays out and draws every enabled root canvas in sorting order, then this frame's immediate labels; the caller has begun the screen view.</summary>
    internal static void DrawCanvases(EngineContext ctx, IRenderer renderer)
    {
        ctx.GetService<UiSystem>()?.Draw(renderer);
        GUI.Draw(ctx, renderer);
    }
}

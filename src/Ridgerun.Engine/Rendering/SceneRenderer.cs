namespace Ridgerun.Engine;

/// <summary>
/// Draws one frame of the loaded scenes: the world as the main camera sees it (culled, then sorted
/// by sorting layer, order in layer and creation), then the screen-space canvases, then writes
/// requested screenshots.
/// </summary>
public static class SceneRenderer
{
    /// <summary>Draws the frame through <paramref name="renderer"/>, which becomes the engine's renderer service.</summary>
    public static void Draw(EngineContext ctx, IRenderer renderer)
    {
        if (ctx.GetService<IRenderer>() != renderer) ctx.SetService(renderer);
        var world = RenderWorld.Of(ctx);
        var camera = world.Main;
        world.Collect(camera, renderer.width, renderer.height);

        renderer.BeginFrame(camera?.backgroundColor ?? Color.black);
        if (camera is not null)
        {
            var p = camera.transform.position;
            renderer.BeginWorld(new Vector2(p.X, p.Y), camera.orthographicSize);
            var list = world.drawList;
            for (int i = 0; i < list.Count; i++) list[i].Draw(renderer);
            // Held until the next frame, a scene replaced at the end of this one would stay reachable.
            list.Clear();
        }
        renderer.BeginScreen();
        UiDraw.DrawCanvases(ctx, renderer);
        renderer.EndFrame();
        ScreenCapture.WritePending(ctx, renderer);
    }

    /// <summary>Culling without drawing, so isVisible means the same in a headless run.</summary>
    public static void UpdateVisibility(EngineContext ctx)
    {
        var world = ctx.GetService<RenderWorld>();
        if (world is null) return;
        world.Collect(world.Main, Math.Max(1, ctx.input.screenWidth), Math.Max(1, ctx.input.screenHeight));
    }
}

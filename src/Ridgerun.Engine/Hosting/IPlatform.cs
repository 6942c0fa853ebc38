namespace Ridgerun.Engine;

/// <summary>The window, input and presentation under a running engine.</summary>
public interface IPlatform : IApplicationServices, IDisposable
{
    bool isHeadless { get; }

    /// <summary>Reads window events and input into the context; false once the window has been closed.</summary>
    bool PollEvents(EngineContext ctx);

    /// <summary>Draws the frame (after LateUpdate).</summary>
    void Render(EngineContext ctx);

    /// <summary>Shows the frame and waits for the next one, as the frame-rate setting asks.</summary>
    void Present(EngineContext ctx);

    /// <summary>Seconds on a monotonic clock, for frame deltas.</summary>
    double NowSeconds { get; }
}

/// <summary>No window: input comes from a script, rendering goes to an optional hook.</summary>
public sealed class HeadlessPlatform : IPlatform
{
    private readonly System.Diagnostics.Stopwatch watch = System.Diagnostics.Stopwatch.StartNew();
    public Action<EngineContext>? renderHook;
    public bool closed;
    public bool quitRequested;
    public readonly List<string> openedUrls = new();

    public bool isHeadless => true;
    /// <summary>Text and scroll to deliver on the next frame.</summary>
    public string pendingText = "";
    public float pendingScroll;

    public bool PollEvents(EngineContext ctx)
    {
        ctx.input.typedText = pendingText;
        ctx.input.scrollDelta = pendingScroll;
        pendingText = "";
        pendingScroll = 0;
        return !closed;
    }
    public void Render(EngineContext ctx)
    {
        if (renderHook is null) SceneRenderer.UpdateVisibility(ctx);
        else renderHook(ctx);
    }
    public void Present(EngineContext ctx) { }
    public double NowSeconds => watch.Elapsed.TotalSeconds;
    public void OpenUrl(string url) => openedUrls.Add(url);
    public void Quit() => quitRequested = true;
    public void Dispose() { }
}

using Ridgerun.Engine;

namespace Ridgerun;

/// <summary>The headless platform held to a frame rate in real time, for running the game without a window.</summary>
internal sealed class PacedHeadlessPlatform(int fps) : IPlatform
{
    private readonly HeadlessPlatform inner = new();
    private double nextFrame;

    public bool isHeadless => true;
    public double NowSeconds => inner.NowSeconds;
    public bool PollEvents(EngineContext ctx) => inner.PollEvents(ctx);
    public void Render(EngineContext ctx) => inner.Render(ctx);

    public void Present(EngineContext ctx)
    {
        if (fps <= 0) return;
        double now = NowSeconds;
        nextFrame = Math.Max(nextFrame + 1.0 / fps, now);
        var wait = nextFrame - now;
        if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
    }

    public void OpenUrl(string url) => inner.OpenUrl(url);
    public void Quit() => inner.Quit();
    public void Dispose() => inner.Dispose();
}

using System.Diagnostics;
using Raylib_cs;

namespace Ridgerun.Engine;

/// <summary>
/// The desktop window: a resizable Raylib window titled "Ridgerun" with its renderer and input.
/// Only a minimised window is an application in the background (paused): on a desktop, a window
/// that lost the focus is still on screen and keeps running. Closing the window ends the run.
/// </summary>
public sealed class RaylibPlatform : IPlatform, IAudioDeviceProvider
{
    public const string Title = "Ridgerun";

    private readonly Stopwatch clock = Stopwatch.StartNew();
    internal readonly RaylibRenderer raylibRenderer;
    private int appliedFrameRate = int.MinValue;
    private bool quit;
    private bool disposed;
    private RaylibAudioDevice? audio;

    /// <summary>Opens the window; throws when no window can be opened (no display).</summary>
    /// <param name="msaa">4x multisampling for smooth polygon edges; costly only on software GL.</param>
    public RaylibPlatform(int width = 1280, int height = 720, bool vsync = true, bool msaa = true)
    {
        // Raylib crashes the process when it finds no display, so look before asking it.
        using var probe = DisplayProbe.Open();
        if (probe.whyNot is { } why)
            throw new InvalidOperationException($"Could not open a window: {why}; try --headless or xvfb-run");
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Kept running while minimised, so the game hears that it went to the background when it
        // does (Raylib would otherwise stop the loop until the window is restored).
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.AlwaysRunWindow;
        // Multisampling on a CPU rasteriser costs more than half the frame rate; where software GL
        // is forced (CI under Xvfb) it stays off.
        if (msaa && !SoftwareGlForced()) flags |= ConfigFlags.Msaa4xHint;
        if (vsync) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(Math.Max(64, width), Math.Max(64, height), Title);
        if (!Raylib.IsWindowReady())
            throw new InvalidOperationException("Could not open a window (is there a display? try --headless)");
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(320, 180);
        raylibRenderer = new RaylibRenderer();
        RaylibInput.clicks = X11Clicks.TryOpen();
        RaylibInput.pointer = new PointerButtonQueue();
    }

    private static bool SoftwareGlForced() =>
        Environment.GetEnvironmentVariable("LIBGL_ALWAYS_SOFTWARE") is { } v && v != "0" && !v.Equals("false", StringComparison.OrdinalIgnoreCase);

    public bool isHeadless => false;
    public IRenderer renderer => raylibRenderer;
    public double NowSeconds => clock.Elapsed.TotalSeconds;
    internal string fontSource => raylibRenderer.fontSource;
    /// <summary>The window's drawing area in pixels, as opened or resized since.</summary>
    public (int width, int height) windowSize => (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
    /// <summary>The font and GL in use, for the log.</summary>
    public string description => raylibRenderer.description;

    /// <summary>Sets the window's icon from an RGBA image.</summary>
    public unsafe void SetIcon(Texture2D icon)
    {
        fixed (byte* p = icon.pixels)
        {
            var image = new Raylib_cs.Image { Data = p, Width = icon.width, Height = icon.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            Raylib.SetWindowIcon(image); // copied by the window system during the call
        }
    }

    public bool PollEvents(EngineContext ctx)
    {
        if (quit || Raylib.WindowShouldClose()) return false;
        ApplyFrameRate(ctx.application.targetFrameRate);
        // F11 (or Alt+Enter) switches between the window and borderless full screen.
        bool alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        if (Raylib.IsKeyPressed(KeyboardKey.F11) || (alt && Raylib.IsKeyPressed(KeyboardKey.Enter))) Raylib.ToggleBorderlessWindowed();
        RaylibInput.Read(ctx.input);

        ctx.application.isFocused = Raylib.IsWindowFocused();
        ctx.application.isPaused = Raylib.IsWindowMinimized();
        // Nobody sees a minimised window's frames: a few a second keep the game responsive.
        if (ctx.application.isPaused) Thread.Sleep(50);
        return true;
    }

    private void ApplyFrameRate(int target)
    {
        if (target == appliedFrameRate) return;
        appliedFrameRate = target;
        Raylib.SetTargetFPS(target > 0 ? target : 0);
    }

    private long renderTicks, presentTicks;
    private int framesTimed;

    public void Render(EngineContext ctx)
    {
        long t0 = Stopwatch.GetTimestamp();
        SceneRenderer.Draw(ctx, raylibRenderer);
        renderTicks += Stopwatch.GetTimestamp() - t0;
    }

    public void Present(EngineContext ctx)
    {
        long t0 = Stopwatch.GetTimestamp();
        Raylib.EndDrawing();
        presentTicks += Stopwatch.GetTimestamp() - t0;
        framesTimed++;
    }

    /// <summary>
    /// Average milliseconds per frame spent building the frame's draw calls, and presenting it (the
    /// GPU finishing, the swap, and any wait for the frame rate).
    /// </summary>
    public (double drawMs, double presentMs) frameTimes =>
        framesTimed == 0 ? (0, 0) : (renderTicks * 1000.0 / Stopwatch.Frequency / framesTimed, presentTicks * 1000.0 / Stopwatch.Frequency / framesTimed);

    public void OpenUrl(string url) => DesktopOpener.Open(url);

    public void Quit() => quit = true;

    /// <summary>The sound card, opened when the game first needs sound; null when there is none.</summary>
    public IAudioDevice? CreateAudioDevice() => audio ??= RaylibAudioDevice.TryCreate();

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        audio?.Dispose();
        RaylibInput.clicks?.Dispose();
        RaylibInput.clicks = null;
        raylibRenderer.Dispose();
        Raylib.CloseWindow();
    }
}

namespace Ridgerun.Engine;

/// <summary>
/// Steps an engine deterministically for tests, simulations and benchmarks: a fixed frame time,
/// a scripted pointer, a wall clock under test control and captured log lines. By default an
/// exception in game code fails the next step.
/// </summary>
public sealed class SimulationHost : GameHost
{
    public float frameTime;
    public ManualClock clock { get; }
    public CapturingLogSink log { get; } = new();
    public HeadlessPlatform headless => (HeadlessPlatform)platform;
    /// <summary>Moves the wall clock by each frame's time as frames are stepped.</summary>
    public bool clockFollowsFrames = true;
    public bool throwOnError = true;

    public SimulationHost(float frameTime = 1f / 60f, ManualClock? clock = null, bool echoLog = false)
        : this(new HeadlessPlatform(), frameTime, clock ?? new ManualClock(), echoLog) { }

    private SimulationHost(HeadlessPlatform p, float frameTime, ManualClock clock, bool echoLog) : base(p, clock)
    {
        this.frameTime = frameTime;
        this.clock = clock;
        context.log.Add(log);
        if (echoLog) context.log.Add(new StderrLogSink());
        ownDataPath = Path.Combine(Path.GetTempPath(), "ridgerun-sim-" + Guid.NewGuid().ToString("N"));
        context.application.persistentDataPath = ownDataPath;
    }

    /// <summary>The scratch data folder this host made; removed when the host is disposed.</summary>
    private readonly string ownDataPath;

    public override void Dispose()
    {
        base.Dispose();
        try
        {
            if (Directory.Exists(ownDataPath)) Directory.Delete(ownDataPath, recursive: true);
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    public InputState input => context.input;

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            if (clockFollowsFrames) clock.Advance((long)Math.Round(frameTime * 1000));
            RunFrame(frameTime);
            ThrowIfFailed();
        }
    }

    /// <summary>Steps until the condition holds; false if <paramref name="maxSeconds"/> of frame time ran out first.</summary>
    public bool RunUntil(Func<bool> condition, float maxSeconds)
    {
        int frames = (int)Math.Ceiling(maxSeconds / frameTime);
        for (int i = 0; i < frames; i++)
        {
            context.MakeCurrent();
            if (condition()) return true;
            Step();
        }
        context.MakeCurrent();
        return condition();
    }

    public void RunFor(float seconds) => Step((int)Math.Round(seconds / frameTime));

    private void ThrowIfFailed()
    {
        if (!throwOnError) return;
        var errors = context.Errors;
        if (errors.Count == 0) return;
        context.ClearErrors();
        throw new AggregateException("game code threw during the frame", errors);
    }

    // ---- scripted input: positions are screen pixels, origin bottom-left

    public void PointerDown(Vector2 at) { input.pointerPosition = at; input.pointerHeld = true; }
    public void PointerMove(Vector2 to) => input.pointerPosition = to;
    public void PointerUp() => input.pointerHeld = false;
    public void SpaceDown() => input.spaceHeld = true;
    public void SpaceUp() => input.spaceHeld = false;

    /// <summary>A key held for one frame and released on the next (one press).</summary>
    public void PressKey(KeyCode key)
    {
        input.keysHeld.Add(key);
        Step();
        input.keysHeld.Remove(key);
        Step();
    }

    /// <summary>Press at a point for one frame, then release on the next.</summary>
    public void Tap(Vector2 at)
    {
        PointerDown(at);
        Step();
        PointerUp();
        Step();
    }

    public void Type(string text)
    {
        headless.pendingText += text;
    }

    public void Scroll(float delta) => headless.pendingScroll += delta;

    public void SetScreenSize(int w, int h)
    {
        input.screenWidth = w;
        input.screenHeight = h;
    }

    /// <summary>Sends the application to the background or brings it back.</summary>
    public void SetPaused(bool paused)
    {
        context.application.isPaused = paused;
        context.application.isFocused = !paused;
    }
}

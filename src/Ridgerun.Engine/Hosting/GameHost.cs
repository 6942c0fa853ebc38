namespace Ridgerun.Engine;

/// <summary>Runs frames of one engine over a platform, in the fixed order of the lifecycle.</summary>
public class GameHost : IDisposable
{
    /// <summary>At most this many fixed steps per frame; a longer stall drops the rest so the game never spirals.</summary>
    public const int MaxFixedStepsPerFrame = 8;

    public EngineContext context { get; }
    public IPlatform platform { get; }
    private bool pausedByPlatform;
    /// <summary>A window's process keeps its young generation small (a headless one runs as the runtime sizes it).</summary>
    private readonly YoungGenerationBudget? youngBudget;

    public GameHost(IPlatform platform, IClock? clock = null)
    {
        this.platform = platform;
        context = new EngineContext(clock);
        context.application.services = platform;
        context.application.isHeadless = platform.isHeadless;
        if (!platform.isHeadless) youngBudget = YoungGenerationBudget.ForProcess();
    }

    /// <summary>One whole frame of <paramref name="deltaSeconds"/> of unscaled time.</summary>
    public void RunFrame(float deltaSeconds)
    {
        var ctx = context;
        ctx.MakeCurrent();
        var t = ctx.time;
        var life = ctx.lifecycle;

        float unscaled = Math.Clamp(deltaSeconds, 0f, t.maximumDeltaTime);
        t.frameCount++;
        t.unscaledDeltaTime = unscaled;
        t.unscaledTime += unscaled;
        t.realtimeSinceStartup += deltaSeconds;
        t.frameDeltaTime = unscaled * t.timeScale;
        t.frameTime += t.frameDeltaTime;

        ctx.input.BeginFrame();
        if (!platform.PollEvents(ctx)) ctx.application.quitRequested = true;
        ApplyPause(ctx);

        ctx.mainThread.Drain(ctx);
        life.RunStarts();
        life.FlushDestroys();

        int steps = 0;
        while (t.fixedTime + t.fixedDeltaTime <= t.frameTime + 1e-5f)
        {
            if (steps == MaxFixedStepsPerFrame)
            {
                t.fixedTime = t.frameTime;
                break;
            }
            steps++;
            t.fixedTime += t.fixedDeltaTime;
            t.inFixedTimeStep = true;
            try
            {
                life.RunFixedUpdate();
                life.FlushDestroys();
                foreach (var scene in ctx.scenes.Simulated()) scene.PhysicsIfAny?.Step(t.fixedDeltaTime);
                life.FlushDestroys();
                ctx.coroutines.RunFixedPhase();
                life.FlushDestroys();
            }
            finally { t.inFixedTimeStep = false; }
        }
        // Bodies that ask for it are shown between their last two fixed steps.
        float alpha = t.fixedDeltaTime > 0f ? Math.Clamp((t.frameTime - t.fixedTime) / t.fixedDeltaTime, 0f, 1f) : 0f;
        ctx.scenes.Active.PhysicsIfAny?.Interpolate(alpha);
        ctx.scenes.persistent.PhysicsIfAny?.Interpolate(alpha);

        life.RunStarts();
        life.RunUpdate();
        life.FlushDestroys();
        ctx.coroutines.RunUpdatePhase();
        life.PromoteDelayedDestroys();
        life.FlushDestroys();
        ctx.scenes.TickLoads();
        life.RunLateUpdate();
        life.FlushDestroys();

        platform.Render(ctx);

        ctx.coroutines.RunEndOfFramePhase();
        life.FlushDestroys();
        ctx.scenes.ApplyPendingLoads();
        platform.Present(ctx);
        ctx.input.EndFrame();
        youngBudget?.Check();
    }

    private void ApplyPause(EngineContext ctx)
    {
        bool paused = ctx.application.isPaused;
        if (paused == pausedByPlatform) return;
        pausedByPlatform = paused;
        ctx.lifecycle.Pause(paused);
    }

    /// <summary>Runs frames in real time until the window closes or the game quits.</summary>
    public void Run()
    {
        double last = platform.NowSeconds;
        while (!context.application.quitRequested)
        {
            double now = platform.NowSeconds;
            RunFrame((float)(now - last));
            last = now;
        }
        context.MakeCurrent();
        context.lifecycle.Quit();
    }

    /// <summary>Builds a registered scene at once, replacing the active one.</summary>
    public void LoadSceneNow(string name)
    {
        context.MakeCurrent();
        context.scenes.Build(name);
    }

    public virtual void Dispose()
    {
        context.MakeCurrent();
        context.Dispose();
        platform.Dispose();
        GC.SuppressFinalize(this);
    }
}

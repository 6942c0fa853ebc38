using Ridgerun.Engine;
using Ridgerun.Game;

namespace Ridgerun;

/// <summary>Starts the game from its options: the platform, the scenes, the first scene, the frame loop.</summary>
internal static class Launcher
{
    internal const string LogFileName = "ridgerun.log";

    internal static int Run(GameOptions options)
    {
        if (options.renderSounds is not null) return RenderSounds(options.renderSounds);
        // The GL driver's rasteriser threads, the thread pool and the backend's threads share two
        // C heaps instead of one each: measured, 8-11 MB less resident.
        NativeHeap.LimitArenas(2);
        // The GL driver's textures and the pictures' staging copies are mapped on their own and
        // unmapped when freed, instead of fragmenting the heap scene after scene: measured, 7-14 MB
        // less resident after the first race.
        NativeHeap.MapLargeBlocks(256 * 1024);
        SoundCatalogue.Prepare();
        IPlatform platform;
        try
        {
            platform = options.headless
                ? new PacedHeadlessPlatform(options.fps)
                : new RaylibPlatform(options.width, options.height, vsync: options.fps > 0, msaa: !options.noMsaa);
        }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine(e.Message);
            return 1;
        }

        if (platform is RaylibPlatform window) window.SetIcon(WindowIcon.Draw());
        using var host = new GameHost(platform);
        var ctx = host.context;
        ctx.MakeCurrent();
        ctx.application.targetFrameRate = options.fps;
        if (options.dataDir is not null) ctx.application.persistentDataPath = Path.GetFullPath(options.dataDir);
        // Everything goes to the log file in the data folder; the terminal shows only what needs
        // the player's attention (every line with the DEV variant, which is for developers).
        var dataPath = ctx.application.persistentDataPath;
        using var logFile = new FileLogSink(Path.Combine(dataPath, LogFileName));
        ctx.log.Add(logFile);
        ctx.log.Add(new StderrLogSink(options.env == "DEV" ? LogLevel.Info : LogLevel.Warning));
        if (platform is RaylibPlatform opened) Debug.Log(opened.description);
        SceneManager.sceneLoaded += scene => Debug.Log("Scene " + scene.name);
        if (options.headless)
        {
            ctx.input.screenWidth = options.width;
            ctx.input.screenHeight = options.height;
        }

        // The variant is read from the setting, which the environment overrides for this process.
        if (options.env is not null) Environment.SetEnvironmentVariable(GameSettings.EnvironmentName(GameSettings.Env), options.env);
        using var backend = EmbeddedBackend.Start(ctx, options, out var backendProblem);
        if (backend is null)
        {
            Console.Error.WriteLine(backendProblem);
            return 1;
        }

        GameScenes.Register();
        var first = options.scene ?? DriveMode.SceneFor(options) ?? RaceMode.SceneFor(options) ?? GameScenes.First;
        if (!SceneManager.IsRegistered(first)) GameScenes.RegisterPreviews();
        if (!SceneManager.IsRegistered(first))
        {
            Console.Error.WriteLine($"unknown scene '{first}'; known scenes: {string.Join(", ", GameScenes.Names)}");
            return 2;
        }
        if (first == GameScenes.First && options.autopilot) AttractMode.Install(options.seed);
        if (options.showFps) ShowFPS.Install();
        if (options.screenshot is not null) ScreenshotAndQuit.Install(options.screenshot, options.screenshotAfter);

        host.LoadSceneNow(first);
        var (width, height) = platform is RaylibPlatform shown ? shown.windowSize : (options.width, options.height);
        var ready = $"Ridgerun is ready: {(options.headless ? "headless" : "window")} {width}x{height}, backend {backend.url}{(options.server is null ? " (in this process)" : "")}, data {dataPath}";
        Console.WriteLine(ready);
        Debug.Log(ready);
        var started = platform.NowSeconds;
        host.Run();
        // Preferences written in the last frames reach the disk before the process ends.
        ctx.GetService<SharedPref>()?.Store.Flush();
        BackendServices.IfOpen(ctx)?.Dispose();
        var seconds = platform.NowSeconds - started;
        int frames = ctx.time.frameCount;
        if (seconds > 0)
        {
            var line = $"{frames} frames in {seconds:0.00} s: {frames / seconds:0.0} frames per second";
            if (platform is RaylibPlatform w)
            {
                var (draw, present) = w.frameTimes;
                line += $" (drawing {draw:0.00} ms, presenting {present:0.00} ms a frame)";
            }
            Debug.Log(line);
        }
        return ScreenshotAndQuit.failed ? 1 : 0;
    }

    /// <summary>Writes the game's synthesised sounds as WAV files, to listen to and measure outside the game.</summary>
    private static int RenderSounds(string directory)
    {
        foreach (var path in SoundCatalogue.RenderTo(directory)) Console.WriteLine(path);
        return 0;
    }
}

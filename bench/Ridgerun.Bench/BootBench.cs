using System.Diagnostics;
using Ridgerun.Engine;
using Ridgerun.Game;

namespace Ridgerun.Bench;

/// <summary>
/// A fresh boot as the game's launcher does it, headless at 60 frames per second, on an empty data
/// folder: the embedded backend starts (new database), the splash looks up the country, signs in,
/// reads the configuration and creates the player, and the main menu opens. Measured from before
/// the backend starts to the first frame of the main menu, cold (the first boot of the process).
/// Ratio: 2 s / measured.
/// </summary>
internal static class BootBench
{
    public static int Run(string[] args)
    {
        _ = args;
        var dir = Path.Combine(Path.GetTempPath(), "ridgerun-bench-boot-" + Guid.NewGuid().ToString("N"));
        try
        {
            var watch = Stopwatch.StartNew();
            SoundCatalogue.Prepare();
            double sounds = watch.Elapsed.TotalSeconds;
            using var host = new GameHost(new PacedHeadlessPlatform(60));
            var ctx = host.context;
            ctx.MakeCurrent();
            ctx.application.targetFrameRate = 60;
            ctx.application.persistentDataPath = dir;
            ctx.input.screenWidth = 1280;
            ctx.input.screenHeight = 720;
            var options = new GameOptions { headless = true, dataDir = dir };
            using var backend = EmbeddedBackend.Start(ctx, options, out var problem) ?? throw new InvalidOperationException(problem);
            double backendUp = watch.Elapsed.TotalSeconds;
            GameScenes.Register();
            var marks = BootWatch.Install(watch);
            host.LoadSceneNow(GameScenes.First);
            host.Run();
            double total = watch.Elapsed.TotalSeconds;
            ctx.GetService<SharedPref>()?.Store.Flush();
            BackendServices.IfOpen(ctx)?.Dispose();
            if (marks.menu is not { } menu) { Console.WriteLine("the boot did not reach the main menu within 30 s"); return 1; }
            Console.WriteLine(FormattableString.Invariant($"sounds synthesised: {sounds:0.000} s"));
            Console.WriteLine(FormattableString.Invariant($"embedded backend up (fresh database): {backendUp:0.000} s"));
            Console.WriteLine(FormattableString.Invariant($"first splash frame: {marks.splash:0.000} s"));
            Console.WriteLine(FormattableString.Invariant($"main menu, first frame: {menu:0.000} s ({marks.frames} frames); player {SharedPref.getInstance().getUsername()} stored"));
            _ = total;
            Console.WriteLine(FormattableString.Invariant($"ratio: {2.0 / menu:0.00}"));
            return 0;
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>Notes when the splash and the main menu first run a frame, and quits at the menu (or after 30 s).</summary>
    private sealed class BootWatch : MonoBehaviour
    {
        private Stopwatch watch = null!;
        public double? splash, menu;
        public int frames;

        public static BootWatch Install(Stopwatch watch)
        {
            var go = new GameObject(nameof(BootWatch));
            var w = go.AddComponent<BootWatch>();
            w.watch = watch;
            DontDestroyOnLoad(go);
            return w;
        }

        protected override void Update()
        {
            frames++;
            var scene = SceneManager.activeScene.name;
            if (splash is null && scene == Scenes.Splash) splash = watch.Elapsed.TotalSeconds;
            if (scene == Scenes.MainMenu && FindObjectOfType<MainMenu>() is { } m && m)
            {
                menu = watch.Elapsed.TotalSeconds;
                Application.Quit();
            }
            else if (watch.Elapsed.TotalSeconds > 30) Application.Quit();
        }
    }
}

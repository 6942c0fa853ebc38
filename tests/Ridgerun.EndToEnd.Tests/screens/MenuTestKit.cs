using Microsoft.Extensions.DependencyInjection;
using Ridgerun.Engine;
using Ridgerun.Game;
using Ridgerun.Server;

namespace Ridgerun.EndToEnd.Tests;

/// <summary>
/// The game's own scenes (splash, main menu, race) in a headless engine against the real backend:
/// boots from the splash like the executable does and lets a test press the menu's controls.
/// </summary>
internal sealed class MenuGame : IDisposable
{
    public readonly ClientGame client;

    public MenuGame(string serverUrl, string? dataDir = null, string version = "1.0.0", TimeProvider? time = null)
    {
        client = new ClientGame(serverUrl, dataDir, time: time);
        ownsData = dataDir is null;
        host.context.MakeCurrent();
        host.context.application.version = version;
        host.SetScreenSize(1920, 1080);
        TagsAndLayers.Install();
        SplashScene.Register();
        MainMenuScene.Register();
        GameScene.Register();
    }

    public SimulationHost host => client.host;
    public RecordingHandler wire => client.wire;
    public SharedPref pref => SharedPref.getInstance();
    public string scene => SceneManager.activeScene.name;

    public SplashScript Boot()
    {
        host.LoadSceneNow(Scenes.Splash);
        return EngineObject.FindObjectOfType<SplashScript>()!;
    }

    /// <summary>Boots into the main menu, lets it run <paramref name="settle"/> seconds and accepts the privacy notice if it shows.</summary>
    public MainMenu BootToMenu(float settle = 2f)
    {
        Boot();
        Assert.True(Pump(() => scene == Scenes.MainMenu), "the boot did not reach the main menu");
        var menu = Find<MainMenu>();
        host.RunFor(settle);
        if (EngineObject.FindObjectOfType<PrivacyDialog>() is { } privacy && privacy.gameObject.activeSelf) privacy.dismissDialog();
        return menu;
    }

    /// <summary>The player as the backend holds it now.</summary>
    public User ServerUser() => client.ServerUser();

    /// <summary>Steps frames (with the backend answering in real time) until the condition holds.</summary>
    public bool Pump(Func<bool> condition, double wallSeconds = 30) => client.Pump(condition, wallSeconds);

    public T Find<T>() where T : Component => EngineObject.FindObjectOfType<T>() ?? throw new InvalidOperationException(typeof(T).Name + " not found");

    /// <summary>Presses a control by its object, through the pointer at its centre.</summary>
    public void Press(GameObject control)
    {
        Canvas.ForceUpdateCanvases();
        var rt = (RectTransform)control.transform;
        host.Tap(rt.screenRect.center);
    }

    public int Calls(string path) => wire.calls.Count(c => c.path == path);

    /// <summary>Stops the client and removes the data folder, unless the test gave its own (it removes that).</summary>
    public void Dispose()
    {
        var data = client.dataDir;
        client.Dispose();
        if (!ownsData) return;
        try { Directory.Delete(data, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private readonly bool ownsData;
}

internal static class MenuServers
{
    /// <summary>A backend without seeded rivals (fast to start) unless asked; the configuration as the test sets it.</summary>
    public static TestBackendServer Start(Action<BackendOptions>? configure = null, int seededRunsPerTrack = 0) => new(o =>
    {
        o.Seeding.RunsPerTrack = seededRunsPerTrack;
        // Few seeding threads, so the tests running beside these keep their share of the machine.
        o.Seeding.Threads = 2;
        // The menu tests meet the ads of a player past the ad-free first races.
        o.Config.AdsFromRace = 0;
        configure?.Invoke(o);
    });

    /// <summary>Waits until the backend has seeded its ghost pool.</summary>
    public static void WaitForSeeding(TestBackendServer server)
    {
        var seeder = server.Server.Services.GetRequiredService<RivalSeeder>();
        Assert.True(seeder.Completion.Wait(TimeSpan.FromMinutes(4)), "the backend did not finish seeding its rivals");
    }
}

using Ridgerun.Engine;
using Ridgerun.Game;

namespace Ridgerun.Game.Tests.racing;

/// <summary>A headless engine for whole races: frames and the wall clock move together; its own data folder and preference store.</summary>
internal sealed class RaceHost : IDisposable
{
    public readonly SimulationHost host;
    public SharedPref pref
    {
        get { host.context.MakeCurrent(); return SharedPref.getInstance(); }
    }

    /// <param name="frameSeconds">The simulated frame; 0.02 is one physics step a frame, as a headless race from the command line runs.</param>
    public RaceHost(float frameSeconds = 1f / 60f)
    {
        host = new SimulationHost(frameSeconds);
        host.context.MakeCurrent();
    }

    /// <summary>Races once on the stored map and track with the autopilot.</summary>
    public RaceOutcome Race(string map, int track, int car, int seed)
    {
        host.context.MakeCurrent();
        RaceRun.Prepare(map, track, car);
        return RaceRun.Run(host, seed);
    }

    /// <summary>Loads the race scene on the stored rivals (if any) and runs its first frame; the race is then stepped by the test.</summary>
    public GameController StartRace(string map, int track, int car, int seed, bool autopilot = true)
    {
        host.context.MakeCurrent();
        RaceRun.Prepare(map, track, car);
        RaceRandom.Seed(seed);
        Scenes.resetParams();
        GameScene.next = new GameScene.Setup(autopilot, seed);
        GameScene.Register();
        StandInMainMenu.RegisterIfMissing();
        host.LoadSceneNow(Scenes.GameScene);
        host.Step();
        return EngineObject.FindObjectOfType<GameController>()!;
    }

    public void Dispose()
    {
        host.context.MakeCurrent();
        Time.timeScale = 1f;
        var dataPath = Application.persistentDataPath;
        host.context.GetService<SharedPref>()?.Store.Dispose();
        host.Dispose();
        try { if (Directory.Exists(dataPath)) Directory.Delete(dataPath, recursive: true); } catch (IOException) { }
    }
}

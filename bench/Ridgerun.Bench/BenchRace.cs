using Ridgerun.Engine;
using Ridgerun.Game;

namespace Ridgerun.Bench;

/// <summary>
/// The race the race benchmarks measure: the longest track of the catalogue, the player's car
/// driven by the autopilot against three ghosts. The ghosts are one autopilot run recorded first
/// (which also warms up the code and the art) and stored in all three rival slots.
/// </summary>
internal sealed class BenchRace : IDisposable
{
    public readonly TrackData track;
    public readonly string dataDir;
    public readonly RaceOutcome recorded;

    public BenchRace()
    {
        track = TrackLoader.Tracks.Values.OrderByDescending(t => t.expectedSeconds).ThenBy(t => t.name).First();
        dataDir = Path.Combine(Path.GetTempPath(), "ridgerun-bench-race-" + Guid.NewGuid().ToString("N"));
        using var host = NewHost(0.02f);
        RaceRun.Prepare(track.map, TrackNumber, car: 1);
        recorded = RaceRun.Run(host, seed: 1);
        if (!recorded.finished) throw new InvalidOperationException("the recording race did not finish: " + recorded.Line);
        RaceRun.StoreAsRival(recorded.run, 0);
        SharedPref.getInstance().Store.Flush();
    }

    public int TrackNumber => int.Parse(track.name.Split('_')[1]);

    public string Describe => $"{track.name} (expected {track.expectedSeconds:0} s), car 1 on the autopilot, three ghosts of a {recorded.seconds:0.0} s recorded run";

    /// <summary>A host on the benchmark's data folder (its rivals stored), current on this thread.</summary>
    public SimulationHost NewHost(float frameTime)
    {
        var host = new SimulationHost(frameTime);
        host.context.MakeCurrent();
        host.context.application.persistentDataPath = dataDir;
        return host;
    }

    /// <summary>
    /// Loads the race scene and steps it frame by frame until the result is handed over, calling
    /// <paramref name="frame"/> around each step. The returned controller's race is over.
    /// </summary>
    public static GameController Race(SimulationHost host, int seed, Action<Action>? frame = null, float maxSeconds = 600f)
    {
        host.context.MakeCurrent();
        RaceRandom.Seed(seed);
        GameScene.next = new GameScene.Setup(autopilot: true, seed: seed);
        RaceRun.RegisterScenes();
        Scenes.resetParams();
        SharedPref.getInstance().setOurGame("");
        host.LoadSceneNow(Scenes.GameScene);
        host.Step();
        var controller = EngineObject.FindObjectOfType<GameController>();
        if (controller is null || !controller.isBuilt) throw new InvalidOperationException("the race scene did not build");
        int frames = (int)Math.Ceiling(maxSeconds / host.frameTime);
        for (int i = 0; i < frames && Scenes.getParam(Constants.OPEN_ENDGAME_SCREEN) is not true; i++)
        {
            if (frame is null) host.Step();
            else frame(() => host.Step());
            host.context.MakeCurrent();
        }
        if (Scenes.getParam(Constants.OPEN_ENDGAME_SCREEN) is not true) throw new InvalidOperationException("the race did not finish");
        return controller;
    }

    public void Dispose()
    {
        try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { }
    }
}

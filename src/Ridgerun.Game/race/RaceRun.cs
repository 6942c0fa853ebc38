using Ridgerun.Engine;

namespace Ridgerun.Game;

/// <summary>What one race came to: the place counted from 0 (-1 when not finished), the player's time, the recorded run.</summary>
public sealed record RaceOutcome(int rank, float seconds, int samples, int ghosts, string run, string? notBuilt = null)
{
    public bool finished => rank >= 0;

    public string Line => finished
        ? FormattableString.Invariant($"race finished: rank {rank + 1}, time {seconds:0.00} s, samples {samples}, ghosts {ghosts}")
        : notBuilt is not null ? "race not built: " + notBuilt
        : FormattableString.Invariant($"race not finished after {seconds:0.00} s, ghosts {ghosts}");
}

/// <summary>Runs the race scene without a window: from the stored state, to the result it hands to the main menu.</summary>
public static class RaceRun
{
    /// <summary>Stores the map, track and (when given) car the next race reads.</summary>
    public static void Prepare(string map, int track, int? car)
    {
        var pref = SharedPref.getInstance();
        pref.setCurrentMap(map);
        pref.setTrackId(track);
        if (car is { } id) pref.setCurrentCar(CarTemplates.Handling(id));
    }

    /// <summary>Made-up drivers of the rival slots filled from the command line or by tests.</summary>
    internal static readonly (string name, string country)[] Drivers = [("Ayla", "tr"), ("Kenji", "jp"), ("Maggie", "gb")];

    /// <summary>Stores a run as rival 1, 2 or 3 (0: all three), each under its made-up driver.</summary>
    public static void StoreAsRival(string run, int slot)
    {
        var pref = SharedPref.getInstance();
        if (slot is 0 or 1) { pref.setRival1(run); pref.setR1(Drivers[0].name, Drivers[0].country); }
        if (slot is 0 or 2) { pref.setRival2(run); pref.setR2(Drivers[1].name, Drivers[1].country); }
        if (slot is 0 or 3) { pref.setRival3(run); pref.setR3(Drivers[2].name, Drivers[2].country); }
    }

    /// <summary>Wall seconds the last <see cref="Run"/> on this thread spent building the scene and its first frame (art, tracks, cars).</summary>
    public static double buildSeconds { get => lastBuildSeconds; private set => lastBuildSeconds = value; }
    [ThreadStatic] private static double lastBuildSeconds;

    /// <summary>
    /// Registers "GameScene" and, outside the game (the bench, a test), an empty "MainMenu" (time running again) for the
    /// race to leave to when it ends.
    /// </summary>
    public static void RegisterScenes()
    {
        GameScene.Register();
        if (!SceneManager.IsRegistered(Scenes.MainMenu)) SceneManager.Register(Scenes.MainMenu, _ => Time.timeScale = 1f);
    }

    /// <summary>
    /// Loads "GameScene" in the host and steps it until the race hands its result over (or three
    /// times the track's expected time has passed). Deterministic for a seed: frames and the wall
    /// clock are simulated.
    /// </summary>
    public static RaceOutcome Run(SimulationHost host, int seed, bool autopilot = true, float timeFactor = 3f, bool holdButton = false)
    {
        host.context.MakeCurrent();
        RaceRandom.Seed(seed);
        GameScene.next = new GameScene.Setup(autopilot, seed, holdButton);
        RegisterScenes();
        var pref = SharedPref.getInstance();
        // A result of an earlier race still waiting for the results screen is not this race's.
        Scenes.resetParams();
        pref.setOurGame("");
        var expected = TrackLoader.Find(pref.getCurrentMap(), pref.getTrackId())?.expectedSeconds ?? 60f;
        var build = System.Diagnostics.Stopwatch.StartNew();
        host.LoadSceneNow(Scenes.GameScene);
        host.Step();
        buildSeconds = build.Elapsed.TotalSeconds;
        var controller = EngineObject.FindObjectOfType<GameController>();
        int ghosts = controller?.tempIndex ?? 0;
        if (controller is null || !controller.isBuilt)
            return new RaceOutcome(-1, 0f, 0, 0, "", controller?.alertDialog?.tvAlert?.text ?? "the race scene did not build");
        host.RunUntil(() => Scenes.getParam(Constants.OPEN_ENDGAME_SCREEN) is true || controller is null || !controller.isBuilt, expected * timeFactor + 5f);
        var run = SharedPref.getInstance().getOurGame();
        int samples = GhostRunReader.TryRead(run, out var data, out _) ? data.datas.Count : 0;
        if (Scenes.getParam(Constants.GAME_RANK) is int rank)
            return new RaceOutcome(rank, controller?.raceTime ?? 0f, samples, ghosts, run);
        return new RaceOutcome(-1, Time.time, samples, ghosts, run);
    }
}

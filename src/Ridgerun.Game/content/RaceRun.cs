using Ridgerun.Engine;

namespace Ridgerun.Game;

/// <summary>What one race came to: the place counted from 0 (-1 when not finished), the player's time, the recorded run.</summary>
public sealed record RaceOutcome(int rank, float seconds, int samples, int ghosts, string run)
{
    public bool finished => rank >= 0;

    public string Line => finished
        ? FormattableString.Invariant($"race finished: rank {rank + 1}, time {seconds:0.00} s, samples {samples}, ghosts {ghosts}")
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

    /// <summary>
    /// Loads "GameScene" in the host and steps it until the race hands its result over (or three
    /// times the track's expected time has passed). Deterministic for a seed: frames and the wall
    /// clock are simulated.
    /// </summary>
    public static RaceOutcome Run(SimulationHost host, int seed, bool autopilot = true, float timeFactor = 3f)
    {
        host.context.MakeCurrent();
        RaceRandom.Seed(seed);
        GameScene.next = new GameScene.Setup(autopilot, seed);
        GameScene.Register();
        var pref = SharedPref.getInstance();
        pref.setOurGame("");
        var expected = TrackLoader.Find(pref.getCurrentMap(), pref.getTrackId())?.expectedSeconds ?? 60f;
        host.LoadSceneNow(Scenes.GameScene);
        host.Step();
        var controller = EngineObject.FindObjectOfType<GameController>();
        int ghosts = controller?.tempIndex ?? 0;
        host.RunUntil(() => Scenes.getParam(Constants.OPEN_ENDGAME_SCREEN) is true || controller is null || !controller.isBuilt, expected * timeFactor + 5f);
        var run = SharedPref.getInstance().getOurGame();
        int samples = GhostRunReader.TryRead(run, out var data, out _) ? data.datas.Count : 0;
        if (Scenes.getParam(Constants.GAME_RANK) is int rank)
            return new RaceOutcome(rank, controller?.raceTime ?? 0f, samples, ghosts, run);
        return new RaceOutcome(-1, Time.time, samples, ghosts, run);
    }
}

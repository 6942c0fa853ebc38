using System.Diagnostics;
using Ridgerun.Engine;
using Ridgerun.Game;

namespace Ridgerun;

/// <summary>A race from the command line, straight from the stored state: in the window, or headless with a one-line result.</summary>
internal static class RaceMode
{
    /// <summary>Stores the map, track and car the race reads and gives the scene to open (null when no race was asked for).</summary>
    internal static string? SceneFor(GameOptions o)
    {
        if (o.race is not { } r) return null;
        RaceRun.Prepare(r.map, r.track, o.carGiven ? o.car : null);
        GameScene.next = new GameScene.Setup(o.autopilot, o.seed);
        if (AudioManager.instance is null) DontDestroyOnLoad(AudioManager.Create().gameObject);
        return Scenes.GameScene;
    }

    private static void DontDestroyOnLoad(GameObject go) => EngineObject.DontDestroyOnLoad(go);

    /// <summary>Why a map and track cannot be raced or driven (no such track), or null.</summary>
    internal static string? Unknown(string map, int track) => TrackLoader.Find(map, track) is not null ? null
        : $"no track {track} on map {map}; tracks: {string.Join(", ", TrackLoader.Tracks.Keys.Select(Named).Order(StringComparer.Ordinal))}";

    // "track_2_USA" reads "USA 2", as the command line takes it.
    private static string Named(string key) => key.Split('_') is [_, var n, var map] ? $"{map} {n}" : key;

    private static bool Exists(string map, int track)
    {
        if (Unknown(map, track) is not { } why) return true;
        Console.Error.WriteLine(why);
        return false;
    }

    /// <summary>
    /// Races until the result is handed to the main menu, prints one line and returns 0 when the car
    /// finished, 1 when not, 2 for a track that does not exist.
    /// </summary>
    internal static int RunHeadless(GameOptions o)
    {
        var (map, track) = o.race!.Value;
        if (!Exists(map, track)) return 2;
        // One physics step a frame: nothing of the race needs frames in between when nobody watches.
        using var host = new SimulationHost(0.02f);
        host.context.MakeCurrent();
        host.context.application.persistentDataPath = o.dataDir is not null ? Path.GetFullPath(o.dataDir) : ApplicationState.DefaultDataPath();
        try
        {
            RaceRun.Prepare(map, track, o.carGiven ? o.car : null);
            var watch = Stopwatch.StartNew();
            var result = RaceRun.Run(host, o.seed, o.autopilot);
            watch.Stop();
            Console.WriteLine(result.Line);
            if (o.saveAsRival is { } slot && result.finished) RaceRun.StoreAsRival(result.run, slot);
            if (result.notBuilt is not null) return 1;
            float simulated = Time.time;
            double racing = watch.Elapsed.TotalSeconds - RaceRun.buildSeconds;
            Console.Error.WriteLine(FormattableString.Invariant(
                $"{simulated:0.0} simulated seconds in {watch.Elapsed.TotalSeconds:0.00} wall seconds ({simulated / watch.Elapsed.TotalSeconds:0.0}x); building {RaceRun.buildSeconds:0.00} s, racing {racing:0.00} s ({simulated / racing:0.0}x)"));
            return result.finished ? 0 : 1;
        }
        finally
        {
            SharedPref.getInstance().Store.Flush();
        }
    }
}

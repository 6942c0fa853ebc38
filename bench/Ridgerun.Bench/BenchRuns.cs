using Ridgerun.Engine;
using Ridgerun.Game;
using Ridgerun.Server;

namespace Ridgerun.Bench;

/// <summary>Ghost runs the backend accepts: the game's own race with the autopilot, as a player's game records it.</summary>
internal static class BenchRuns
{
    /// <summary>
    /// A run of the race on a track with car 1 (handled as the backend's catalogue says), standing
    /// still at the start (as during a long countdown) until it holds <paramref name="samples"/> samples.
    /// </summary>
    public static SaveData Recorded(string map, int track, int samples)
    {
        var run = Race(map, track);
        var start = run.datas[0];
        var standing = Enumerable.Range(0, Math.Max(0, samples - run.datas.Count))
            .Select(_ => new PlayerPhysicsData { pos = start.pos, rot = start.rot });
        run.datas = standing.Concat(run.datas).Select((s, i) => { s.tick = i + 1; return s; }).ToList();
        return run;
    }

    private static SaveData Race(string map, int track)
    {
        using var host = new SimulationHost(1f / 60f);
        host.context.MakeCurrent();
        var dataPath = Application.persistentDataPath;
        try
        {
            RaceRun.Prepare(map, track, 1);
            SharedPref.getInstance().setCurrentCar(CarCatalogue.Find(1)!);
            var outcome = RaceRun.Run(host, seed: 1);
            if (!GhostRunValidator.TryParse(outcome.run, out var run, out var problem)) throw new InvalidOperationException("the race recorded no run: " + problem);
            return run;
        }
        finally
        {
            Time.timeScale = 1f;
            host.context.GetService<SharedPref>()?.Store.Dispose();
            try { if (Directory.Exists(dataPath)) Directory.Delete(dataPath, recursive: true); } catch (IOException) { }
        }
    }
}

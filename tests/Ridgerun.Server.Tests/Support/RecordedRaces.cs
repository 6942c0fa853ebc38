using System.Collections.Concurrent;
using Ridgerun.Engine;
using Ridgerun.Game;

namespace Ridgerun.Server.Tests;

/// <summary>
/// Runs as the game's own race records them: the race scene, countdown and all, driven by the
/// autopilot in a headless engine, the car handled as the backend's catalogue says (what a player's
/// game is given). One race per map, track, car and seed and test process.
/// </summary>
internal static class RecordedRaces
{
    private static readonly ConcurrentDictionary<(string, int, int, int), Lazy<SaveData>> races = new();

    /// <summary>A fresh copy of the recorded run, free to be changed.</summary>
    public static SaveData Run(string map, int track, int car, int seed = 1) =>
        JsonMapper.FromJson<SaveData>(JsonMapper.ToJson(races.GetOrAdd((map, track, car, seed), _ => new(() => Record(map, track, car, seed))).Value));

    private static SaveData Record(string map, int track, int car, int seed)
    {
        using var host = new SimulationHost(1f / 60f);
        host.context.MakeCurrent();
        var dataPath = Application.persistentDataPath;
        try
        {
            RaceRun.Prepare(map, track, car);
            SharedPref.getInstance().setCurrentCar(CarCatalogue.Find(car)!);
            var outcome = RaceRun.Run(host, seed);
            Assert.True(outcome.finished, $"the autopilot did not finish {map} {track} with car {car}: {outcome.Line}");
            Assert.True(GhostRunValidator.TryParse(outcome.run, out var run, out var problem), problem);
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

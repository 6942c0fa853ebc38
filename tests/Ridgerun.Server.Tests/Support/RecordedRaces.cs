using System.Collections.Concurrent;
using Ridgerun.Engine;
using Ridgerun.Game;

namespace Ridgerun.Server.Tests;

/// <summary>
/// Runs as the game's own race records them: the race scene, countdown and all, driven by the
/// autopilot in a headless engine, the car handled as the backend's catalogue says (what a player's
/// game is given), or with the button held throughout, as a new player drives. One race per map,
/// track, car, seed and way of driving and test process.
/// </summary>
internal static class RecordedRaces
{
    private static readonly ConcurrentDictionary<(string, int, int, int, bool), Lazy<SaveData?>> races = new();

    /// <summary>A fresh copy of the autopilot's recorded run, free to be changed.</summary>
    public static SaveData Run(string map, int track, int car, int seed = 1) => Recorded(map, track, car, seed, holdButton: false)!;

    /// <summary>A fresh copy of the run recorded with the button held throughout, or null when that did not reach the finish.</summary>
    public static SaveData? HeldButtonRun(string map, int track, int car) => Recorded(map, track, car, seed: 1, holdButton: true);

    private static SaveData? Recorded(string map, int track, int car, int seed, bool holdButton) =>
        races.GetOrAdd((map, track, car, seed, holdButton), _ => new(() => Record(map, track, car, seed, holdButton))).Value is { } run
            ? JsonMapper.FromJson<SaveData>(JsonMapper.ToJson(run))
            : null;

    private static SaveData? Record(string map, int track, int car, int seed, bool holdButton)
    {
        using var host = new SimulationHost(1f / 60f);
        host.context.MakeCurrent();
        var dataPath = Application.persistentDataPath;
        try
        {
            RaceRun.Prepare(map, track, car);
            SharedPref.getInstance().setCurrentCar(CarCatalogue.Find(car)!);
            var outcome = RaceRun.Run(host, seed, autopilot: !holdButton, holdButton: holdButton);
            if (holdButton && !outcome.finished) return null;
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

using Ridgerun.Engine;
using Ridgerun.Game;

namespace Ridgerun.Server;

/// <summary>
/// One autopilot race on a real track in a headless engine of its own: the game's race scene with
/// its countdown, recorded by the game's own recorder exactly as a player's run is, so the run
/// stands at the start while the countdown runs. An engine belongs to the thread that makes it,
/// so each call runs entirely on the calling thread.
/// </summary>
internal static class AutopilotDrive
{
    /// <summary>The recorded run when the car reached the finish within three times the track's expected time, else null.</summary>
    public static SaveData? Record(string map, int track, int carId, int seed)
    {
        // One physics step a frame: nobody watches, and the race is the same for a seed.
        using var host = new SimulationHost(0.02f) { throwOnError = true };
        // The engine's own scratch folder; nothing of it outlives the drive.
        var scratch = EngineContext.Current.application.persistentDataPath;
        try
        {
            // What the race writes to its preferences (the car, the recorded run) is read back
            // within the drive and never needed after it: kept in memory, not encrypted to a file.
            SharedPref.useMemoryOnly();
            RaceRun.Prepare(map, track, carId);
            // The car handled as the catalogue hands it to a player's game.
            if (CarCatalogue.Find(carId) is { } car) SharedPref.getInstance().setCurrentCar(car);
            var outcome = RaceRun.Run(host, seed);
            if (!outcome.finished || !GhostRunValidator.TryParse(outcome.run, out var run, out _) || run.datas.Count == 0) return null;
            run.mapId = map;
            run.carId = carId;
            return run;
        }
        finally
        {
            SharedPref.closeInstance();
            try { if (Directory.Exists(scratch)) Directory.Delete(scratch, recursive: true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }
}

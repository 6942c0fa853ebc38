using Ridgerun.Engine;
using Ridgerun.Game;

namespace Ridgerun.Server;

/// <summary>
/// One autopilot run on a real track in a headless engine of its own, recorded by the game's own
/// recorder (<see cref="PlayerSerializer"/>) exactly as a player's run is. An engine belongs to
/// the thread that makes it, so each call runs entirely on the calling thread.
/// </summary>
internal static class AutopilotDrive
{
    /// <summary>The recorded run when the car reached the finish within three times the track's expected time, else null.</summary>
    public static SaveData? Record(string map, int track, int carId, int seed)
    {
        using var host = new SimulationHost(1f / 60f) { throwOnError = true };
        // The engine's own scratch folder (its preference store); nothing of it outlives the drive.
        var scratch = EngineContext.Current.application.persistentDataPath;
        try
        {
            var monitor = TestDrive.Build(new TestDrive.Setup(map, track, carId, autopilot: true, seed: seed));
            var recorder = monitor.car!.gameObject.AddComponent<PlayerSerializer>();
            host.Step();
            host.RunUntil(() => monitor.finishedAt is not null, monitor.expectedSeconds * 3f);
            if (monitor.finishedAt is null || recorder.saveData is not { datas.Count: > 0 } run) return null;
            run.mapId = map;
            run.carId = carId;
            return run;
        }
        finally
        {
            try { if (Directory.Exists(scratch)) Directory.Delete(scratch, recursive: true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }
}

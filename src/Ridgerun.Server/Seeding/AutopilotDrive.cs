using Ridgerun.Engine;
using Ridgerun.Game;

namespace Ridgerun.Server;

/// <summary>
/// One autopilot run on a real track in a headless engine of its own, recorded as a ghost run.
/// An engine belongs to the thread that makes it, so each call runs entirely on the calling thread.
/// </summary>
internal static class AutopilotDrive
{
    /// <summary>The recorded run when the car reached the finish within three times the track's expected time, else null.</summary>
    public static SaveData? Record(string map, int track, int carId, int seed)
    {
        using var host = new SimulationHost(1f / 60f) { throwOnError = true };
        var monitor = TestDrive.Build(new TestDrive.Setup(map, track, carId, autopilot: true, seed: seed));
        var recorder = monitor.car!.gameObject.AddComponent<RunRecorder>();
        host.Step();
        host.RunUntil(() => recorder.finished, monitor.expectedSeconds * 3f);
        if (!recorder.finished || recorder.run.datas.Count == 0) return null;
        var run = recorder.run;
        run.mapId = map;
        run.carId = carId;
        return run;
    }
}

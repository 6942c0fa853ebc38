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

    /// <summary>
    /// The run as driver <paramref name="driver"/> would have driven it: on the ground the chassis
    /// rides a little higher and lower along the track (0.05 units at most, a wavelength and phase of
    /// the driver's own), its vertical speed with it; in the air the ride height taken off with stays,
    /// so every flight falls as the recorded one. The backend refuses a run that follows another
    /// player's run, so every player of a bench uploads a drive of their own, as real players do.
    /// </summary>
    public static SaveData DrivenBy(SaveData run, string map, int track, int driver)
    {
        const float Amplitude = 0.05f, Airborne = 1.2f;
        var ground = TrackLoader.Find(map, track) ?? throw new ArgumentException($"no track {track} on map {map}");
        // Swings 40 to 200 units long: two drivers part smoothly, as real drives do (a faster wobble is noise the copy check
        // averages away). Wavelengths spread by the golden ratio and phases by a radian a driver: no two of 64 drivers swing alike.
        float k = 0.03f + 0.12f * (driver * 0.618034f % 1f), phase = driver * 1f;
        var copy = new SaveData { savePeriot = run.savePeriot, mapId = run.mapId, carId = run.carId, userName = run.userName, countryCode = run.countryCode };
        float swing = 0f;
        foreach (var s in run.datas)
        {
            bool inAir = s.pos.y - ground.GroundY(s.pos.x) > Airborne;
            float slope = 0f;
            if (!inAir)
            {
                swing = Amplitude * MathF.Sin(k * s.pos.x + phase);
                slope = Amplitude * k * MathF.Cos(k * s.pos.x + phase);
            }
            copy.datas.Add(new PlayerPhysicsData
            {
                tick = s.tick,
                pos = new Vector3Data(s.pos.x, s.pos.y + swing, s.pos.z),
                rot = s.rot,
                v = new Vector2Data(s.v.x, s.v.y + slope * s.v.x),
                a = s.a,
            });
        }
        return copy;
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

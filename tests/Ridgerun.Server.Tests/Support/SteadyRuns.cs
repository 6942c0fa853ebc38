using Ridgerun.Game;

namespace Ridgerun.Server.Tests;

/// <summary>
/// Drivable runs without an engine: the car glides along the ground of a real track at a steady
/// speed from the start line to the finish (lifted over the kill zones in its pits) after standing
/// there for the countdown, sampled every 0.1 s, its velocities the steps it makes.
/// For tests that need an upload the backend accepts, not a particular race. Each driver's name
/// rocks the chassis its own way over the same steps (<see cref="Rocking"/>), so two players' runs
/// are two drives, never copies of one another, and last the same.
/// </summary>
internal static class SteadyRuns
{
    private const float Period = 0.1f;
    private const float Ride = 0.7f;
    private const int CountdownSamples = 36;

    public static SaveData Run(string map, int track, int car = 1, string name = "Ann", float speed = 8f)
    {
        var t = TrackLoader.Find(map, track) ?? throw new ArgumentException($"no track {track} on map {map}");
        var run = new SaveData { savePeriot = Period, mapId = map, carId = car, userName = name, countryCode = "FR" };
        var rocking = Rocking.Of(name);
        float x = t.startX, y = PathY(t, x) + rocking.At(x);
        // Held at the start by the countdown.
        for (int i = 0; i < CountdownSamples; i++) run.putPlayerData(Sample(i + 1, x, y, 0f, 0f, t));
        while (x < t.finish)
        {
            float next = Advance(t, x, speed * Period);
            float ny = PathY(t, next) + rocking.At(next);
            run.putPlayerData(Sample(run.datas.Count + 1, next, ny, (next - x) / Period, (ny - y) / Period, t));
            (x, y) = (next, ny);
        }
        return run;
    }

    public static string Json(string map, int track, int car = 1, string name = "Ann") => JsonMapper.ToJson(Run(map, track, car, name));

    /// <summary>A small swing of the ride height along the track, its wavelength and phase drawn from the driver's name.</summary>
    private readonly record struct Rocking(float Wavenumber, float Phase)
    {
        private const float Amplitude = 0.2f;

        public static Rocking Of(string name)
        {
            uint hash = 2166136261;
            foreach (var ch in name) hash = (hash ^ ch) * 16777619;
            // Mixed, so names one letter apart ("Driver1", "Driver2") rock in unrelated ways.
            hash ^= hash >> 16;
            hash *= 0x85ebca6b;
            hash ^= hash >> 13;
            hash *= 0xc2b2ae35;
            hash ^= hash >> 16;
            // Waves 40 to 200 units long: two drives part smoothly, as real ones do (a wobble of a few
            // samples is the noise the copy check averages away).
            return new Rocking(0.03f + 0.12f * (hash & 0xFFFF) / 65535f, (hash >> 16) / 65535f * 2f * MathF.PI);
        }

        public float At(float x) => Amplitude * MathF.Sin(Wavenumber * x + Phase);
    }

    /// <summary>The ride height over the ground, raised smoothly over each kill zone so the chassis clears its box.</summary>
    private static float PathY(TrackData t, float x)
    {
        float y = t.GroundY(x) + Ride;
        float lifted = y;
        foreach (var z in t.killZones)
        {
            float ramp = Math.Clamp((z.width / 2f + 2f - MathF.Abs(x - z.x)) / 2f, 0f, 1f);
            lifted = MathF.Max(lifted, y + MathF.Max(0f, z.y + z.height / 2f + 0.3f - y) * ramp);
        }
        return lifted;
    }

    /// <summary>The x one step of <paramref name="length"/> along the path ahead of <paramref name="x"/>.</summary>
    private static float Advance(TrackData t, float x, float length)
    {
        float lo = x, hi = x + length;
        for (int i = 0; i < 30; i++)
        {
            float mid = (lo + hi) / 2f;
            float chord = MathF.Sqrt((mid - x) * (mid - x) + MathF.Pow(PathY(t, mid) - PathY(t, x), 2));
            if (chord < length) lo = mid; else hi = mid;
        }
        return lo;
    }

    private static PlayerPhysicsData Sample(int tick, float x, float y, float vx, float vy, TrackData t)
    {
        float half = t.SlopeDegrees(x) * MathF.PI / 360f;
        return new PlayerPhysicsData
        {
            tick = tick,
            pos = new Vector3Data(x, y, 0f),
            rot = new QuaternionData(0f, 0f, MathF.Sin(half), MathF.Cos(half)),
            v = new Vector2Data(vx, vy),
            a = 0f,
        };
    }
}

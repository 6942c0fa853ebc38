using Ridgerun.Game;

namespace Ridgerun.Server.Tests;

/// <summary>
/// Drivable runs without an engine: the car glides along the ground of a real track at a steady
/// speed from the start line to the finish (lifted over the kill zones in its pits) after standing
/// there for the countdown, sampled every 0.1 s, its velocities the steps it makes.
/// For tests that need an upload the backend accepts, not a particular race. Each driver's name
/// sets their own pace and rocks the chassis their own way (<see cref="Style"/>), so two players'
/// runs are two drives, never copies of one another, and last about the same.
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
        // The steady glide's points, a sample apart, from the start line to past the finish.
        var steady = new List<(float X, float Y)> { (t.startX, PathY(t, t.startX)) };
        while (steady[^1].X < t.finish)
        {
            float ahead = Advance(t, steady[^1].X, speed * Period);
            steady.Add((ahead, PathY(t, ahead)));
        }
        var style = Style.Of(name, steady.Count - 1);
        float x = t.startX, y = steady[0].Y + style.Rocking(0f);
        // Held at the start by the countdown.
        for (int i = 0; i < CountdownSamples; i++) run.putPlayerData(Sample(i + 1, x, y, 0f, 0f, t));
        for (int k = 1; k < steady.Count; k++)
        {
            // Between two of the glide's points along the line that joins them, as the glide's own steps go.
            float at = Math.Clamp(style.Paced(k), 0f, steady.Count - 1);
            int i = Math.Min((int)at, steady.Count - 2);
            float f = at - i;
            float next = steady[i].X + (steady[i + 1].X - steady[i].X) * f;
            float ny = steady[i].Y + (steady[i + 1].Y - steady[i].Y) * f + style.Rocking(next - t.startX);
            run.putPlayerData(Sample(run.datas.Count + 1, next, ny, (next - x) / Period, (ny - y) / Period, t));
            (x, y) = (next, ny);
        }
        return run;
    }

    public static string Json(string map, int track, int car = 1, string name = "Ann") => JsonMapper.ToJson(Run(map, track, car, name));

    /// <summary>
    /// A driver's way along a track, drawn from their name: a pace that runs a little ahead of the
    /// steady glide and falls back again (whole swings over the drive, so every driver's run lasts
    /// exactly as long) and a small swing of the ride height. Chance near-matches are what this must
    /// rule out: with one long ride wave a driver, a thousand drivers held pairs within the copy
    /// check's tolerance, while the pace's swings put two drivers whole units apart unless each of
    /// them nearly matches.
    /// </summary>
    private sealed class Style
    {
        private const int PaceWaves = 3;
        /// <summary>How far a swing of the pace may run ahead of the steady glide or behind it, in samples.</summary>
        private const float MostPaceSwing = 0.8f;
        /// <summary>The most the pace may exceed the steady speed by, a share of it: the backend refuses a car faster than its top speed.</summary>
        private const float MostSpeedUp = 0.15f;
        private const int RideWaves = 4;
        private const float RideSwing = 0.05f;
        private readonly (float K, float Phase)[] pace = new (float, float)[PaceWaves], ride = new (float, float)[RideWaves];
        private float paceSwing;

        /// <param name="samples">The steady glide's samples from the start line to the finish.</param>
        public static Style Of(string name, int samples)
        {
            // FNV-1a over the name, then a splitmix64 stream: names one letter apart ("Driver1",
            // "Driver2") drive in unrelated ways.
            ulong state = 14695981039346656037;
            foreach (var ch in name) state = (state ^ ch) * 1099511628211;
            var style = new Style();
            // Three to twelve swings over the drive, fewer on a short one.
            int most = Math.Clamp(samples / 20, 4, 13);
            for (int i = 0; i < PaceWaves; i++)
                style.pace[i] = (2f * MathF.PI * (3 + (int)(Next(ref state) * (most - 3))) / samples, Next(ref state) * 2f * MathF.PI);
            // The pace's speed-up is the swing times the sum of the waves' wavenumbers at most.
            style.paceSwing = MathF.Min(MostPaceSwing, MostSpeedUp / style.pace.Sum(w => w.K));
            // Ride waves 25 to 125 units long: longer than the copy check's smoothing.
            for (int i = 0; i < RideWaves; i++) style.ride[i] = (0.05f + 0.2f * Next(ref state), Next(ref state) * 2f * MathF.PI);
            return style;
        }

        /// <summary>Where along the steady glide, in its samples, the driver is at sample <paramref name="k"/> of the drive.</summary>
        public float Paced(int k) => k + paceSwing * (Sum(pace, k) - Sum(pace, 0f));

        /// <summary>The ride height's swing <paramref name="along"/> units past the start.</summary>
        public float Rocking(float along) => RideSwing * Sum(ride, along);

        private static float Sum((float K, float Phase)[] waves, float along)
        {
            float sum = 0f;
            foreach (var (k, phase) in waves) sum += MathF.Sin(k * along + phase);
            return sum;
        }

        private static float Next(ref ulong state)
        {
            ulong z = state += 0x9E3779B97F4A7C15;
            z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9;
            z = (z ^ (z >> 27)) * 0x94D049BB133111EB;
            return (float)((z ^ (z >> 31)) >> 40) / (1 << 24);
        }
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

using System.Buffers;
using Ridgerun.Game;
using static Ridgerun.Server.PlausibilityLimits;

namespace Ridgerun.Server;

/// <summary>
/// The sample-by-sample half of <see cref="RunPlausibility"/>: every sample on the course near the
/// ground and outside the kill zones, no faster than the car with nitro, boost pads and falls, no
/// faster pace than its top speed allows, no free flight without gravity,
/// and every step between two samples the one their velocities make (or a crash's jump back to a
/// spawn point).
/// </summary>
internal static class SampleWalk
{
    private static readonly Nitro NitroRules = new();
    private static readonly float NitroExtra = NitroRules.additionalSpeed;
    /// <summary>Seconds of nitro one backflip pays for.</summary>
    private static readonly float NitroSecondsPerFlip = NitroRules.earnNitroPerSpin / NitroRules.spendNitroAmount;

    public static string? Fault(ReadOnlySpan<RunSample> samples, TrackData track, float topSpeed)
    {
        var peaks = ArrayPool<float>.Shared.Rent(samples.Length);
        try
        {
            Peaks(samples, peaks);
            return Fault(samples, peaks, track, topSpeed);
        }
        finally { ArrayPool<float>.Shared.Return(peaks); }
    }

    private static string? Fault(ReadOnlySpan<RunSample> samples, ReadOnlySpan<float> peaks, TrackData track, float topSpeed)
    {
        float courseStart = track.ground[0][0], courseEnd = track.ground[^1][0];
        float plain = topSpeed + NitroExtra, boosted = topSpeed * BoostItemScript.BoostFactor + NitroExtra;
        int onGround = 0, inAir = 0, lastPad = int.MinValue / 2, lastBoosted = int.MinValue / 2, lastFlight = int.MinValue / 2;
        bool carried = false;
        int flying = 0;
        var flips = new FlipCount();

        for (int i = 0; i < samples.Length; i++)
        {
            ref readonly var s = ref samples[i];
            float x = s.X, y = s.Y;
            if (x < courseStart || x > courseEnd) return $"sample {i + 1} at x {x:0.0} is off the course";
            float ground = track.GroundY(x), height = y - ground;
            if (height < -MaxSink) return $"sample {i + 1} is {-height:0.00} inside the ground";
            if (height > MaxHeight) return $"sample {i + 1} is {height:0.0} above the ground";
            if (height <= GroundHeight) onGround++;
            inAir = height > AirHeight ? inAir + 1 : 0;
            if (inAir > MaxAirSamples) return $"sample {i + 1} ends {inAir * SamplePeriod:0.0} s in the air";
            if (InKillZone(track, x, y)) return $"sample {i + 1} drives through a kill zone";
            if (!IsTurnAboutZ(s)) return $"sample {i + 1} holds a rotation that is not a turn in the plane";

            float clearance = Clearance(track, x, y, ground);
            if (OverPad(track, x, height)) lastPad = i;
            if (clearance > FlightClearance) lastFlight = i;
            // A boost lasts a moment after the pad, and through a flight that gravity is seen to act on.
            carried = i - lastPad <= BoostSamples || (carried && i - lastFlight <= BoostLandingSamples);
            if (carried) lastBoosted = i;
            flips.Add(s, height);
            float speed = MathF.Sqrt(s.VX * s.VX + s.VY * s.VY);
            float limit = SpeedLimit(samples, peaks, i, carried ? boosted : plain);
            if (speed > limit) return $"sample {i + 1} runs {speed:0.0} units/s, over the car's {limit:0.0}";

            if (i > 0 && StepFault(samples[i - 1], s, track, i) is { } step) return step;
            flying = clearance > FlightClearance ? flying + 1 : 0;
            if (flying > FreeFallSamples && FallFault(samples, i) is { } fall) return fall;
            if (i >= PaceSamples && i - PaceSamples > lastBoosted && PaceFault(samples, peaks, i, topSpeed, flips.Count) is { } pace) return pace;
        }
        if (onGround < samples.Length * MinGroundShare) return $"only {onGround} of {samples.Length} samples are on the ground";
        return null;
    }

    /// <summary>The car's limit, raised by what falling from the highest point of the last few seconds adds.</summary>
    private static float SpeedLimit(ReadOnlySpan<RunSample> samples, ReadOnlySpan<float> peaks, int i, float driven) =>
        FallSpeed(samples, peaks, i, driven) * SpeedSlack + SpeedMargin;

    /// <summary>The speed <paramref name="driven"/> becomes in a fall from the highest point of the last few seconds.</summary>
    private static float FallSpeed(ReadOnlySpan<RunSample> samples, ReadOnlySpan<float> peaks, int i, float driven)
    {
        float drop = peaks[i] - samples[i].Y;
        return MathF.Sqrt(driven * driven + 2f * Gravity * drop);
    }

    /// <summary>
    /// For every sample the highest point of the chassis over it and the <see cref="FallWindowSamples"/>
    /// before it, in one pass: the queue holds the window's samples that no later one is as high as.
    /// </summary>
    internal static void Peaks(ReadOnlySpan<RunSample> samples, Span<float> peaks)
    {
        var queue = ArrayPool<int>.Shared.Rent(samples.Length);
        int head = 0, tail = 0;
        for (int i = 0; i < samples.Length; i++)
        {
            while (tail > head && samples[queue[tail - 1]].Y <= samples[i].Y) tail--;
            queue[tail++] = i;
            if (queue[head] < i - FallWindowSamples) head++;
            peaks[i] = samples[queue[head]].Y;
        }
        ArrayPool<int>.Shared.Return(queue);
    }

    /// <summary>
    /// Ground covered over the last few seconds against the top speed and the nitro the backflips
    /// so far paid for. A car that came into the stretch faster than driving makes it after a fall
    /// (as fast as the fall allows, no faster) may keep that speed: off its two wheels nothing cuts
    /// it back (a held button landing a jump on one wheel rolled on at 1.3 times its top speed).
    /// </summary>
    private static string? PaceFault(ReadOnlySpan<RunSample> samples, ReadOnlySpan<float> peaks, int i, float topSpeed, int flips)
    {
        float window = PaceSamples * SamplePeriod;
        var entry = samples[i - PaceSamples];
        float covered = samples[i].X - entry.X;
        float nitro = MathF.Min(window, flips * NitroSecondsPerFlip);
        // Only a speed no driving reaches (past the top speed with nitro) is carried from a fall.
        float carried = MathF.Min(MathF.Abs(entry.VX), FallSpeed(samples, peaks, i - PaceSamples, topSpeed));
        float pace = carried > topSpeed + NitroExtra ? carried : topSpeed;
        float allowed = (pace * window + NitroExtra * nitro) * PaceSlack + PaceMargin;
        return covered > allowed
            ? $"samples {i + 1 - PaceSamples} to {i + 1} cover {covered:0.0} units in {window:0.0} s, more than the car's {allowed:0.0}"
            : null;
    }

    /// <summary>
    /// Gravity over the last few samples of a flight: measured over one sample the chassis's fall
    /// is lost in its springs' rocking on the wheels (a car turning back at its spin limit showed
    /// rates near 0 between falls of 12), measured over a few it is the whole car's.
    /// </summary>
    private static string? FallFault(ReadOnlySpan<RunSample> samples, int i)
    {
        var (a, b) = (samples[i - FreeFallSamples], samples[i]);
        return (b.VY - a.VY) / (FreeFallSamples * SamplePeriod) > -MinFallRate
            ? $"samples {i + 1 - FreeFallSamples} to {i + 1} fly without falling"
            : null;
    }

    private static string? StepFault(in RunSample a, in RunSample b, TrackData track, int i)
    {
        float dt = SamplePeriod;
        float dx = b.X - a.X, dy = b.Y - a.Y;
        float ax = a.VX * dt, ay = a.VY * dt, bx = b.VX * dt, by = b.VY * dt;
        float off = DistanceToSegment(dx, dy, ax, ay, bx, by);
        float longer = MathF.Max(MathF.Sqrt(ax * ax + ay * ay), MathF.Sqrt(bx * bx + by * by));
        if (off > MoveSlack + MoveSlackShare * longer)
        {
            if (IsRespawn(a, b, track)) return null;
            return $"sample {i + 1} lies {off:0.00} from where the velocities of samples {i} and {i + 1} carry the car";
        }
        return null;
    }

    /// <summary>A crash puts the car back, at rest, at a spawn point behind it.</summary>
    private static bool IsRespawn(in RunSample before, in RunSample after, TrackData track)
    {
        foreach (var spawn in track.spawns)
        {
            if (spawn > before.X + RespawnReach || MathF.Abs(after.X - spawn) > RespawnReach) continue;
            float height = track.SpawnHeight(spawn);
            bool placed = after.Y <= height + RespawnReach && after.Y >= height - RespawnDrop;
            if (placed && MathF.Sqrt(after.VX * after.VX + after.VY * after.VY) <= RespawnSpeed) return true;
        }
        return false;
    }

    private static bool InKillZone(TrackData track, float x, float y)
    {
        foreach (var zone in track.killZones)
            if (MathF.Abs(x - zone.x) < zone.width / 2f - KillZoneDepth && MathF.Abs(y - zone.y) < zone.height / 2f - KillZoneDepth) return true;
        return false;
    }

    private static bool OverPad(TrackData track, float x, float height)
    {
        if (height > PadHeight) return false;
        foreach (var pad in track.boosts)
            if (MathF.Abs(x - pad.x) <= pad.width / 2f + PadReach) return true;
        return false;
    }

    /// <summary>Height above the highest ground within two units either side (<paramref name="here"/>: the ground at x itself).</summary>
    private static float Clearance(TrackData track, float x, float y, float here)
    {
        float ground = here;
        for (int k = -2; k <= 2; k++) if (k != 0) ground = MathF.Max(ground, track.GroundY(x + k));
        return y - ground;
    }

    private static bool IsTurnAboutZ(in RunSample r) =>
        MathF.Abs(r.RX) <= RotationSlack && MathF.Abs(r.RY) <= RotationSlack
        && MathF.Abs(MathF.Sqrt(r.RZ * r.RZ + r.RW * r.RW) - 1f) <= RotationSlack;

    private static float DistanceToSegment(float px, float py, float ax, float ay, float bx, float by)
    {
        float sx = bx - ax, sy = by - ay, length = sx * sx + sy * sy;
        float u = length > 0f ? Math.Clamp(((px - ax) * sx + (py - ay) * sy) / length, 0f, 1f) : 0f;
        float ex = px - ax - u * sx, ey = py - ay - u * sy;
        return MathF.Sqrt(ex * ex + ey * ey);
    }

    /// <summary>Backflips: counter-clockwise turns while the car is off the ground, as the game pays nitro for them.</summary>
    private sealed class FlipCount
    {
        private float turn, lastAngle;
        private int inJump;
        private bool started;

        public int Count { get; private set; }

        public void Add(in RunSample rotation, float height)
        {
            float angle = 2f * MathF.Atan2(rotation.RZ, rotation.RW) * 180f / MathF.PI;
            float step = started ? Wrapped(angle - lastAngle) : 0f;
            (lastAngle, started) = (angle, true);
            if (height <= FlipAirHeight) { turn = 0f; inJump = 0; return; }
            turn += step;
            while (turn > FlipDegrees * (inJump + 1)) { inJump++; Count++; }
        }

        private static float Wrapped(float degrees) => degrees - 360f * MathF.Round(degrees / 360f);
    }
}

namespace Ridgerun.Server;

/// <summary>
/// Whether a run follows another run of its track too closely to be its own drive: a rival's ghost
/// sent back as the player's run, maybe shifted by a few samples or with a little noise on it. The
/// two are lined up where each car first leaves its start (so a longer wait at the start shifts
/// nothing), then compared chassis position by chassis position at every shift of up to
/// <see cref="MaxShift"/> samples either way; a mean distance under <see cref="CopyDistance"/> over
/// nearly all of the drive is a copy. The distance is that of the two trails each averaged over
/// <see cref="SmoothingSamples"/> samples: noise put on a copy sample by sample averages out there,
/// while two drives part smoothly and lose almost nothing of their distance (measured on four
/// tracks: honest pairs at most 6% nearer, copies with 0.03-0.1 units of noise from 0.04-0.07 down
/// to 0.009-0.016). A player's own drives part by whole units within seconds
/// (measured: 2 to 32 between the held button, the autopilot and another car); the game's
/// autopilot, a program, drives the same car the same way whatever its seed (0.03 to 0.75 apart),
/// which sets the tolerance this tight.
/// </summary>
internal static class CopiedRun
{
    /// <summary>Samples either way a copy may be shifted by and still be found.</summary>
    public const int MaxShift = 5;

    /// <summary>The mean distance between the two chassis, units, under which one run follows the other.</summary>
    public const float CopyDistance = 0.02f;

    /// <summary>The share of the longer drive the compared samples must cover (a copy cut or padded at its end is still one).</summary>
    public const float MinOverlapShare = 0.9f;

    /// <summary>Samples (1.5 s of a drive) the difference of the two trails is averaged over before it is measured.</summary>
    public const int SmoothingSamples = 15;

    /// <summary>Whether <paramref name="run"/> follows <paramref name="other"/> as only a copy of it can.</summary>
    public static bool Follows(ChassisTrail run, ChassisTrail other)
    {
        if (run.Count == 0 || other.Count == 0) return false;
        int a0 = run.DriveOff(), b0 = other.DriveOff();
        int needed = (int)MathF.Ceiling(Math.Max(run.Count - a0, other.Count - b0) * MinOverlapShare);
        for (int shift = -MaxShift; shift <= MaxShift; shift++)
        {
            // Sample i of the run against sample i + offset of the other.
            int offset = b0 - a0 + shift;
            int from = Math.Max(a0, -offset), to = Math.Min(run.Count, other.Count - offset);
            int pairs = to - from;
            if (pairs < needed) continue;
            float budget = CopyDistance * pairs, sum = 0f;
            // A window of the pairs' differences slides along: [lo, hi] around sample i, cut at the ends.
            double wx = 0, wy = 0;
            int lo = from, hi = from - 1;
            for (int i = from; i < to && sum < budget; i++)
            {
                for (int end = Math.Min(to - 1, i + SmoothingSamples / 2); hi < end;)
                {
                    hi++;
                    wx += run.X[hi] - other.X[hi + offset];
                    wy += run.Y[hi] - other.Y[hi + offset];
                }
                for (int start = Math.Max(from, i - SmoothingSamples / 2); lo < start; lo++)
                {
                    wx -= run.X[lo] - other.X[lo + offset];
                    wy -= run.Y[lo] - other.Y[lo + offset];
                }
                int n = hi - lo + 1;
                float dx = (float)(wx / n), dy = (float)(wy / n);
                sum += MathF.Sqrt(dx * dx + dy * dy);
            }
            if (sum < budget) return true;
        }
        return false;
    }
}

namespace Ridgerun.Server;

/// <summary>
/// Whether a run follows another run of its track too closely to be its own drive: a rival's ghost
/// sent back as the player's run, maybe shifted by a few samples or with a little noise on it. The
/// two are lined up where each car first leaves its start (so a longer wait at the start shifts
/// nothing), then compared chassis position by chassis position at every shift of up to
/// <see cref="MaxShift"/> samples either way; a mean distance under <see cref="CopyDistance"/> over
/// nearly all of the drive is a copy. A player's own drives part by whole units within seconds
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
            for (int i = from; i < to && sum < budget; i++)
            {
                float dx = run.X[i] - other.X[i + offset], dy = run.Y[i] - other.Y[i + offset];
                sum += MathF.Sqrt(dx * dx + dy * dy);
            }
            if (sum < budget) return true;
        }
        return false;
    }
}

namespace Ridgerun.Server;

/// <summary>
/// The place a race's run supports. A rival is ahead of the player only when its verified run
/// finished sooner by more than the tolerance and the game was not allowed to hold its ghost
/// back; a ghost that may be held back can be beaten by any finishing run, so the claim stands
/// for it. The place paid is the claimed one or the verified one, whichever is worse: nothing
/// beyond the claim, nothing beyond what the run supports.
/// </summary>
internal static class RaceVerdict
{
    public static int VerifiedPlace(long finishMs, IReadOnlyList<RaceRival> rivals, long toleranceMs) =>
        rivals.Count(r => !r.Holdable && r.FinishMs > 0 && r.FinishMs + toleranceMs < finishMs);

    public static int PaidPlace(int claimed, int verified) => Math.Max(claimed, verified);

    /// <summary>
    /// The shortest time a race of the track can take: the track's minimum (the one the run check
    /// holds every run to, half its expected time), or a share of the fastest verified run of the
    /// track when that is lower; 0 while race times are not checked.
    /// </summary>
    public static long MinimumMillis(GameRules rules, string map, int track, long fastestVerifiedMs)
    {
        if (!rules.RaceClockChecks) return 0;
        var trackMinimum = (long)((Ridgerun.Game.TrackLoader.Find(map, track)?.minimumSeconds ?? 30f) * 1000f);
        return fastestVerifiedMs > 0 ? Math.Min(trackMinimum, (long)(fastestVerifiedMs * rules.MinRaceShare)) : trackMinimum;
    }

    /// <summary>The run's own finish time: the samples after the first times the sampling period.</summary>
    public static long FinishMillis(Ridgerun.Game.SaveData run) =>
        run.datas.Count == 0 ? 0 : (long)Math.Round((run.datas[^1].tick - 1) * (double)run.savePeriot * 1000.0);
}

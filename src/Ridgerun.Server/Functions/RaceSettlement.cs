using System.Data.Common;
using Microsoft.Extensions.Logging;

namespace Ridgerun.Server;

/// <summary>
/// Pays a reported race when its run arrives: the place the run supports against the race's
/// rivals (<see cref="RaceVerdict"/>), never better than the claim, in diamonds, points and
/// tournament score, doubled when the player watched the ad for it, all in the upload's
/// transaction and once only.
/// </summary>
internal static class RaceSettlement
{
    internal enum Outcome
    {
        /// <summary>The slot belongs to no race waiting for its run (the run is stored as before).</summary>
        NoRace,
        Paid,
        /// <summary>
        /// The run cannot be this race's: longer than the race lasted on the server's clock,
        /// shorter than the track's minimum, or later than the upload window.
        /// </summary>
        NotThisRace,
    }

    /// <summary>Tolerance of the comparison of a run's length with its race's time on the server's clock.</summary>
    private const long ClockSlackMillis = 1000;

    /// <summary>The fastest published finish of a track, read before the transaction (a published fact, needing no lock).</summary>
    internal readonly record struct Fastest(string MapName, int TrackId, long Millis);

    /// <summary>
    /// Settles <paramref name="race"/>, the race waiting for the run of <paramref name="fileName"/> as read
    /// before the transaction (<see cref="RaceRepository.AwaitingRunAsync"/>; null when there was none).
    /// </summary>
    public static async Task<Outcome> SettleAsync(ServerServices s, ILogger logger, DbConnection c, DbTransaction tx,
        string uid, string fileName, long finishMs, long now, Fastest fastest, RaceRow? race)
    {
        if (race is null) return Outcome.NoRace;
        var rules = s.Options.Rules;
        var elapsed = race.ReportedAt - race.OpenedAt;
        var fastestMillis = (race.MapName, race.TrackId) == (fastest.MapName, fastest.TrackId)
            ? fastest.Millis : await s.Pools.FastestFinishAsync(c, tx, race.MapName, race.TrackId);
        var minimum = RaceVerdict.MinimumMillis(rules, race.MapName, race.TrackId, fastestMillis);
        var fault = now - race.ReportedAt > s.Options.Pool.UploadWindowHours * 3_600_000L ? "it came after the upload window"
            : rules.RaceClockChecks && finishMs > elapsed + ClockSlackMillis ? $"its {finishMs} ms are longer than the race's {elapsed} ms"
            : finishMs < minimum ? $"its {finishMs} ms are shorter than the track's minimum of {minimum} ms"
            : null;
        if (fault is not null)
        {
            // Read before the transaction: a race settled or given up meanwhile no longer waits for this run.
            if (await s.Races.ForfeitAsync(c, tx, uid, fileName) == 0) return Outcome.NoRace;
            logger.LogWarning("Race {Race} forfeited, its run does not fit it: {Fault}", race.Id, fault);
            return Outcome.NotThisRace;
        }

        var verified = RaceVerdict.VerifiedPlace(finishMs, RaceRival.Decode(race.Rivals), rules.FinishToleranceMillis);
        var place = RaceVerdict.PaidPlace(race.ClaimedPlace, verified);
        if (place != race.ClaimedPlace)
            logger.LogWarning("Race {Race} claimed place {Claimed}, its run supports place {Place}", race.Id, race.ClaimedPlace, place);
        var reward = RaceFunctions.Reward(rules, place, race.TierPoint);
        if (await s.Races.SettleAsync(c, tx, race.Id, place, reward) is not { } doubled) return Outcome.NoRace;
        await s.Players.PayRaceAsync(c, tx, uid, reward);
        if (doubled) await s.Players.PayRaceAgainAsync(c, tx, uid, reward);
        // The settled race is the record of the paid race (read as race_reports).
        // The race counts in the tournament it was reported in only while that one still runs:
        // a run arriving after the end pays the player but leaves the final table alone.
        await s.Tournaments.AddPointsAsync(c, tx, race.TournamentId, uid, reward, now);
        return Outcome.Paid;
    }
}

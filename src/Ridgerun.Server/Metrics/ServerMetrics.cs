/*
 * Counts and times the backend's work under one meter, for function calls, writing transactions,
 * race reports, refused uploads and claims, and seeding. The constructor creates the instruments,
 * and the small methods below record into them as the work happens. Open push streams are not
 * recorded by a method: their number is read from OpenStreams whenever the metrics are collected.
 * Durations are recorded in seconds.
 */
using System.Diagnostics;
using System.Diagnostics.Metrics;

namespace Ridgerun.Server;

/// <summary>
/// The backend's own instruments (meter <c>Ridgerun.Server</c>), exported with ASP.NET Core's
/// request metrics on the Prometheus route. Tag values come from fixed lists (function names
/// of the registry, outcomes), never from a caller's text.
/// </summary>
internal sealed class ServerMetrics
{
    /// <summary>
    /// MetricsRoute hands this name to the exporter; instruments of a meter it does not name are
    /// not exported.
    /// </summary>
    public const string MeterName = "Ridgerun.Server";

    private readonly Counter<long> functionCalls;
    private readonly Histogram<double> functionDuration;
    private readonly Histogram<double> transactionDuration;
    private readonly Counter<long> raceReports;
    private readonly Counter<long> refusedRuns;
    private readonly Counter<long> refusedClaims;
    private readonly Counter<long> seededRuns;
    private readonly Histogram<double> seedingDuration;

    /// <summary>
    /// Runs whether or not metrics are enabled, since MetricsRoute.Add registers this class either
    /// way; with no listener on the meter, the recordings go nowhere.
    /// </summary>
    public ServerMetrics(IMeterFactory factory, OpenStreams streams)
    {
        var meter = factory.Create(MeterName);
        functionCalls = meter.CreateCounter<long>("ridgerun.function.calls", "{call}", "Remote function calls by function and outcome (done, refused, invalid).");
        functionDuration = meter.CreateHistogram("ridgerun.function.duration", "s", "Time to answer a remote function call.", advice: Seconds);
        transactionDuration = meter.CreateHistogram("ridgerun.db.transaction.duration", "s", "Time of a writing transaction, with its waits for the writer, by outcome (committed, retried, failed).", advice: Seconds);
        raceReports = meter.CreateCounter<long>("ridgerun.race.reports", "{report}", "Race reports by outcome (paid, refused).");
        refusedRuns = meter.CreateCounter<long>("ridgerun.ghost.uploads.refused", "{upload}", "Ghost run uploads refused, by reason (slot, invalid, undrivable).");
        refusedClaims = meter.CreateCounter<long>("ridgerun.reward.claims.refused", "{claim}", "Reward claims refused, by function.");
        seededRuns = meter.CreateCounter<long>("ridgerun.seeding.runs", "{run}", "Autopilot runs published by seeding.");
        // A pass is timed in whole seconds up to ten minutes instead of the finer shared
        // boundaries: one of 45 s counts between 30 and 60, one of 700 s above the last boundary.
        seedingDuration = meter.CreateHistogram("ridgerun.seeding.duration", "s", "Time of one seeding pass of the thin tracks.",
            advice: new InstrumentAdvice<double> { HistogramBucketBoundaries = [1, 5, 15, 30, 60, 120, 300, 600] });
        // The callback runs at each collection, so the value is the total at that moment and falls
        // again as streams close.
        meter.CreateObservableUpDownCounter("ridgerun.push.streams.open", () => streams.Total, "{stream}", "Push streams open on this server.");
    }

    // From a millisecond to ten seconds: the range of a call or a transaction.
    private static readonly InstrumentAdvice<double> Seconds = new()
    {
        HistogramBucketBoundaries = [0.001, 0.0025, 0.005, 0.01, 0.025, 0.05, 0.1, 0.25, 0.5, 1, 2.5, 5, 10],
    };

    /// <summary>
    /// Compared ordinally, so a function counts as a claim only when its name matches in case too.
    /// </summary>
    public static readonly IReadOnlySet<string> Claims = new HashSet<string>(StringComparer.Ordinal) { "achieveDiamond", "earnAdsPoint", "earnX2AfterGame" };

    /// <summary>
    /// Every call adds to the calls counter and the duration histogram. A race call also counts as
    /// paid when done and as refused otherwise, so an invalid one is a refused report too. Another
    /// function counts as a refused claim only when its outcome is refused and its name is in
    /// Claims.
    /// </summary>
    public void FunctionCalled(string function, string outcome, TimeSpan took)
    {
        var tags = new TagList { { "function", function }, { "outcome", outcome } };
        functionCalls.Add(1, tags);
        // Tagged by function alone, so the times of done, refused and invalid calls share one
        // histogram per function.
        functionDuration.Record(took.TotalSeconds, new KeyValuePair<string, object?>("function", function));
        if (function == RaceFunctions.Name) raceReports.Add(1, new KeyValuePair<string, object?>("outcome", outcome == Outcome.Done ? "paid" : "refused"));
        else if (outcome == Outcome.Refused && Claims.Contains(function)) refusedClaims.Add(1, new KeyValuePair<string, object?>("function", function));
    }

    public void Transaction(string outcome, TimeSpan took) =>
        transactionDuration.Record(took.TotalSeconds, new KeyValuePair<string, object?>("outcome", outcome));

    public void UploadRefused(string reason) => refusedRuns.Add(1, new KeyValuePair<string, object?>("reason", reason));

    public void RunSeeded() => seededRuns.Add(1);

    public void SeedingPass(TimeSpan took) => seedingDuration.Record(took.TotalSeconds);

    /// <summary>The outcome tag values of a remote function call.</summary>
    public static class Outcome
    {
        /// <summary>
        /// FunctionCalled compares its outcome with these values, so a caller passing another word
        /// would have a race counted as refused and a refused claim not counted at all.
        /// </summary>
        public const string Done = "done", Refused = "refused", Invalid = "invalid";
    }
}

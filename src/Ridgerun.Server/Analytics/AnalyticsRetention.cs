/*
 * Runs a delete in a transaction, waits an hour and repeats until the host stops. Cancellation
 * ends the loop quietly, during the delete as well as during the wait.
 */
using Dapper;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Ridgerun.Server;

/// <summary>Deletes analytics events older than <see cref="AnalyticsSettings.KeepDays"/>, once at start and then hourly.</summary>
internal sealed class AnalyticsRetention(ServerServices services, ILogger<AnalyticsRetention> logger) : BackgroundService
{
    protected override async Task ExecuteAsync(CancellationToken stop)
    {
        while (!stop.IsCancellationRequested)
        {
            try { await RunOnceAsync(stop); }
            catch (OperationCanceledException) when (stop.IsCancellationRequested) { return; }
            catch (Exception error)
            {
                // A failed run is only logged, and the next try comes after the usual wait. Line
                // breaks are replaced to keep the entry on one line.
                logger.LogWarning("Analytics retention failed: {Type}: {Message}", error.GetType().Name, error.Message.ReplaceLineEndings(" "));
            }
            try { await Task.Delay(TimeSpan.FromHours(1), stop); }
            catch (OperationCanceledException) { return; }
        }
    }

    internal Task<int> RunOnceAsync(CancellationToken cancel = default)
    {
        // Values below 1 count as one day, so a setting of 0 still keeps the last 86,400,000
        // milliseconds.
        var before = services.NowMillis - Math.Max(1, services.Options.Analytics.KeepDays) * 86_400_000L;
        return services.Db.InTransactionAsync((c, tx) => c.ExecuteAsync(new CommandDefinition(
            "DELETE FROM analytics_events WHERE received_at < @before", new { before }, tx, cancellationToken: cancel)), cancel);
    }
}

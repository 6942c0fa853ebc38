using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Ridgerun.Server;

/// <summary>
/// Probes a local database file in the background, so a file deleted or broken under the running
/// server takes storage out of use (and says so in the log) even while nobody asks for readiness.
/// Changes between usable and not are logged once each. A database server (PostgreSQL) is probed
/// only by readiness: it comes back by itself, and N processes would add 4N writes a second.
/// </summary>
internal sealed class StorageWatch(StorageProbe probe, StorageGuard guard, SqlDialect dialect, BackendOptions options, ILogger<StorageWatch> logger)
    : BackgroundService
{
    private bool? lastHealthy;

    protected override async Task ExecuteAsync(CancellationToken stop)
    {
        if (!dialect.IsLocalFile) return;
        var period = TimeSpan.FromMilliseconds(Math.Max(50, options.Health.StorageCheckMilliseconds));
        using var timer = new PeriodicTimer(period);
        try
        {
            while (guard.Failure is null && await timer.WaitForNextTickAsync(stop))
                await CheckAsync(period, stop);
        }
        catch (OperationCanceledException) when (stop.IsCancellationRequested) { }
    }

    internal async Task CheckAsync(TimeSpan limit, CancellationToken stop)
    {
        using var time = CancellationTokenSource.CreateLinkedTokenSource(stop);
        time.CancelAfter(limit * 4);
        var result = await probe.RunAsync(time.Token);
        if (stop.IsCancellationRequested) return;
        guard.Judge(result);
        if (result.Fatal) return;
        if (lastHealthy == result.Healthy) return;
        if (result.Healthy && lastHealthy is not null) logger.LogInformation("Storage usable again");
        else if (!result.Healthy) logger.LogWarning("Storage not usable: {Detail}", result.Detail);
        lastHealthy = result.Healthy;
    }
}

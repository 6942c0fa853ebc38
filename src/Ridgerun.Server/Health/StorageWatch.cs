using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Ridgerun.Server;

/// <summary>
/// Probes storage in the background, so a database file deleted or broken under the running
/// server takes it out of use (and says so in the log) even while nobody asks for readiness.
/// Changes between usable and not are logged once each.
/// </summary>
internal sealed class StorageWatch(StorageProbe probe, StorageGuard guard, BackendOptions options, ILogger<StorageWatch> logger)
    : BackgroundService
{
    private bool? lastHealthy;

    protected override async Task ExecuteAsync(CancellationToken stop)
    {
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

using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Ridgerun.Server;

/// <summary>
/// Sweeps away, every <see cref="GhostPoolSettings.SweepSeconds"/>, the unpublished slots reserved
/// more than the upload window ago, so slots (and uploads never published) of players who never
/// come back do not hold storage.
/// </summary>
internal sealed class PoolSweeper(ServerServices services, ILogger<PoolSweeper> logger) : BackgroundService
{
    protected override async Task ExecuteAsync(CancellationToken stop)
    {
        var pause = TimeSpan.FromSeconds(Math.Max(1, services.Options.Pool.SweepSeconds));
        // The first sweep waits one pause too: a starting server has other work, and nothing is urgent.
        while (!stop.IsCancellationRequested)
        {
            try { await Task.Delay(pause, stop); }
            catch (OperationCanceledException) { return; }
            try { await RunOnceAsync(stop); }
            catch (OperationCanceledException) when (stop.IsCancellationRequested) { return; }
            catch (Exception error)
            {
                logger.LogWarning("Ghost slot sweep failed: {Type}: {Message}", error.GetType().Name, error.Message.ReplaceLineEndings(" "));
            }
        }
    }

    internal async Task<int> RunOnceAsync(CancellationToken cancel = default)
    {
        var before = services.NowMillis - services.Pools.UploadWindowMillis;
        var dropped = await services.Db.InTransactionAsync((c, tx) => services.Pools.DropStaleAsync(c, tx, before), cancel);
        if (dropped > 0) logger.LogInformation("Swept {Count} unpublished ghost slots older than an hour", dropped);
        return dropped;
    }
}

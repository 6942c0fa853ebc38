using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Ridgerun.Server;

/// <summary>
/// Trims, every <see cref="GhostPoolSettings.TrimMilliseconds"/>, the tracks marked by publishes
/// (<see cref="TrackTrims"/>) down to the runs they keep, each in its own transaction, outside
/// the publishes' transactions. A track may hold the runs published since its last trim beyond
/// its keep for that moment; the rival index trims as it merges, so searches never see them.
/// </summary>
internal sealed class TrackTrimmer(ServerServices services, ILogger<TrackTrimmer> logger) : BackgroundService
{
    private readonly SemaphoreSlim pass = new(1, 1);

    protected override async Task ExecuteAsync(CancellationToken stop)
    {
        var pause = TimeSpan.FromMilliseconds(Math.Max(10, services.Options.Pool.TrimMilliseconds));
        while (!stop.IsCancellationRequested)
        {
            try { await Task.Delay(pause, stop); }
            catch (OperationCanceledException) { break; }
            await RunOnceAsync(stop);
        }
    }

    public override async Task StopAsync(CancellationToken cancel)
    {
        await base.StopAsync(cancel);
        // The publishes of the last moments are trimmed before the server goes.
        await RunOnceAsync(cancel);
    }

    /// <summary>
    /// Trims every marked track and returns how many runs went; waits for a pass already under way,
    /// so that everything published before the call is trimmed when it returns.
    /// </summary>
    internal async Task<int> RunOnceAsync(CancellationToken cancel = default)
    {
        await pass.WaitAsync(cancel);
        try
        {
            var tracks = services.Trims.Take();
            var dropped = await Task.WhenAll(tracks.Select(track => TrimAsync(track.Map, track.Track, cancel)));
            return dropped.Sum();
        }
        finally { pass.Release(); }
    }

    private async Task<int> TrimAsync(string mapName, int trackId, CancellationToken cancel)
    {
        try
        {
            return await services.Db.InTransactionAsync((c, tx) => services.Pools.TrimTrackAsync(c, tx, mapName, trackId), cancel);
        }
        catch (OperationCanceledException) when (cancel.IsCancellationRequested)
        {
            services.Trims.Mark(mapName, trackId);
            return 0;
        }
        catch (Exception error)
        {
            // Tried again on the next pass.
            services.Trims.Mark(mapName, trackId);
            logger.LogWarning("Trim of {Map} {Track} failed: {Type}: {Message}", mapName, trackId, error.GetType().Name, error.Message.ReplaceLineEndings(" "));
            return 0;
        }
    }
}

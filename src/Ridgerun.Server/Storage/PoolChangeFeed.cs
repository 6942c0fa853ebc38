using Dapper;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Ridgerun.Server;

/// <summary>
/// Brings other servers' publishes into this server's <see cref="RivalIndex"/>: reads the new rows
/// of <c>pool_changes</c> every <c>Push:PollMilliseconds</c> (one cheap look while nothing changes).
/// Identity values can commit out of order on PostgreSQL, so after a change the last
/// <see cref="LookBack"/> ids are read again there for a few seconds (applying a run twice changes
/// nothing); SQLite's commits come one after another, in the order of their ids. Changes older than an hour are deleted.
/// </summary>
internal sealed class PoolChangeFeed(Database db, RivalIndex rivals, BackendOptions options, ILogger<PoolChangeFeed> logger) : BackgroundService
{
    internal const int LookBack = 512;
    /// <summary>The file name of a change that deleted published runs: every track is read again.</summary>
    internal const string AllTracks = "*";
    private static readonly TimeSpan Settle = TimeSpan.FromSeconds(3), KeepChanges = TimeSpan.FromHours(1);
    private long newestForget;

    protected override async Task ExecuteAsync(CancellationToken stop)
    {
        var pause = TimeSpan.FromMilliseconds(Math.Max(10, options.Push.PollMilliseconds));
        // With one writer at a time ids commit in their order: nothing is read twice (each run read
        // again is a pass over its track in the index, beside the writer applying its own publishes).
        var lookBack = db.Dialect.TakesOneWriter ? 0 : LookBack;
        long newest = -1, seen = 0;
        var changedAt = DateTime.MinValue;
        var prunedAt = DateTime.UtcNow;
        while (!stop.IsCancellationRequested)
        {
            try
            {
                var max = await db.ReadAsync(c => c.ExecuteScalarAsync<long>("SELECT COALESCE(MAX(id), 0) FROM pool_changes"));
                if (newest < 0) newest = seen = max; // what came before this server is read with each track
                else if (max != newest || DateTime.UtcNow - changedAt < Settle)
                {
                    if (max != newest) changedAt = DateTime.UtcNow;
                    newest = max;
                    await ApplyAsync(Math.Max(0, seen - lookBack), max);
                    seen = max;
                }
                if (DateTime.UtcNow - prunedAt > TimeSpan.FromMinutes(1))
                {
                    prunedAt = DateTime.UtcNow;
                    long before = options.Clock.GetUtcNow().Add(-KeepChanges).ToUnixTimeMilliseconds();
                    await db.InTransactionAsync((c, tx) => c.ExecuteAsync("DELETE FROM pool_changes WHERE created_at < @before", new { before }, tx), stop);
                }
            }
            catch (OperationCanceledException) when (stop.IsCancellationRequested) { return; }
            catch (StorageUnavailableException) { /* out of use until a restart; the storage guard has said why */ }
            catch (Exception error) when (error is System.Data.Common.DbException or InvalidOperationException or TimeoutException)
            {
                logger.LogWarning("Ghost pool change feed could not read the changes ({Type})", error.GetType().Name);
            }
            try { await Task.Delay(pause, stop); }
            catch (OperationCanceledException) { return; }
        }
    }

    private async Task ApplyAsync(long after, long upTo)
    {
        var forget = await db.ReadAsync(c => c.ExecuteScalarAsync<long>(
            "SELECT COALESCE(MAX(id), 0) FROM pool_changes WHERE id > @after AND id <= @upTo AND file_name = @AllTracks", new { after, upTo, AllTracks }));
        if (forget > newestForget)
        {
            newestForget = forget;
            rivals.Clear();
            return;
        }
        var rows = await db.ReadAsync(c => c.QueryAsync<PoolRepository.PoolRow>("""
            SELECT p.file_name, p.player_id, p.user_name, p.country, p.point, p.map_name, p.track_id, p.random_id, p.car_id, p.published_at, p.finish_ms
            FROM pool_changes c JOIN player_pools p ON p.file_name = c.file_name
            WHERE c.id > @after AND c.id <= @upTo AND p.state = @Published
            ORDER BY c.id
            """, new { after, upTo, PoolState.Published }));
        foreach (var row in rows) rivals.Apply(row);
    }
}

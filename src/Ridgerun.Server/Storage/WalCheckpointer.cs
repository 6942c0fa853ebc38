using Dapper;
using Microsoft.Extensions.Logging;

namespace Ridgerun.Server;

/// <summary>
/// Copies SQLite's write-ahead log back into the database file beside the writer instead of inside
/// its commits. Left to SQLite, the commit that fills the log past a thousand pages copies them and
/// syncs the file while every waiting transaction waits behind it; here a passive checkpoint (it
/// takes no writer's turn and skips pages a reader still needs) follows every commit in the
/// background within <see cref="Interval"/>, one at a time. A checkpoint first syncs the log, so
/// on a power loss no commit older than about an interval (and the checkpoint running then) is lost.
/// </summary>
internal sealed class WalCheckpointer(Database db, ILogger logger)
{
    internal static readonly TimeSpan Interval = TimeSpan.FromMilliseconds(200);

    /// <summary>
    /// The log starts over only after a checkpoint that no commit overtook; under steady writing
    /// every checkpoint is overtaken, so past this many frames one takes the writer's turn (what is
    /// left to copy by then is the last moments' frames).
    /// </summary>
    internal const long LargeLogFrames = 16384;

    private long lastStarted = long.MinValue / 2;
    private int running, pending;

    /// <summary>Called after a commit: a checkpoint follows it, soon.</summary>
    public void AfterCommit()
    {
        Volatile.Write(ref pending, 1);
        if (Interlocked.CompareExchange(ref running, 1, 0) == 0) _ = Task.Run(CheckpointWhilePendingAsync);
    }

    private async Task CheckpointWhilePendingAsync()
    {
        while (true)
        {
            var wait = Volatile.Read(ref lastStarted) + (long)Interval.TotalMilliseconds - Environment.TickCount64;
            if (wait > 0) await Task.Delay(TimeSpan.FromMilliseconds(wait));
            if (Interlocked.Exchange(ref pending, 0) == 1)
            {
                Volatile.Write(ref lastStarted, Environment.TickCount64);
                await CheckpointAsync();
                continue;
            }
            Volatile.Write(ref running, 0);
            // A commit after the last look and before the flag went down starts no loop of its own.
            if (Volatile.Read(ref pending) == 0 || Interlocked.CompareExchange(ref running, 1, 0) != 0) return;
        }
    }

    private async Task CheckpointAsync()
    {
        try
        {
            await using var connection = await db.OpenAsync();
            // The copy of what came since the last checkpoint is done beside the writer first, so the
            // writer's turn, when it is taken, holds only the few frames written meanwhile and the syncs.
            var log = await PassiveAsync(connection);
            if (log >= LargeLogFrames)
                using (await db.Dialect.EnterWriterAsync(CancellationToken.None))
                    await PassiveAsync(connection);
        }
        catch (Exception error)
        {
            // A missing or broken file is the storage guard's to report; the next commit tries again.
            logger.LogDebug("Log checkpoint failed: {Error}", error.Message);
        }
    }

    /// <summary>A passive checkpoint; the frames the log holds.</summary>
    private static async Task<long> PassiveAsync(System.Data.Common.DbConnection connection) =>
        (await connection.QuerySingleAsync<(long Busy, long Log, long Copied)>("PRAGMA wal_checkpoint(PASSIVE);")).Log;
}

using Dapper;
using Microsoft.Extensions.Logging;

namespace Ridgerun.Server;

/// <summary>
/// Copies SQLite's write-ahead log back into the database file beside the writer instead of inside
/// its commits. Left to SQLite, the commit that fills the log past a thousand pages copies them and
/// syncs the file while every waiting transaction waits behind it; here a passive checkpoint (it
/// takes no writer's turn and skips pages a reader still needs) runs in the background after a
/// commit, at most one at a time and one per <see cref="Interval"/>. Durability is the log's, as before.
/// </summary>
internal sealed class WalCheckpointer(Database db, ILogger logger)
{
    internal static readonly TimeSpan Interval = TimeSpan.FromMilliseconds(200);
    private long lastStarted = long.MinValue / 2;
    private int running;

    /// <summary>Called after a commit: starts a checkpoint when none runs and the last one is old enough.</summary>
    public void AfterCommit()
    {
        var now = Environment.TickCount64;
        if (now - Volatile.Read(ref lastStarted) < Interval.TotalMilliseconds) return;
        if (Interlocked.CompareExchange(ref running, 1, 0) != 0) return;
        Volatile.Write(ref lastStarted, now);
        _ = Task.Run(CheckpointAsync);
    }

    private async Task CheckpointAsync()
    {
        try
        {
            await using var connection = await db.OpenAsync();
            await connection.ExecuteAsync("PRAGMA wal_checkpoint(PASSIVE);");
        }
        catch (Exception error)
        {
            // A missing or broken file is the storage guard's to report; the next commit tries again.
            logger.LogDebug("Log checkpoint failed: {Error}", error.Message);
        }
        finally
        {
            Volatile.Write(ref running, 0);
        }
    }
}

using Dapper;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Ridgerun.Server;

/// <summary>
/// With SQLite, which cannot announce changes: one look per process every
/// <c>Push:PollMilliseconds</c> at the newest push message, waking this server's streams when one
/// arrived (from any process on the file). A thousand idle streams cost one cheap query per pause.
/// </summary>
internal sealed class PushPoller(Database db, PushSignal signal, BackendOptions options, ILogger<PushPoller> logger) : BackgroundService
{
    protected override async Task ExecuteAsync(CancellationToken stop)
    {
        if (db.Dialect.NotifiesPush) return;
        var pause = TimeSpan.FromMilliseconds(Math.Max(10, options.Push.PollMilliseconds));
        long seen = -1;
        while (!stop.IsCancellationRequested)
        {
            try
            {
                var newest = await db.ReadAsync(c => c.ExecuteScalarAsync<long>(new CommandDefinition(
                    "SELECT COALESCE(MAX(id), 0) FROM push_messages", cancellationToken: stop)), stop);
                if (newest != seen)
                {
                    if (seen >= 0) signal.Pulse();
                    seen = newest;
                }
            }
            catch (OperationCanceledException) when (stop.IsCancellationRequested) { return; }
            catch (StorageUnavailableException) { /* out of use until a restart; the storage guard has said why */ }
            catch (Exception error) when (error is System.Data.Common.DbException or InvalidOperationException)
            {
                logger.LogWarning("Push poller could not read the messages ({Type})", error.GetType().Name);
            }
            try { await Task.Delay(pause, stop); }
            catch (OperationCanceledException) { return; }
        }
    }
}

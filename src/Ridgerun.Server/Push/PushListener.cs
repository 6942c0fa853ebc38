using System.Runtime.CompilerServices;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Npgsql;

namespace Ridgerun.Server;

/// <summary>
/// With PostgreSQL: holds one connection that LISTENs for new push messages from any server on
/// the database and wakes this server's streams. Lost connections are opened again and wake the
/// streams, so nothing announced meanwhile is missed.
/// </summary>
internal sealed class PushListener(SqlDialect dialect, PushSignal signal, ILogger<PushListener> logger) : BackgroundService
{
    // On SQLite nothing of Npgsql is compiled, so its assembly is never loaded.
    protected override Task ExecuteAsync(CancellationToken stop) =>
        dialect is PostgresDialect postgres ? ListenAsync(postgres, stop) : Task.CompletedTask;

    [MethodImpl(MethodImplOptions.NoInlining)]
    private async Task ListenAsync(PostgresDialect postgres, CancellationToken stop)
    {
        var pause = TimeSpan.FromSeconds(1);
        while (!stop.IsCancellationRequested)
        {
            try
            {
                await using var connection = await postgres.Source.OpenConnectionAsync(stop);
                connection.Notification += (_, _) => signal.Pulse();
                await using (var listen = new NpgsqlCommand($"LISTEN {SqlDialect.PushChannel}", connection))
                    await listen.ExecuteNonQueryAsync(stop);
                pause = TimeSpan.FromSeconds(1);
                signal.Pulse(); // anything published while no one listened
                while (!stop.IsCancellationRequested) await connection.WaitAsync(stop);
            }
            catch (OperationCanceledException) when (stop.IsCancellationRequested) { return; }
            catch (Exception error) when (error is NpgsqlException or InvalidOperationException or IOException or TimeoutException)
            {
                logger.LogWarning("Push listener lost its connection ({Type}); again in {Seconds} s", error.GetType().Name, pause.TotalSeconds);
            }
            try { await Task.Delay(pause, stop); }
            catch (OperationCanceledException) { return; }
            pause = TimeSpan.FromSeconds(Math.Min(30, pause.TotalSeconds * 2));
        }
    }
}

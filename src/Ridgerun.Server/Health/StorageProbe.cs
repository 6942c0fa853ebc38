using Dapper;

namespace Ridgerun.Server;

/// <summary>
/// One real round trip through storage: this server's row in storage_probes is written in its
/// own transaction and read back on the same connection, opened anew (on SQLite without
/// creating a missing file).
/// </summary>
internal sealed class StorageProbe(SqlDialect dialect, TimeProvider clock)
{
    /// <summary>A probe's finding; <paramref name="Fatal"/> when the database is gone or corrupt, not just busy or unreachable.</summary>
    internal sealed record Result(bool Healthy, string Detail, bool Fatal = false);

    private readonly string instance = Guid.NewGuid().ToString("N");

    public async Task<Result> RunAsync(CancellationToken cancel)
    {
        if (dialect.MissingStorage() is { } missing) return new Result(false, missing, Fatal: true);
        var stamp = clock.GetUtcNow().ToUnixTimeMilliseconds() ^ Random.Shared.NextInt64(1, 1 << 30);
        try
        {
            await using var connection = dialect.CreateProbeConnection();
            await connection.OpenAsync(cancel);
            // Synced and checkpointed as every other commit is (SQLite's defaults, FULL and a
            // checkpoint past a thousand pages, wait for the disk in the writer's turn, four times a second).
            await dialect.ReadyProbeAsync(connection);
            using (await dialect.EnterWriterAsync(cancel))
            {
                await using var tx = await connection.BeginTransactionAsync(cancel);
                await connection.ExecuteAsync(new CommandDefinition("""
                    INSERT INTO storage_probes (instance, stamp) VALUES (@instance, @stamp)
                    ON CONFLICT (instance) DO UPDATE SET stamp = excluded.stamp
                    """, new { instance, stamp }, tx, cancellationToken: cancel));
                await tx.CommitAsync(cancel);
            }
            await dialect.AfterProbeWriteAsync(connection);
            var back = await connection.ExecuteScalarAsync<long?>(new CommandDefinition(
                "SELECT stamp FROM storage_probes WHERE instance = @instance", new { instance }, cancellationToken: cancel));
            return back == stamp
                ? new Result(true, "written and read back")
                : new Result(false, "the written probe did not read back");
        }
        catch (OperationCanceledException) when (cancel.IsCancellationRequested)
        {
            return new Result(false, "storage did not answer in time");
        }
        catch (Exception error) when (error is System.Data.Common.DbException or InvalidOperationException or IOException or TimeoutException)
        {
            return dialect.FatalReason(error) is { } fatal
                ? new Result(false, fatal, Fatal: true)
                : new Result(false, "storage cannot be written or read (" + error.GetType().Name + ")");
        }
    }
}

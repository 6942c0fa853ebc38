using System.Data.Common;
using Dapper;
using Microsoft.Extensions.Logging;

namespace Ridgerun.Server;

/// <summary>
/// The one way into the backend's SQL store. Reads open a connection each; every change that
/// touches more than one row runs through <see cref="InTransactionAsync{T}"/>.
/// </summary>
internal sealed class Database : IAsyncDisposable
{
    private const int MaxAttempts = 5;
    private readonly ILogger logger;
    private readonly System.Runtime.CompilerServices.ConditionalWeakTable<DbTransaction, List<Action>> afterCommit = new();
    private readonly StorageGuard? guard;
    private readonly ServerMetrics? metrics;

    static Database()
    {
        DefaultTypeMap.MatchNamesWithUnderscores = true;
    }

    public Database(SqlDialect dialect, ILogger<Database> logger, StorageGuard? guard = null, ServerMetrics? metrics = null)
    {
        Dialect = dialect;
        this.logger = logger;
        this.guard = guard;
        this.metrics = metrics;
        if (dialect.TakesOneWriter) group = new GroupCommit(this, logger);
    }

    private readonly GroupCommit? group;

    public SqlDialect Dialect { get; }

    public Task<DbConnection> OpenAsync(CancellationToken cancel = default)
    {
        guard?.ThrowIfFailed();
        return OpenUncheckedAsync(cancel);
    }

    private async Task<DbConnection> OpenUncheckedAsync(CancellationToken cancel)
    {
        var connection = Dialect.CreateConnection();
        try
        {
            await connection.OpenAsync(cancel);
            return connection;
        }
        catch
        {
            await connection.DisposeAsync();
            throw;
        }
    }

    internal void ThrowIfStorageFailed() => guard?.ThrowIfFailed();

    /// <summary>Closes the connection the group writer keeps open.</summary>
    public ValueTask DisposeAsync() => group?.DisposeAsync() ?? ValueTask.CompletedTask;

    /// <summary>Runs <paramref name="read"/> on a connection of its own (storage found gone refuses it within <see cref="StorageGuard.ReadLookEvery"/>).</summary>
    public async Task<T> ReadAsync<T>(Func<DbConnection, Task<T>> read, CancellationToken cancel = default)
    {
        guard?.ThrowIfFailedForRead();
        await using var connection = await OpenUncheckedAsync(cancel);
        return await read(connection);
    }

    /// <summary>
    /// Runs <paramref name="work"/> as one transaction; it commits only when the work returns.
    /// A transaction that lost a race with another one (a deadlock, a serialisation failure,
    /// a busy file) is run again from the start, so the work must not keep state outside.
    /// On SQLite the work joins a group (<see cref="GroupCommit"/>): a cancelled caller stops
    /// waiting, but work already queued still runs and may commit.
    /// </summary>
    public Task<T> InTransactionAsync<T>(Func<DbConnection, DbTransaction, Task<T>> work, CancellationToken cancel = default) =>
        group is not null ? group.RunAsync(work).WaitAsync(cancel) : AloneAsync(work, cancel);

    private async Task<T> AloneAsync<T>(Func<DbConnection, DbTransaction, Task<T>> work, CancellationToken cancel)
    {
        for (var attempt = 1; ; attempt++)
        {
            var started = System.Diagnostics.Stopwatch.GetTimestamp();
            var outcome = "failed";
            using var turn = await Dialect.EnterWriterAsync(cancel);
            await using var connection = await OpenAsync(cancel);
            await Dialect.ReadyForWritingAsync(connection);
            await using var transaction = await connection.BeginTransactionAsync(cancel);
            try
            {
                var result = await work(connection, transaction);
                await transaction.CommitAsync(cancel);
                outcome = "committed";
                RunAfterCommit(transaction);
                return result;
            }
            catch (Exception error) when (attempt < MaxAttempts && Dialect.IsTransient(error))
            {
                outcome = "retried";
                logger.LogInformation("Transaction retried after a conflict ({Attempt})", attempt);
                await SafeRollbackAsync(transaction);
                await Task.Delay(Random.Shared.Next(5, 20 * attempt), cancel);
            }
            finally
            {
                metrics?.Transaction(outcome, System.Diagnostics.Stopwatch.GetElapsedTime(started));
            }
        }
    }

    /// <summary>
    /// Runs <paramref name="action"/> once the transaction has committed (never when it rolls back
    /// or is run again): for in-memory state that must follow the database, never lead it.
    /// </summary>
    public void AfterCommit(DbTransaction transaction, Action action) => afterCommit.GetOrCreateValue(transaction).Add(action);

    internal void RunAfterCommit(DbTransaction transaction)
    {
        foreach (var action in TakeAfterCommit(transaction) ?? []) action();
    }

    /// <summary>The work registered to run after the transaction's commit, taken from it (null when there is none).</summary>
    internal List<Action>? TakeAfterCommit(DbTransaction transaction)
    {
        if (!afterCommit.TryGetValue(transaction, out var actions)) return null;
        afterCommit.Remove(transaction);
        return actions;
    }

    internal int AfterCommitCount(DbTransaction transaction) => afterCommit.TryGetValue(transaction, out var actions) ? actions.Count : 0;

    /// <summary>Drops the actions registered after the first <paramref name="keep"/> (a unit of a group rolled back).</summary>
    internal void DropAfterCommit(DbTransaction transaction, int keep)
    {
        if (afterCommit.TryGetValue(transaction, out var actions) && actions.Count > keep) actions.RemoveRange(keep, actions.Count - keep);
    }

    internal void Observe(string outcome, long started) => metrics?.Transaction(outcome, System.Diagnostics.Stopwatch.GetElapsedTime(started));

    private static async Task SafeRollbackAsync(DbTransaction transaction)
    {
        try { await transaction.RollbackAsync(); }
        catch (InvalidOperationException) { /* already rolled back by the server */ }
        catch (DbException) { /* the connection is gone; nothing to undo */ }
    }
}

using System.Collections.Concurrent;
using System.Data.Common;
using Microsoft.Extensions.Logging;

namespace Ridgerun.Server;

/// <summary>
/// Writing transactions on a database that takes one writer at a time (SQLite), grouped: one
/// writer runs the transactions waiting at that moment one after another inside a single database
/// transaction, each under a savepoint of its own, and commits them together. A transaction that
/// fails is rolled back to its savepoint and fails alone; none is answered before the common
/// commit, so an answered change is as durable as before, at one commit for many.
/// </summary>
internal sealed class GroupCommit(Database db, ILogger logger)
{
    private readonly WalCheckpointer checkpointer = new(db, logger);
    private const int MaxAttempts = 5, MaxGroup = 256;
    private const string Savepoint = "unit";
    private readonly ConcurrentQueue<Unit> waiting = new();
    private int writing;

    private abstract class Unit
    {
        public long Queued = System.Diagnostics.Stopwatch.GetTimestamp();
        public Exception? Error;
        public abstract Task RunAsync(DbConnection connection, DbTransaction transaction);
        public abstract void Finish();
        public abstract void Fail(Exception error);
    }

    private sealed class Unit<T>(Func<DbConnection, DbTransaction, Task<T>> work) : Unit
    {
        private readonly TaskCompletionSource<T> done = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private T? result;
        public Task<T> Task => done.Task;
        public override async Task RunAsync(DbConnection connection, DbTransaction transaction) => result = await work(connection, transaction);
        public override void Finish() { if (Error is null) done.TrySetResult(result!); else done.TrySetException(Error); }
        public override void Fail(Exception error) => done.TrySetException(error);
    }

    public Task<T> RunAsync<T>(Func<DbConnection, DbTransaction, Task<T>> work)
    {
        var unit = new Unit<T>(work);
        waiting.Enqueue(unit);
        if (Interlocked.CompareExchange(ref writing, 1, 0) == 0) _ = Task.Run(WriteAsync);
        return unit.Task;
    }

    /// <summary>Writes groups while transactions wait, then stops (the next one starts it again).</summary>
    private async Task WriteAsync()
    {
        var group = new List<Unit>(MaxGroup);
        while (true)
        {
            while (group.Count < MaxGroup && waiting.TryDequeue(out var unit)) group.Add(unit);
            if (group.Count == 0)
            {
                Volatile.Write(ref writing, 0);
                // A transaction queued after the last look and before the flag went down starts no writer of its own.
                if (waiting.IsEmpty || Interlocked.CompareExchange(ref writing, 1, 0) != 0) return;
                continue;
            }
            await CommitAsync(group);
            group.Clear();
        }
    }

    private async Task CommitAsync(List<Unit> group)
    {
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                using var turn = await db.Dialect.EnterWriterAsync(CancellationToken.None);
                await using var connection = await db.OpenAsync();
                await db.Dialect.ReadyForWritingAsync(connection);
                await using var transaction = await connection.BeginTransactionAsync();
                foreach (var unit in group)
                {
                    unit.Error = null;
                    int actions = db.AfterCommitCount(transaction);
                    await transaction.SaveAsync(Savepoint);
                    try
                    {
                        await unit.RunAsync(connection, transaction);
                        await transaction.ReleaseAsync(Savepoint);
                    }
                    catch (Exception error) when (!db.Dialect.IsTransient(error))
                    {
                        await transaction.RollbackAsync(Savepoint);
                        await transaction.ReleaseAsync(Savepoint);
                        db.DropAfterCommit(transaction, actions);
                        unit.Error = error;
                    }
                }
                await transaction.CommitAsync();
                checkpointer.AfterCommit();
                db.RunAfterCommit(transaction);
                foreach (var unit in group)
                {
                    db.Observe(unit.Error is null ? "committed" : "failed", unit.Queued);
                    unit.Finish();
                }
                return;
            }
            catch (Exception error) when (attempt < MaxAttempts && db.Dialect.IsTransient(error))
            {
                logger.LogInformation("Transaction group retried after a conflict ({Attempt})", attempt);
                await Task.Delay(Random.Shared.Next(5, 20 * attempt));
            }
            catch (Exception error)
            {
                foreach (var unit in group)
                {
                    db.Observe("failed", unit.Queued);
                    unit.Fail(error);
                }
                return;
            }
        }
    }
}

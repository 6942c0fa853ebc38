using System.Collections.Concurrent;
using System.Data.Common;
using Microsoft.Extensions.Logging;

namespace Ridgerun.Server;

/// <summary>
/// Writing transactions on a database that takes one writer at a time (SQLite), grouped: one
/// writer runs the transactions waiting at that moment one after another inside a single database
/// transaction, each under a savepoint of its own, and commits them together. A transaction that
/// fails is rolled back to its savepoint and fails alone; none is answered before the common
/// commit, so an answered change is as durable as before, at one commit for many. The writer
/// keeps one connection open with its statements compiled (<see cref="KeptStatements"/>).
/// What follows a commit — the in-memory work of its transactions (<see cref="Database.AfterCommit"/>)
/// and the answers — is done by a finisher beside the writer, group after group in commit order,
/// while the writer goes on with the next group: in-memory state still follows the database, and
/// a transaction is answered only once its work after the commit is done.
/// </summary>
internal sealed class GroupCommit : IAsyncDisposable
{
    private readonly Database db;
    private readonly ILogger logger;
    private readonly WalCheckpointer checkpointer;
    private readonly System.Threading.Channels.Channel<Committed> committed =
        System.Threading.Channels.Channel.CreateUnbounded<Committed>(new() { SingleReader = true, SingleWriter = true });
    private readonly Task finishing;

    /// <summary>A committed group: the work its transactions left for after the commit, and the transactions to answer.</summary>
    private sealed record Committed(List<Action>? Actions, Unit[] Units);

    public GroupCommit(Database db, ILogger logger)
    {
        this.db = db;
        this.logger = logger;
        checkpointer = new WalCheckpointer(db, logger);
        finishing = Task.Run(FinishAsync);
    }

    private const int MaxAttempts = 5, MaxGroup = 256;
    private const string SaveSql = "SAVEPOINT unit", ReleaseSql = "RELEASE unit", RollbackSql = "ROLLBACK TO unit";
    private readonly ConcurrentQueue<Unit> waiting = new();
    private int writing;
    private DbConnection? connection;
    private bool closed;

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
                var connection = await WriterAsync();
                await using var transaction = await connection.BeginTransactionAsync();
                foreach (var unit in group)
                {
                    unit.Error = null;
                    int actions = db.AfterCommitCount(transaction);
                    await connection.ExecuteKeptAsync(SaveSql, null, transaction);
                    try
                    {
                        await unit.RunAsync(connection, transaction);
                        await connection.ExecuteKeptAsync(ReleaseSql, null, transaction);
                    }
                    catch (Exception error) when (!db.Dialect.IsTransient(error))
                    {
                        await connection.ExecuteKeptAsync(RollbackSql, null, transaction);
                        await connection.ExecuteKeptAsync(ReleaseSql, null, transaction);
                        db.DropAfterCommit(transaction, actions);
                        unit.Error = error;
                    }
                }
                await transaction.CommitAsync();
                checkpointer.AfterCommit();
                committed.Writer.TryWrite(new Committed(db.TakeAfterCommit(transaction), group.ToArray()));
                return;
            }
            catch (Exception error) when (attempt < MaxAttempts && db.Dialect.IsTransient(error))
            {
                await DropWriterAsync();
                logger.LogInformation("Transaction group retried after a conflict ({Attempt})", attempt);
                await Task.Delay(Random.Shared.Next(5, 20 * attempt));
            }
            catch (Exception error)
            {
                await DropWriterAsync();
                foreach (var unit in group)
                {
                    db.Observe("failed", unit.Queued);
                    unit.Fail(error);
                }
                return;
            }
        }
    }

    /// <summary>Runs each committed group's work after its commit, then answers its transactions.</summary>
    private async Task FinishAsync()
    {
        await foreach (var group in committed.Reader.ReadAllAsync())
        {
            foreach (var action in group.Actions ?? [])
            {
                // Committed is committed: a fault of in-memory work is logged, never turned into a failed answer.
                try { action(); }
                catch (Exception error) { logger.LogError(error, "Work after a commit failed"); }
            }
            foreach (var unit in group.Units)
            {
                db.Observe(unit.Error is null ? "committed" : "failed", unit.Queued);
                unit.Finish();
            }
        }
    }

    /// <summary>The writer's connection, opened on the first group and after a failed one; only used in the writer's turn.</summary>
    private async Task<DbConnection> WriterAsync()
    {
        // Storage taken out of use refuses writes even on the open connection.
        db.ThrowIfStorageFailed();
        ObjectDisposedException.ThrowIf(closed, this);
        if (connection is not null) return connection;
        var opened = await db.OpenAsync();
        try { await db.Dialect.ReadyForWritingAsync(opened); }
        catch { await opened.DisposeAsync(); throw; }
        KeptStatements.Keep(opened);
        return connection = opened;
    }

    private async Task DropWriterAsync()
    {
        if (connection is not { } dropped) return;
        connection = null;
        KeptStatements.Forget(dropped);
        await dropped.DisposeAsync();
    }

    /// <summary>Closes the writer's connection once no group writes.</summary>
    public async ValueTask DisposeAsync()
    {
        using (await db.Dialect.EnterWriterAsync(CancellationToken.None))
        {
            closed = true;
            await DropWriterAsync();
        }
        committed.Writer.TryComplete();
        await finishing;
    }
}

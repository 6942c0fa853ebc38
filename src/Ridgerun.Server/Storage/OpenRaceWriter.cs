using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Ridgerun.Server;

/// <summary>
/// Writes the races the rival search opens behind its answer: a search queues its race and
/// answers at once; one writer inserts everything queued meanwhile in one transaction, then the
/// next batch. A race report first waits until its player's queued races are written
/// (<see cref="WrittenAsync"/>), so it finds them as if each search had written its own. A race
/// is never in the database before its search chose it, so the report's checks are unchanged;
/// a race lost with the process (a crash between the answer and the write, or a write that
/// failed) is missing and its report refused as any unopened race. Past
/// <see cref="MaxQueued"/> races a search waits for the write, so a slow database slows searches
/// instead of filling memory. Finish times learned from older runs ride along.
/// </summary>
internal sealed class OpenRaceWriter(Func<List<OpenedRace>, List<(string FileName, long FinishMs)>, Task> write, ILogger logger) : IHostedService
{
    /// <summary>The writer of a server: each batch one transaction of the database.</summary>
    public static OpenRaceWriter Of(Database db, RaceRepository races, PoolRepository pools, ILogger logger) =>
        new((opened, finishes) => db.InTransactionAsync(async (c, tx) =>
        {
            await races.OpenAllAsync(c, tx, opened);
            if (finishes.Count > 0) await pools.SetFinishesAsync(c, tx, finishes);
            return 0;
        }), logger);

    internal const int MaxQueued = 4096;
    private readonly Lock gate = new();
    private List<OpenedRace> queued = [];
    private List<(string FileName, long FinishMs)> learned = [];
    // Batches are numbered: the one filling, at most one being written, and all before it done.
    // A player's entry is the number of the batch its newest race went into, so the writer never
    // walks its batch under the gate (searches wait on that gate).
    private long filling = 1, writtenThrough;
    private TaskCompletionSource next = NewBatch();
    private TaskCompletionSource? inWrite;
    private readonly Dictionary<string, long> batchOf = new(StringComparer.Ordinal);
    /// <summary>Entries of written batches are dropped when the table outgrows this (then twice its live size).</summary>
    private int pruneAt = MaxQueued;
    private Task writer = Task.CompletedTask;
    private bool writing;

    private static TaskCompletionSource NewBatch() => new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>Queues the race; the task ends at once, or once it is written when many wait.</summary>
    public Task OpenAsync(OpenedRace race, IEnumerable<(string FileName, long FinishMs)> finishesLearned)
    {
        Task batch;
        bool full;
        lock (gate)
        {
            queued.Add(race);
            learned.AddRange(finishesLearned);
            batch = next.Task;
            batchOf[race.PlayerId] = filling;
            full = queued.Count >= MaxQueued;
            if (!writing)
            {
                writing = true;
                writer = Task.Run(WriteAsync);
            }
        }
        return full ? batch : Task.CompletedTask;
    }

    /// <summary>Ends when every race queued so far for the player is written (or its write failed).</summary>
    public Task WrittenAsync(string playerId)
    {
        lock (gate)
        {
            if (!batchOf.TryGetValue(playerId, out var number) || number <= writtenThrough) return Task.CompletedTask;
            return number == filling ? next.Task : inWrite!.Task;
        }
    }

    private async Task WriteAsync()
    {
        while (true)
        {
            List<OpenedRace> batch;
            List<(string FileName, long FinishMs)> finishes;
            TaskCompletionSource done;
            long number;
            lock (gate)
            {
                if (queued.Count == 0)
                {
                    writing = false;
                    return;
                }
                number = filling++;
                (batch, queued, finishes, learned, done, next) = (queued, [], learned, [], next, NewBatch());
                inWrite = done;
            }
            try
            {
                await write(batch, finishes);
            }
            catch (Exception error)
            {
                // Their reports will be refused as of races never opened; the players search again.
                logger.LogError("{Count} opened races were not written ({Type}: {Message})", batch.Count, error.GetType().Name, error.Message);
            }
            lock (gate)
            {
                writtenThrough = number;
                inWrite = null;
                if (batchOf.Count > pruneAt)
                {
                    foreach (var (player, of) in batchOf)
                        if (of <= writtenThrough) batchOf.Remove(player);
                    pruneAt = Math.Max(MaxQueued, 2 * batchOf.Count);
                }
            }
            done.SetResult();
        }
    }

    public Task StartAsync(CancellationToken cancel) => Task.CompletedTask;

    /// <summary>A stopping server writes what is queued before the database goes.</summary>
    public async Task StopAsync(CancellationToken cancel)
    {
        while (true)
        {
            Task current;
            lock (gate) current = writer;
            if (current.IsCompleted) return;
            await current.WaitAsync(cancel);
        }
    }
}

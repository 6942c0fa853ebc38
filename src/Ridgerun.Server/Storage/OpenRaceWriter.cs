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
    private TaskCompletionSource next = NewBatch();
    /// <summary>Per player with races queued or being written, the batch its newest race is in.</summary>
    private readonly Dictionary<string, Task> pendingOf = new(StringComparer.Ordinal);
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
            pendingOf[race.PlayerId] = batch;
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
        lock (gate) return pendingOf.TryGetValue(playerId, out var batch) ? batch : Task.CompletedTask;
    }

    private async Task WriteAsync()
    {
        while (true)
        {
            List<OpenedRace> batch;
            List<(string FileName, long FinishMs)> finishes;
            TaskCompletionSource done;
            lock (gate)
            {
                if (queued.Count == 0)
                {
                    writing = false;
                    return;
                }
                (batch, queued, finishes, learned, done, next) = (queued, [], learned, [], next, NewBatch());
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
                foreach (var race in batch)
                    if (pendingOf.TryGetValue(race.PlayerId, out var pending) && pending == done.Task) pendingOf.Remove(race.PlayerId);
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

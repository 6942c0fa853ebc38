/*
 * Drives `OpenRaceWriter` with a write the test controls, so that a batch can be held while the
 * test looks at who waits. `OpenAsync` queues a race, the writer passes queued races to the write
 * in batches, and `WrittenAsync` gives a task that ends when that player's races are through.
 * Queueing alone sets the writing going, as no test starts the writer. Checks that something still
 * waits follow a short delay, and waits that must end have a ten-second limit, so a hang becomes a
 * failure.
 */
using Microsoft.Extensions.Logging;

namespace Ridgerun.Server.Tests;

/// <summary>
/// The write behind the rival search: a race report waits for exactly its player's queued races,
/// a failed write lets it go on (to be refused as of no race), and a stopping server writes the queue.
/// </summary>
public sealed class OpenRaceWriterTests
{
    /// <summary>A write that holds each batch until the test lets it go, and records what it was given.</summary>
    private sealed class HeldWrites
    {
        /// <summary>
        /// Also the lock for `Finishes`. The tests read both lists without it, after awaiting a
        /// task that ends only once the write is done.
        /// </summary>
        public readonly List<List<OpenedRace>> Batches = [];
        public readonly List<(string FileName, long FinishMs)> Finishes = [];
        /// <summary>
        /// One release serves all batches: once set, later writes pass straight through.
        /// Continuations run asynchronously so that the writer's code does not run inside the
        /// test's `SetResult` call.
        /// </summary>
        public readonly TaskCompletionSource Release = new(TaskCreationOptions.RunContinuationsAsynchronously);
        /// <summary>Set when the first batch has been taken from the queue.</summary>
        public readonly TaskCompletionSource Taken = new(TaskCreationOptions.RunContinuationsAsynchronously);
        /// <summary>
        /// Must be set before `Release`, as the write reads it after being let go.
        /// </summary>
        public Exception? Failure;

        public async Task WriteAsync(List<OpenedRace> races, List<(string FileName, long FinishMs)> finishes)
        {
            // `TrySetResult`, since this runs for each batch and `SetResult` would throw on the
            // second.
            Taken.TrySetResult();
            await Release.Task;
            lock (Batches)
            {
                Batches.Add(races);
                Finishes.AddRange(finishes);
            }
            if (Failure is { } failure) throw failure;
        }
    }

    /// <summary>
    /// `at` serves as a mark by which a test can recognise a race and check the order.
    /// </summary>
    private static OpenedRace Race(string player, long at = 1) => new(player, "USA", 2, "90000:0;100000:0;110000:0", at);

    private static (OpenRaceWriter, HeldWrites, LogCapture) Writer()
    {
        var held = new HeldWrites();
        var logs = new LogCapture();
        return (new OpenRaceWriter(held.WriteAsync, logs.CreateLogger("races")), held, logs);
    }

    [Fact]
    public async Task A_report_waits_for_its_players_queued_races_and_no_one_elses()
    {
        var (writer, held, _) = Writer();

        // Not awaited, so that the test can see whether the task is complete while the write is
        // still held.
        var answered = writer.OpenAsync(Race("a"), [("old-run", 95_000)]);
        var forA = writer.WrittenAsync("a");
        var forB = writer.WrittenAsync("b");

        Assert.True(answered.IsCompleted, "the search waited for its write");
        Assert.True(forB.IsCompleted, "a player with nothing queued waited");
        // Gives a writer that wrongly lets the report go the time to do so; without the pause the
        // next check could pass too early.
        await Task.Delay(50);
        Assert.False(forA.IsCompleted, "the report went on before its race was written");

        held.Release.SetResult();
        await forA.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Equal("a", Assert.Single(Assert.Single(held.Batches)).PlayerId);
        Assert.Equal(("old-run", 95_000L), Assert.Single(held.Finishes));
        Assert.True(writer.WrittenAsync("a").IsCompleted);
    }

    [Fact]
    public async Task Races_queued_during_a_write_go_in_the_next_batch_in_their_order()
    {
        var (writer, held, _) = Writer();
        await writer.OpenAsync(Race("a", 1), []);
        // Without this wait the next three races could join the first batch, and the expected
        // split would depend on timing.
        await held.Taken.Task.WaitAsync(TimeSpan.FromSeconds(10)); // the first batch is taken and held
        foreach (var (player, at) in new[] { ("b", 2L), ("a", 3L), ("c", 4L) }) await writer.OpenAsync(Race(player, at), []);
        // Player a has a race in the held batch and another in the queue, so this task must cover
        // the later one. When it ends, both batches are recorded.
        var laterA = writer.WrittenAsync("a");

        held.Release.SetResult();
        await laterA.WaitAsync(TimeSpan.FromSeconds(10));

        Assert.Equal([[1L], [2L, 3L, 4L]], held.Batches.Select(b => b.Select(r => r.OpenedAt).ToArray()));
    }

    [Fact]
    public async Task A_failed_write_is_logged_and_does_not_hold_the_report()
    {
        var (writer, held, logs) = Writer();
        // The failure and the release are both set before anything is queued, so the first write
        // fails without being held.
        held.Failure = new InvalidOperationException("disk gone");
        held.Release.SetResult();

        await writer.OpenAsync(Race("a"), []);
        await writer.WrittenAsync("a").WaitAsync(TimeSpan.FromSeconds(10));

        Assert.Contains(logs.Lines, l => l.Contains("1 opened races were not written") && l.Contains("disk gone"));
    }

    [Fact]
    public async Task Past_the_queue_limit_a_search_waits_for_the_write()
    {
        var (writer, held, _) = Writer();
        await writer.OpenAsync(Race("first"), []);
        await held.Taken.Task.WaitAsync(TimeSpan.FromSeconds(10));

        // The first race has left the queue, so these fill it from empty. All but the last are
        // answered at once; the last one brings the queue to `MaxQueued` and has to wait. `ToList`
        // makes the calls here, once each and in order.
        var searches = Enumerable.Range(0, OpenRaceWriter.MaxQueued).Select(i => writer.OpenAsync(Race("p" + i), [])).ToList();

        Assert.All(searches[..^1], s => Assert.True(s.IsCompleted));
        Assert.False(searches[^1].IsCompleted, "a full queue did not slow the search");
        held.Release.SetResult();
        await searches[^1].WaitAsync(TimeSpan.FromSeconds(10));
    }

    [Fact]
    public async Task A_stopping_server_writes_every_queued_race_first()
    {
        var (writer, held, _) = Writer();
        foreach (var p in new[] { "a", "b" }) await writer.OpenAsync(Race(p), []);

        var stopping = writer.StopAsync(CancellationToken.None);
        await Task.Delay(50);
        Assert.False(stopping.IsCompleted, "stopped before the queue was written");
        held.Release.SetResult();
        await stopping.WaitAsync(TimeSpan.FromSeconds(10));

        // The two races may go in one batch or in two, depending on when the writer takes the
        // first, so the batches are flattened and only the order is checked.
        Assert.Equal(["a", "b"], held.Batches.SelectMany(b => b).Select(r => r.PlayerId));
    }

    [Fact]
    public async Task After_thousands_of_players_a_report_still_waits_for_exactly_its_own_race()
    {
        // Each batch waits for its own release, so the test knows which races are written.
        var releases = new System.Collections.Concurrent.ConcurrentQueue<TaskCompletionSource>();
        var written = new List<string>();
        var writer = new OpenRaceWriter(async (races, _) =>
        {
            var release = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            // Queued before it is awaited, since the test can let a batch go only by finding its
            // source here.
            releases.Enqueue(release);
            await release.Task;
            lock (written) written.AddRange(races.Select(r => r.PlayerId));
        }, new LogCapture().CreateLogger("races"));
        // Lets batches go until `done` completes. It has to keep looking, because the writer may
        // hand over its next batch after the queue was found empty.
        async Task WritingAsync(Task done)
        {
            while (!done.IsCompleted)
            {
                while (releases.TryDequeue(out var release)) release.SetResult();
                await Task.Delay(1);
            }
        }
        Task WriteAllAsync(string last) => WritingAsync(writer.WrittenAsync(last));

        // More players than the writer keeps track of before it forgets written batches.
        int players = 2 * OpenRaceWriter.MaxQueued + 100;
        // A full queue makes `OpenAsync` wait for a write, so the batches must be released
        // meanwhile or the loop would hang.
        for (int i = 0; i < players; i++) await WritingAsync(writer.OpenAsync(Race("p" + i), []));
        await WriteAllAsync("p" + (players - 1));
        await writer.OpenAsync(Race("late"), []);
        // p7 already has a written race from the loop. From here nothing releases a batch until
        // the checks are done, so both new races stay unwritten.
        await writer.OpenAsync(Race("p7"), []);

        Assert.True(writer.WrittenAsync("p1").IsCompleted, "a player whose races are written waited");
        Assert.True(writer.WrittenAsync("p" + (players - 1)).IsCompleted, "a player whose races are written waited");
        var late = writer.WrittenAsync("late");
        var again = writer.WrittenAsync("p7");
        await Task.Delay(50);
        Assert.False(late.IsCompleted, "the report went on before its race was written");
        Assert.False(again.IsCompleted, "a player's new race was taken for its written one");

        await WriteAllAsync("late");
        await again.WaitAsync(TimeSpan.FromSeconds(10));
        // Each race is written exactly once: one per player from the loop, plus "late" and the
        // second race of p7.
        Assert.Equal(players + 2, written.Count);
        Assert.Equal(["late", "p7"], written[^2..]);
    }
}

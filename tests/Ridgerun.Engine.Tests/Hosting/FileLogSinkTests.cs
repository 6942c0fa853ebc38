/*
 * Closes a FileLogSink while four threads are writing to it, then checks that no write threw and
 * that the file holds only whole lines. How many of the racing lines get in depends on timing, so
 * the test does not count them.
 */
using Ridgerun.Engine;

namespace Ridgerun.Engine.Tests;

public class FileLogSinkTests
{
    [Fact]
    public void Lines_logged_from_other_threads_while_and_after_it_closes_are_kept_or_dropped_never_thrown()
    {
        var path = Path.Combine(Path.GetTempPath(), $"ridgerun-log-{Guid.NewGuid():N}.log");
        try
        {
            var sink = new FileLogSink(path);
            sink.Write(new LogLine(LogLevel.Info, "before closing"));
            var errors = new System.Collections.Concurrent.ConcurrentQueue<Exception>();
            // Holds the writers back until all are started, so that their writes overlap with
            // Dispose.
            using var go = new ManualResetEventSlim();
            var writers = Enumerable.Range(0, 4).Select(i => new Thread(() =>
            {
                go.Wait();
                for (int n = 0; n < 2_000; n++)
                {
                    // Caught here because an unhandled exception on a thread would end the test
                    // process; the queue carries it to the assert.
                    try { sink.Write(new LogLine(LogLevel.Info, $"writer {i} line {n}")); }
                    catch (Exception error) { errors.Enqueue(error); }
                }
            })).ToList();
            writers.ForEach(t => t.Start());
            go.Set();
            sink.Dispose();
            // The file is read only after every writer has ended.
            writers.ForEach(t => t.Join());
            sink.Write(new LogLine(LogLevel.Warning, "after closing"));

            Assert.Empty(errors);
            var lines = File.ReadAllLines(path);
            Assert.Contains(lines, l => l.EndsWith("INFO before closing", StringComparison.Ordinal));
            Assert.DoesNotContain(lines, l => l.Contains("after closing", StringComparison.Ordinal));
            // Nothing torn: every line written is whole.
            Assert.All(lines, l => Assert.Matches(@"^\d\d:\d\d:\d\d\.\d{3} INFO (before closing|writer \d line \d+)$", l));
        }
        finally { File.Delete(path); }
    }
}

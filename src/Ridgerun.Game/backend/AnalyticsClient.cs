using System.Text.Json.Nodes;
using Ridgerun.Engine;

namespace Ridgerun.Game;

/// <summary>
/// Analytics events, sent to <c>POST /v1/analytics</c> in batches by a background loop, so logging
/// an event never waits for the network. A batch that cannot be sent is tried
/// <see cref="MaxAttempts"/> times with a growing pause and then dropped with one log line; at most
/// <see cref="MaxQueued"/> events wait (the oldest go first). Events wait for a signed-in user.
/// </summary>
public sealed class AnalyticsClient
{
    public const int BatchSize = 20, MaxQueued = 1000, MaxAttempts = 3;

    private readonly BackendHttp http;
    private readonly AuthClient auth;
    private readonly ILogSink log;
    private readonly Lock gate = new();
    private readonly Queue<JsonObject> waiting = new();
    private readonly SemaphoreSlim wake = new(0);
    private readonly CancellationTokenSource stopping = new();
    private Task? loop;

    /// <summary>How long the loop gathers events before it sends a batch that is not full.</summary>
    internal TimeSpan flushInterval = TimeSpan.FromSeconds(2);
    internal TimeSpan retryPause = TimeSpan.FromSeconds(1);

    internal AnalyticsClient(BackendHttp http, AuthClient auth, ILogSink log)
    {
        this.http = http;
        this.auth = auth;
        this.log = log;
    }

    /// <summary>Batches sent and dropped so far (diagnostics and tests).</summary>
    public int sentBatches { get; private set; }
    public int droppedBatches { get; private set; }

    public int pending { get { lock (gate) return waiting.Count; } }

    /// <summary>Queues one event with at most one text parameter.</summary>
    public void LogEvent(string name, string? parameter = null, string? value = null)
    {
        var param = new JsonObject();
        if (parameter is not null) param[parameter] = value ?? "";
        var e = new JsonObject { ["name"] = name, ["param"] = param, ["time"] = http.settings.time.GetUtcNow().ToUnixTimeMilliseconds() };
        bool full;
        lock (gate)
        {
            if (stopping.IsCancellationRequested) return;
            while (waiting.Count >= MaxQueued) waiting.Dequeue();
            waiting.Enqueue(e);
            full = waiting.Count >= BatchSize;
            loop ??= Task.Run(RunAsync);
        }
        if (full) wake.Release();
    }

    private async Task RunAsync()
    {
        var cancel = stopping.Token;
        while (true)
        {
            try { await wake.WaitAsync(flushInterval, cancel).ConfigureAwait(false); }
            catch (OperationCanceledException) { }
            try { await SendWaitingAsync(cancel.IsCancellationRequested ? 1 : MaxAttempts, CancellationToken.None).ConfigureAwait(false); }
            catch (Exception e)
            {
                // The loop outlives any fault of one round.
                log.Write(new LogLine(LogLevel.Warning, $"Analytics: {e.GetType().Name}: {e.Message}"));
            }
            if (cancel.IsCancellationRequested) return;
        }
    }

    private async Task SendWaitingAsync(int attempts, CancellationToken cancel)
    {
        while (true)
        {
            JsonObject[] batch;
            lock (gate) batch = waiting.Take(BatchSize).Select(e => (JsonObject)e.DeepClone()).ToArray();
            if (batch.Length == 0) return;
            var token = await auth.TokenForCallAsync().ConfigureAwait(false);
            if (token is null) return; // nobody signed in yet: the events wait
            var body = new JsonObject { ["events"] = new JsonArray(batch) };
            for (int attempt = 1; ; attempt++)
            {
                try
                {
                    await http.PostJsonAsync("v1/analytics", body, token, cancel).ConfigureAwait(false);
                    sentBatches++;
                    break;
                }
                catch (Exception e)
                {
                    if (attempt >= attempts)
                    {
                        droppedBatches++;
                        log.Write(new LogLine(LogLevel.Warning, $"Analytics: dropped {batch.Length} events after {attempt} attempts ({e.GetType().Name}: {e.Message})"));
                        break;
                    }
                    try { await Task.Delay(retryPause * attempt, stopping.Token).ConfigureAwait(false); }
                    catch (OperationCanceledException) { attempts = attempt + 1; }
                }
            }
            lock (gate)
                for (int i = 0; i < batch.Length && waiting.Count > 0; i++) waiting.Dequeue();
        }
    }

    /// <summary>Ends the loop after one last try to send what waits, within <paramref name="wait"/>.</summary>
    internal void Stop(TimeSpan wait)
    {
        Task? running;
        lock (gate)
        {
            stopping.Cancel();
            running = loop;
        }
        wake.Release();
        try { running?.Wait(wait); } catch (AggregateException) { }
    }
}

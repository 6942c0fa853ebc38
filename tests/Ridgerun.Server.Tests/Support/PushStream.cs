/*
 * Follows a server-sent event stream in the background so that a test can take its events one by
 * one. OpenAsync sends the request, checks the opening line and starts a single reading task,
 * which puts finished events into a channel; NextAsync and TryTake take them out in the order they
 * came. A refused request still gives an object back, with Status set, no reader started and Ended
 * already complete. Disposing cancels the token that the request and the reader share.
 */
using System.Diagnostics;
using System.Net.Http.Headers;
using System.Text.Json.Nodes;
using System.Threading.Channels;

namespace Ridgerun.Server.Tests;

/// <summary>An open <c>GET /v1/push/stream</c>: its events as they arrive, each with the moment it arrived.</summary>
internal sealed class PushStream : IAsyncDisposable
{
    private readonly HttpClient http;
    private readonly CancellationTokenSource stop = new();
    /// <summary>
    /// Nothing completes this channel, so once the server has closed the stream NextAsync still
    /// waits out its whole limit before it fails.
    /// </summary>
    private readonly Channel<(long At, string Id, JsonObject Data)> events = Channel.CreateUnbounded<(long, string, JsonObject)>();
    private Task reading = Task.CompletedTask;

    private PushStream(string url) => http = new HttpClient { BaseAddress = new Uri(url + "/"), Timeout = Timeout.InfiniteTimeSpan };

    public System.Net.HttpStatusCode Status { get; private set; }

    /// <summary>Completes when the server has closed the stream.</summary>
    public Task Ended => reading;

    /// <summary>Opens the stream and waits until the server has taken it (its first comment line).</summary>
    public static async Task<PushStream> OpenAsync(string url, string idToken, string? token, string? lastEventId = null)
    {
        var s = new PushStream(url);
        var request = new HttpRequestMessage(HttpMethod.Get, "v1/push/stream" + (token is null ? "" : "?token=" + Uri.EscapeDataString(token)));
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", idToken);
        if (lastEventId is not null) request.Headers.Add("Last-Event-ID", lastEventId);
        // Returning at the headers is essential: by default SendAsync buffers the whole body,
        // which for an open stream ends only when the server closes it.
        var answer = await s.http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, s.stop.Token);
        s.Status = answer.StatusCode;
        if (!answer.IsSuccessStatusCode) return s;
        var reader = new StreamReader(await answer.Content.ReadAsStreamAsync(s.stop.Token));
        Assert.Equal(": open", await reader.ReadLineAsync(s.stop.Token));
        s.reading = Task.Run(() => s.ReadAsync(reader));
        return s;
    }

    private async Task ReadAsync(StreamReader reader)
    {
        string id = "", data = "";
        try
        {
            while (await reader.ReadLineAsync(stop.Token) is { } line)
            {
                if (line.StartsWith("id: ", StringComparison.Ordinal)) id = line[4..];
                else if (line.StartsWith("data: ", StringComparison.Ordinal)) data = line[6..];
                else if (line.Length == 0 && data.Length > 0)
                {
                    // An event is finished by its blank line, so that is the moment stamped, in
                    // Stopwatch ticks. The id carries over to a later event that has none, while
                    // data is cleared so that a blank line after a comment line does not emit the
                    // same event again.
                    events.Writer.TryWrite((Stopwatch.GetTimestamp(), id, (JsonObject)JsonNode.Parse(data)!));
                    data = "";
                }
            }
        }
        catch (OperationCanceledException) { }
        catch (IOException) { }
    }

    /// <summary>The next event; fails the test when none comes within <paramref name="limit"/>.</summary>
    public async Task<(long At, string Id, JsonObject Data)> NextAsync(TimeSpan limit)
    {
        using var timeout = new CancellationTokenSource(limit);
        try { return await events.Reader.ReadAsync(timeout.Token); }
        catch (OperationCanceledException) { throw new Xunit.Sdk.XunitException($"no push event within {limit.TotalSeconds} s"); }
    }

    public bool TryTake(out JsonObject? data)
    {
        // Does not wait: false means only that nothing is buffered at this moment.
        var got = events.Reader.TryRead(out var e);
        data = got ? e.Data : null;
        return got;
    }

    public async ValueTask DisposeAsync()
    {
        // Cancel first, or the await would last until the server closes the stream. The reader
        // swallows the cancellation, and the client goes last because the reader still uses its
        // response.
        stop.Cancel();
        await reading;
        http.Dispose();
    }
}

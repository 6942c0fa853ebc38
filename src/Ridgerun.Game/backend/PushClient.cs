/*
 * Keeps one server-sent event stream open and turns its events into PushMessage objects for the
 * game. Start launches RunAsync on a pool thread, which opens the stream and hands its body to
 * ReadEventsAsync; each finished event goes through Deliver and Parse, and only the raising of
 * MessageReceived is posted to the main thread. The loop shares lastEventId with the reader so
 * that a new connection can resume. Stop cancels the loop for good, and a Start after it does
 * nothing.
 */
using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Nodes;
using Ridgerun.Engine;

namespace Ridgerun.Game;

/// <summary>
/// Push messaging: this installation's registration token (made once and kept in the backend
/// client's store), topic subscriptions (<c>POST /v1/push/subscribe</c>) and the message stream
/// (<c>GET /v1/push/stream</c>, server-sent events), held open by a background loop that
/// reconnects with a growing pause (up to 30 s) after any failure. Both events are raised on the
/// main thread.
/// </summary>
public sealed class PushClient
{
    private const string TokenKey = "push.token";
    internal static readonly TimeSpan MaxBackoff = TimeSpan.FromSeconds(30);

    private readonly BackendHttp http;
    private readonly AuthClient auth;
    private readonly MainThreadQueue mainThread;
    private readonly ILogSink log;
    private readonly CancellationTokenSource stopping = new();
    /// <summary>
    /// Set once, under the lock on stopping; non-null means Start has already run.
    /// </summary>
    private Task? loop;
    /// <summary>
    /// Touched only by the background loop, so it needs no lock; it lives in memory and starts
    /// empty in each new client.
    /// </summary>
    private string? lastEventId;

    internal TimeSpan firstBackoff = TimeSpan.FromSeconds(1);

    internal PushClient(BackendHttp http, AuthClient auth, EncryptedPrefStore store, MainThreadQueue mainThread, ILogSink log)
    {
        this.http = http;
        this.auth = auth;
        this.mainThread = mainThread;
        this.log = log;
        var token = store.ReadString(TokenKey, "");
        if (token.Length == 0)
        {
            // 32 random bytes become 64 lower-case hex characters, stored at once so that the next
            // launch reads the same token.
            token = Convert.ToHexString(RandomNumberGenerator.GetBytes(32)).ToLowerInvariant();
            store.WriteString(TokenKey, token);
        }
        registrationToken = token;
    }

    public string registrationToken { get; }

    public event EventHandler<MessageReceivedEventArgs>? MessageReceived;
    public event EventHandler<TokenReceivedEventArgs>? TokenReceived;

    /// <summary>Times the stream has been opened (diagnostics and tests).</summary>
    public int connections { get; private set; }

    /// <summary>Reports the registration token and opens the stream; later calls do nothing.</summary>
    public void Start()
    {
        lock (stopping)
        {
            if (loop is not null || stopping.IsCancellationRequested) return;
            loop = Task.Run(RunAsync);
        }
        var token = registrationToken;
        // Reached only by the call that started the loop, so the token is announced at most once.
        mainThread.Post(() => TokenReceived?.Invoke(this, new TokenReceivedEventArgs(token)));
    }

    public Task SubscribeAsync(string topic) => Task.Run(async () =>
    {
        var idToken = await auth.TokenForCallAsync().ConfigureAwait(false);
        await http.PostJsonAsync("v1/push/subscribe", new JsonObject { ["token"] = registrationToken, ["topic"] = topic }, idToken).ConfigureAwait(false);
    });

    /// <summary>A desktop window may always show notifications.</summary>
    public Task<bool> RequestPermissionAsync() => Task.FromResult(true);

    private async Task RunAsync()
    {
        var cancel = stopping.Token;
        var pause = firstBackoff;
        while (!cancel.IsCancellationRequested)
        {
            try
            {
                var idToken = await auth.TokenForCallAsync().ConfigureAwait(false);
                // Without a signed-in token nothing is sent; the loop just pauses and asks again.
                if (idToken is not null)
                {
                    var url = http.UrlOf("v1/push/stream?token=" + Uri.EscapeDataString(registrationToken));
                    // After a reconnect the stream goes on after the last message this client saw.
                    var resume = lastEventId is { } id ? new Dictionary<string, string> { ["Last-Event-ID"] = id } : null;
                    using var answer = await http.SendAsync(HttpMethod.Get, url, null, idToken, stream: true, cancel: cancel, headers: resume).ConfigureAwait(false);
                    connections++;
                    // An opened stream clears the backoff, so when it ends the next attempt comes
                    // after the first pause, not a grown one.
                    pause = firstBackoff;
                    await using var body = await answer.Content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
                    await ReadEventsAsync(new StreamReader(body), cancel).ConfigureAwait(false);
                }
            }
            catch (OperationCanceledException) when (cancel.IsCancellationRequested) { return; }
            catch (Exception e)
            {
                log.Write(new LogLine(LogLevel.Info, $"Push stream: {e.GetType().Name}: {e.Message}; again in {pause.TotalSeconds:0.#} s"));
            }
            try { await Task.Delay(pause, cancel).ConfigureAwait(false); }
            catch (OperationCanceledException) { return; }
            // From 1 s, repeated failures wait 1, 2, 4, 8, 16, then 30 s.
            pause = TimeSpan.FromTicks(Math.Min(MaxBackoff.Ticks, pause.Ticks * 2));
        }
    }

    /// <summary>Server-sent events: "data:" lines up to a blank line make one event, "id:" names it; comments and other fields are skipped.</summary>
    private async Task ReadEventsAsync(StreamReader reader, CancellationToken cancel)
    {
        var data = new System.Text.StringBuilder();
        string? id = null;
        while (await reader.ReadLineAsync(cancel).ConfigureAwait(false) is { } line)
        {
            if (line.Length == 0)
            {
                if (data.Length > 0) Deliver(data.ToString());
                // The id counts only once its event is complete, so an event cut off midway does
                // not move the resume point. It advances even for an unreadable message, which is
                // therefore not asked for again.
                if (id is not null) lastEventId = id;
                data.Clear();
                id = null;
            }
            else if (line.StartsWith("id:", StringComparison.Ordinal))
            {
                id = line[3..].Trim();
            }
            else if (line.StartsWith("data:", StringComparison.Ordinal))
            {
                if (data.Length > 0) data.Append('\n');
                data.Append(line.AsSpan(5).TrimStart(' '));
                // Counts the characters gathered for one event; going over breaks the connection,
                // and RunAsync reconnects after its pause.
                if (data.Length > 64 * 1024) throw new IOException("a push event over 64 KiB");
            }
        }
    }

    /// <summary>
    /// Parses on the loop's thread and swallows bad JSON, so one unreadable message does not cost
    /// the connection.
    /// </summary>
    private void Deliver(string json)
    {
        PushMessage? message;
        try { message = Parse(json); }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            log.Write(new LogLine(LogLevel.Warning, "Push stream: a message that is not readable was skipped"));
            return;
        }
        if (message is null) return;
        mainThread.Post(() => MessageReceived?.Invoke(this, new MessageReceivedEventArgs(message)));
    }

    /// <summary>
    /// Gives null when the root is not a JSON object; parts that are missing or of another kind are
    /// left unset.
    /// </summary>
    internal static PushMessage? Parse(string json)
    {
        if (JsonNode.Parse(json) is not JsonObject o) return null;
        var m = new PushMessage { from = Text(o["from"]) };
        if (o["notification"] is JsonObject n)
        {
            m.notification = new PushNotification { title = Text(n["title"]), body = Text(n["body"]) };
            if (Text(n["channelId"]) is { } channel) m.notification.android = new AndroidNotificationParams { channelId = channel };
        }
        if (Text(o["link"]) is { Length: > 0 } link && Uri.TryCreate(link, UriKind.Absolute, out var uri)) m.link = uri;
        if (o["data"] is JsonObject d)
            foreach (var (key, value) in d)
                if (value is JsonValue) m.data[key] = Text(value) ?? value.ToJsonString();
        return m;
    }

    private static string? Text(JsonNode? node) => node is JsonValue v && v.GetValueKind() == JsonValueKind.String ? (string)v! : null;

    internal void Stop()
    {
        // Takes the same lock as Start, so no loop can start once this has run; it does not wait
        // for a running loop to end.
        lock (stopping) stopping.Cancel();
    }
}

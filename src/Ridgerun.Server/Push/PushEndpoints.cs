/*
 * Serves push messages over HTTP: subscribing a token to a topic, publishing a message as an
 * operator, and streaming stored messages to a caller as server-sent events. The handlers check
 * their input and leave storage to the push repository. A stream first takes a place in
 * OpenStreams, then alternates between reading messages beyond its last id and waiting for the
 * server's push signal or the next heartbeat. The message id doubles as the event id, which lets a
 * client resume where it stopped.
 */
using System.ComponentModel.DataAnnotations;
using System.Text.Json;
using System.Text.Json.Serialization;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Ridgerun.Server;

/// <summary>
/// Push: <c>POST /v1/push/subscribe</c> (a token to a topic), <c>GET /v1/push/stream</c> (server-sent
/// events of the caller's messages) and <c>POST /v1/admin/push</c> (an operator's message to a
/// topic or token, guarded by the <c>AdminKey</c> setting).
/// </summary>
internal static class PushEndpoints
{
    /// <summary>
    /// Messages read per query; a full batch tells the stream that more may be waiting.
    /// </summary>
    private const int BatchSize = 100;
    private const int MaxBodyBytes = 16 * 1024;

    /// <summary>
    /// JsonSerializer does not enforce the validation attributes here or on AdminMessage, so the
    /// handlers repeat those checks themselves. A rule changed in one place must be changed in the
    /// other.
    /// </summary>
    internal sealed class SubscribeRequest
    {
        [JsonPropertyName("token"), RegularExpression(PushPayload.TokenPattern)] public string? Token { get; set; }
        [JsonPropertyName("topic"), RegularExpression(PushPayload.TopicPattern)] public string? Topic { get; set; }
    }

    internal sealed class AdminMessage
    {
        [JsonPropertyName("topic"), RegularExpression(PushPayload.TopicPattern)] public string? Topic { get; set; }
        [JsonPropertyName("token"), RegularExpression(PushPayload.TokenPattern)] public string? Token { get; set; }
        [JsonPropertyName("title"), MaxLength(PushPayload.MaxTitle)] public string? Title { get; set; }
        [JsonPropertyName("body"), MaxLength(PushPayload.MaxBody)] public string? Body { get; set; }
        [JsonPropertyName("link")] public string? Link { get; set; }
        [JsonPropertyName("data")] public Dictionary<string, string>? Data { get; set; }
    }

    internal sealed record Subscribed([property: JsonPropertyName("ok")] bool Ok);

    internal sealed record Published([property: JsonPropertyName("id")] long Id);

    public static void Map(IEndpointRouteBuilder routes)
    {
        routes.MapPost("/v1/push/subscribe", SubscribeAsync).WithTags("push").Accepts<SubscribeRequest>("application/json").Produces<Subscribed>()
            .Fails(StatusCodes.Status400BadRequest, StatusCodes.Status413PayloadTooLarge);
        routes.MapGet("/v1/push/stream", StreamAsync).WithTags("push").Produces<string>(StatusCodes.Status200OK, "text/event-stream")
            .Fails(StatusCodes.Status400BadRequest);
        // No player token here, so the admin key is guessed at most as fast as the admin budget per address allows.
        routes.MapPost("/v1/admin/push", PublishAsync).Operators().RequireRateLimiting(RateLimits.AdminPolicy).WithTags("admin")
            .Accepts<AdminMessage>("application/json").Produces<Published>()
            .Fails(StatusCodes.Status400BadRequest, StatusCodes.Status403Forbidden, StatusCodes.Status413PayloadTooLarge);
    }

    /// <summary>
    /// Gives null both for malformed JSON and for the JSON literal null, so callers must handle
    /// null before they use the request.
    /// </summary>
    private static async Task<T?> ReadJsonAsync<T>(HttpContext context) where T : class
    {
        var body = await RequestBody.ReadAsync(context, MaxBodyBytes);
        try { return JsonSerializer.Deserialize<T>(body); }
        catch (JsonException) { return null; }
    }

    private static IResult Invalid(string message) => ApiErrors.Result(StatusCodes.Status400BadRequest, "INVALID_ARGUMENT", message);

    private static async Task<IResult> SubscribeAsync(HttpContext context, ServerServices services)
    {
        var uid = Caller.RequireUid(context);
        var request = await ReadJsonAsync<SubscribeRequest>(context);
        if (request?.Topic is not { } topic || !PushPayload.Topic().IsMatch(topic)) return Invalid("The topic is not a valid topic name.");
        // Only a token left out of the body falls back on the one saved for the caller; a token
        // that is given but malformed is refused, not replaced.
        var token = request.Token ?? await services.Push.SavedTokenAsync(uid);
        if (token is null || !PushPayload.Token().IsMatch(token)) return Invalid("The registration token is not valid.");
        // A false result is answered as a token the caller may not use, with 403 instead of the
        // 400 of malformed input.
        if (!await services.Push.SubscribeAsync(uid, token, topic, services.NowMillis))
            return ApiErrors.Result(StatusCodes.Status403Forbidden, "PERMISSION_DENIED", PushRepository.ForeignToken);
        return Results.Json(new Subscribed(true));
    }

    private static async Task StreamAsync(HttpContext context, ServerServices services, PushSignal signal, IHostApplicationLifetime lifetime, OpenStreams streams,
        [Query("token"), RegularExpression(PushPayload.TokenPattern)] string? token,
        [Header("Last-Event-ID")] string? lastEventId)
    {
        var uid = Caller.RequireUid(context);
        // The place is taken before the try block, so a refused caller never gives back a place it
        // did not get. A configured limit of zero or less still allows one stream.
        if (!streams.TryEnter(uid, Math.Max(1, services.Options.Push.MaxStreamsPerCaller)))
        {
            await ApiErrors.WriteAsync(context, StatusCodes.Status429TooManyRequests, "RESOURCE_EXHAUSTED", "Too many open push streams for this account.");
            return;
        }
        // The finally block frees the place however the stream ends; without it the caller's count
        // would stay up until new streams were refused.
        try { await StreamForAsync(context, services, signal, lifetime, uid, token, lastEventId); }
        finally { streams.Exit(uid); }
    }

    /// <summary>
    /// Everything that can be refused is checked before the first write, because the status and
    /// headers can't be changed once the response has started. Unlike in SubscribeAsync, an empty
    /// token also falls back on the saved one.
    /// </summary>
    private static async Task StreamForAsync(HttpContext context, ServerServices services, PushSignal signal, IHostApplicationLifetime lifetime, string uid,
        string? givenToken, string? lastEventId)
    {
        var token = givenToken is { Length: > 0 } given ? given : await services.Push.SavedTokenAsync(uid);
        if (token is null || !PushPayload.Token().IsMatch(token))
        {
            await Invalid("The registration token is not valid.").ExecuteAsync(context);
            return;
        }
        // A reconnecting client goes on after the last message it saw; a new one hears what comes next.
        long after = long.TryParse(lastEventId, out var last) && last >= 0
            ? last
            : await services.Push.LastIdAsync();

        // A stopping server ends its open streams at once instead of waiting out the shutdown
        // time-out; the clients reconnect (to this or another instance) and resume by event id.
        using var stream = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, lifetime.ApplicationStopping);
        var cancel = stream.Token;
        var response = context.Response;
        response.ContentType = "text/event-stream";
        response.Headers.CacheControl = "no-cache";
        // Asks a reverse proxy that honours this header not to buffer the response, which would
        // hold events back.
        response.Headers["X-Accel-Buffering"] = "no";
        // A line starting with a colon is a comment in an event stream, which clients ignore.
        // Sending it at once gets the headers out before any message exists.
        await response.WriteAsync(": open\n\n", cancel);
        await response.Body.FlushAsync(cancel);

        // The stream reads the database only when this server's signal says a message may have
        // come (PushPoller or PushListener watch the database for the whole process).
        var heartbeat = TimeSpan.FromSeconds(Math.Max(1, services.Options.Push.HeartbeatSeconds));
        try
        {
            // Time of the last flush of messages or ping, from which the next heartbeat is
            // reckoned. A wake that brings no message for this stream leaves it alone, so pings
            // still come on time.
            var quietSince = DateTime.UtcNow;
            // True when the next turn should read the database: at the start and after a signal,
            // but not after a mere time-out.
            var look = true;
            while (!cancel.IsCancellationRequested)
            {
                // Taken before the read: a message that arrives between the read and the wait then
                // still ends the wait. Taken after it, that signal could be missed and the message
                // left until the next one.
                var wake = signal.Next;
                if (look)
                {
                    var messages = await services.Push.ForStreamAsync(uid, token, after, BatchSize, cancel);
                    foreach (var m in messages)
                    {
                        // The blank line ends the event, so the payload must be a single line.
                        await response.WriteAsync($"id: {m.Id}\ndata: {m.Payload}\n\n", cancel);
                        // Moves on only after the write, so the next read starts behind the last
                        // message written.
                        after = m.Id;
                    }
                    if (messages.Count > 0)
                    {
                        await response.Body.FlushAsync(cancel);
                        quietSince = DateTime.UtcNow;
                        // A full batch is followed by another read without waiting. With 250
                        // messages pending, the reads bring 100, 100 and 50, and only then does
                        // the stream wait.
                        if (messages.Count == BatchSize) continue;
                    }
                }
                // With a heartbeat of 30 s and 12 s of quiet, the wait below lasts at most 18 s.
                var untilPing = heartbeat - (DateTime.UtcNow - quietSince);
                if (untilPing <= TimeSpan.Zero)
                {
                    await response.WriteAsync(": ping\n\n", cancel);
                    await response.Body.FlushAsync(cancel);
                    quietSince = DateTime.UtcNow;
                    untilPing = heartbeat;
                }
                // A signal leads to another read, while a time-out only lets the loop reach the
                // ping. Cancellation passes through to the outer catch and ends the stream.
                try { await wake.WaitAsync(untilPing, cancel); look = true; }
                catch (TimeoutException) { look = false; }
            }
        }
        catch (OperationCanceledException) when (cancel.IsCancellationRequested)
        {
            // The client left or the server is stopping: the stream simply ends.
        }
    }

    private static async Task<IResult> PublishAsync(HttpContext context, ServerServices services, ILogger<PushSignal> logger,
        [Header("X-Admin-Key")] string? adminKey) // checked by the operators' scheme; named for the API document
    {
        var m = await ReadJsonAsync<AdminMessage>(context);
        if (m is null) return Invalid("The body must be a message object.");
        // Equal results mean that both are missing or both are given, and either is refused.
        if ((m.Topic is null) == (m.Token is null)) return Invalid("Give exactly one of topic and token.");
        if (m.Topic is not null && !PushPayload.Topic().IsMatch(m.Topic)) return Invalid("The topic is not a valid topic name.");
        if (m.Token is not null && !PushPayload.Token().IsMatch(m.Token)) return Invalid("The registration token is not valid.");
        if ((m.Title?.Length ?? 0) > PushPayload.MaxTitle || (m.Body?.Length ?? 0) > PushPayload.MaxBody) return Invalid("The title or body is too long.");
        if (m.Link is not null && !(Uri.TryCreate(m.Link, UriKind.Absolute, out var link) && link.Scheme is "https" or "http")) return Invalid("The link must be an http or https address.");
        // JSON can put null into the map's values despite their declared type, so a null counts as
        // length zero here.
        if (m.Data is { } data && (data.Count > PushPayload.MaxDataEntries || data.Any(e => e.Key.Length > 100 || (e.Value?.Length ?? 0) > PushPayload.MaxDataText)))
            return Invalid("The data map is too large.");

        // Built only after all checks have passed; the one payload is stored for the topic or the
        // token, whichever was given.
        var payload = PushPayload.Build(PushPayload.From(m.Topic), m.Title, m.Body, m.Link, m.Data);
        var id = await services.Push.PublishAsync(m.Topic, m.Token, payload, services.NowMillis);
        logger.LogInformation("Admin push message {Id} published", id);
        return Results.Json(new Published(id));
    }
}

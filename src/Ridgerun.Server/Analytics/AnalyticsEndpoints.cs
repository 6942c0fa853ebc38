using System.ComponentModel.DataAnnotations;
using System.Text.Json;
using System.Text.RegularExpressions;
using Dapper;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Logging;

namespace Ridgerun.Server;

/// <summary>
/// <c>POST /v1/analytics</c>: <c>{"events": [{"name": "START_ENGINE", "param": {"USER_NAME": "Ann"}, "time": ms}, ...]}</c>.
/// Events are stored per caller. A batch is capped in bytes and events; a caller's day is capped
/// in events; malformed events (a bad name, more than one parameter) are dropped one by one.
/// </summary>
internal static partial class AnalyticsEndpoints
{
    public const int MaxName = 40, MaxValue = 100;

    internal sealed record Answer(int accepted, int dropped);

    private sealed record Event(string Name, string? Key, string? Value, long Time);

    private const string NamePattern = "^[A-Za-z0-9_]{1,40}$";

    [GeneratedRegex(NamePattern, RegexOptions.CultureInvariant)]
    private static partial Regex Name();

    /// <summary>The batch as documented; the route reads it event by event, dropping the malformed ones.</summary>
    internal sealed record Batch([property: MaxLength(100)] IReadOnlyList<BatchEvent> events);

    internal sealed record BatchEvent([property: RegularExpression(NamePattern)] string name, IReadOnlyDictionary<string, string>? param, long? time);

    public static void Map(IEndpointRouteBuilder routes) =>
        routes.MapPost("/v1/analytics", PostAsync).WithTags("analytics").Accepts<Batch>("application/json").Produces<Answer>()
            .Fails(StatusCodes.Status400BadRequest, StatusCodes.Status413PayloadTooLarge);

    private static async Task<IResult> PostAsync(HttpContext context, ServerServices services, ILogger<AnalyticsSettings> logger)
    {
        var uid = Caller.RequireUid(context);
        var settings = services.Options.Analytics;
        var body = await RequestBody.ReadAsync(context, settings.MaxBatchBytes);
        JsonElement events;
        try
        {
            using var document = JsonDocument.Parse(body);
            if (document.RootElement.ValueKind != JsonValueKind.Object || !document.RootElement.TryGetProperty("events", out var list)
                || list.ValueKind != JsonValueKind.Array)
                throw new JsonException("no events array");
            events = list.Clone();
        }
        catch (JsonException)
        {
            return ApiErrors.Result(StatusCodes.Status400BadRequest, "INVALID_ARGUMENT", "The body must be {\"events\": [...]}.");
        }
        if (events.GetArrayLength() > settings.MaxEventsPerBatch)
            return ApiErrors.Result(StatusCodes.Status400BadRequest, "INVALID_ARGUMENT", $"A batch holds at most {settings.MaxEventsPerBatch} events.");

        var now = services.NowMillis;
        var valid = events.EnumerateArray().Select(e => Read(e, now)).OfType<Event>().ToList();
        var dayStart = now - now % 86_400_000L;
        var stored = await services.Db.InTransactionAsync(async (c, tx) =>
        {
            // The day's count and the insert take turns per player, so parallel batches cannot pass the cap together.
            await services.Db.Dialect.LockAsync(c, tx, "analytics:" + uid);
            var today = await c.ExecuteScalarAsync<long>(
                "SELECT COUNT(*) FROM analytics_events WHERE player_id = @uid AND received_at >= @dayStart", new { uid, dayStart }, tx);
            var room = (int)Math.Max(0, settings.MaxEventsPerDay - today);
            var keep = valid.Take(room).ToList();
            if (keep.Count > 0)
                await c.ExecuteAsync("""
                    INSERT INTO analytics_events (player_id, name, param_key, param_value, client_time, received_at)
                    VALUES (@uid, @Name, @Key, @Value, @Time, @now)
                    """, keep.Select(e => new { uid, e.Name, e.Key, e.Value, e.Time, now }), tx);
            return keep.Count;
        });
        var dropped = events.GetArrayLength() - stored;
        if (dropped > 0) logger.LogInformation("Analytics: {Dropped} of {Total} events dropped", dropped, events.GetArrayLength());
        return Results.Json(new Answer(stored, dropped));
    }

    /// <summary>One event, or null when it is not one: a name, at most one text parameter, a time (the server's when absent or absurd).</summary>
    private static Event? Read(JsonElement e, long now)
    {
        if (e.ValueKind != JsonValueKind.Object) return null;
        if (!e.TryGetProperty("name", out var n) || n.ValueKind != JsonValueKind.String || n.GetString() is not { } name || !Name().IsMatch(name)) return null;
        string? key = null, value = null;
        if (e.TryGetProperty("param", out var p) && p.ValueKind == JsonValueKind.Object)
        {
            var entries = p.EnumerateObject().ToList();
            if (entries.Count > 1) return null;
            if (entries.Count == 1)
            {
                if (!Name().IsMatch(entries[0].Name) || entries[0].Value.ValueKind != JsonValueKind.String) return null;
                key = entries[0].Name;
                value = entries[0].Value.GetString() ?? "";
                if (value.Length > MaxValue) value = value[..MaxValue];
            }
        }
        else if (e.TryGetProperty("param", out p) && p.ValueKind != JsonValueKind.Null) return null;
        // A device clock far off (or a made-up time) is replaced by the arrival time.
        long time = e.TryGetProperty("time", out var t) && t.ValueKind == JsonValueKind.Number && t.TryGetInt64(out var ms) && Math.Abs(ms - now) < 30L * 86_400_000L ? ms : now;
        return new Event(name, key, value, time);
    }
}

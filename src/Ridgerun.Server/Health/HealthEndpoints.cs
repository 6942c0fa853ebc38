using System.Text.Json.Serialization;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Diagnostics.HealthChecks;

namespace Ridgerun.Server;

/// <summary>
/// <c>GET /v1/health/live</c>: the process answers (restart it when it does not).
/// <c>GET /v1/health/ready</c>: the registered health checks, storage among them (send it no traffic while it fails: 503).
/// <c>GET /v1/health</c> stays as the plain liveness answer older clients know.
/// </summary>
internal static class HealthEndpoints
{
    public const string ReadyTag = "ready";

    internal sealed record Report(
        [property: JsonPropertyName("status")] string Status,
        [property: JsonPropertyName("checks")] IReadOnlyDictionary<string, Check> Checks);

    internal sealed record Check(
        [property: JsonPropertyName("status")] string Status,
        [property: JsonPropertyName("detail")] string? Detail);

    internal sealed record Ok([property: JsonPropertyName("ok")] bool Value);

    public static void Map(IEndpointRouteBuilder routes)
    {
        var group = routes.MapGroup("/v1/health").WithTags("health").Open();
        group.MapGet("", () => TypedResults.Ok(new Ok(true)));
        group.MapGet("/live", () => TypedResults.Ok(new Report("Healthy", new Dictionary<string, Check>())));
        // Only readiness writes to storage, so only it is limited (liveness is the game's own reachability probe).
        group.MapGet("/ready", ReadyAsync).RequireRateLimiting(RateLimits.HealthPolicy)
            .Produces<Report>(StatusCodes.Status200OK)
            .Produces<Report>(StatusCodes.Status503ServiceUnavailable);
    }

    private static async Task<IResult> ReadyAsync(HealthCheckService health, HttpContext context)
    {
        var report = await health.CheckHealthAsync(r => r.Tags.Contains(ReadyTag), context.RequestAborted);
        var body = new Report(report.Status.ToString(), report.Entries.ToDictionary(
            e => e.Key, e => new Check(e.Value.Status.ToString(), e.Value.Description)));
        context.Response.Headers.CacheControl = "no-store";
        return Results.Json(body, statusCode: report.Status == HealthStatus.Healthy ? StatusCodes.Status200OK : StatusCodes.Status503ServiceUnavailable);
    }
}

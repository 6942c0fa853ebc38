/*
 * Lets an operator ban or reinstate an account over HTTP. Map puts the operators' policy and a
 * rate limit on the route, so BanAsync runs only for calls that pass both. BanAsync checks the
 * body, stores the new state, then clears this server's kept status for that uid.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Logging;

namespace Ridgerun.Server;

/// <summary>
/// <c>POST /v1/admin/ban</c> <c>{"uid": U, "banned": true}</c>: bans an account (every session
/// ends, every call is refused) or, with <c>false</c>, lets it play again. Operators only.
/// </summary>
internal static class AdminEndpoints
{
    internal sealed class BanRequest
    {
        [JsonPropertyName("uid")] public string? Uid { get; set; }
        [JsonPropertyName("banned")] public bool? Banned { get; set; }
    }

    internal sealed record BanAnswer([property: JsonPropertyName("uid")] string Uid, [property: JsonPropertyName("banned")] bool Banned);

    public static void Map(IEndpointRouteBuilder routes) =>
        routes.MapPost("/v1/admin/ban", BanAsync).Operators().RequireRateLimiting(RateLimits.AdminPolicy).WithTags("admin")
            .Accepts<BanRequest>("application/json").Produces<BanAnswer>()
            .Fails(StatusCodes.Status400BadRequest, StatusCodes.Status404NotFound, StatusCodes.Status413PayloadTooLarge);

    private static async Task<IResult> BanAsync(HttpContext context, ServerServices services, AccountStatus status, ILogger<BanRequest> logger)
    {
        BanRequest? request;
        try { request = JsonSerializer.Deserialize<BanRequest>(await RequestBody.ReadAsync(context, 4096)); }
        catch (JsonException) { request = null; }
        // Banned is nullable so that a body without it, such as {"uid": "a"}, gets 400 instead of
        // counting as false and reinstating the account. Malformed JSON arrives here as null and
        // gets the same answer.
        if (request?.Uid is not { Length: > 0 and <= 64 } uid || request.Banned is not { } banned)
            return ApiErrors.Result(StatusCodes.Status400BadRequest, "INVALID_ARGUMENT", "The body must be {\"uid\": ..., \"banned\": true|false}.");
        if (!await services.Accounts.SetStateAsync(uid, banned ? AccountState.Banned : AccountState.Active, services.NowMillis))
            return ApiErrors.Result(StatusCodes.Status404NotFound, "NOT_FOUND", "No account has this uid.");
        // Must follow the store: if forgotten earlier, a request in between could read the old
        // state and keep it for the cache time.
        status.Forget(uid);
        logger.LogInformation("Admin: account {State}", banned ? "banned" : "reinstated");
        return Results.Json(new BanAnswer(uid, banned));
    }
}

using System.ComponentModel.DataAnnotations;
using System.Text.Json;
using System.Text.Json.Serialization;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Logging;

namespace Ridgerun.Server;

/// <summary>
/// Sign-in: anonymous accounts, the custom-token exchange (a valid ID token for a fresh pair)
/// and refresh. Answers <c>{uid, idToken, refreshToken, expiresIn}</c>.
/// </summary>
internal static class AuthEndpoints
{
    internal sealed class TokenRequest
    {
        [JsonPropertyName("token")] public string? Token { get; set; }
        [JsonPropertyName("refreshToken"), MaxLength(256)] public string? RefreshToken { get; set; }
    }

    internal sealed record SignInAnswer(
        [property: JsonPropertyName("uid")] string Uid,
        [property: JsonPropertyName("idToken")] string IdToken,
        [property: JsonPropertyName("refreshToken")] string RefreshToken,
        [property: JsonPropertyName("expiresIn")] long ExpiresIn);

    public static void Map(IEndpointRouteBuilder routes)
    {
        var group = routes.MapGroup("/v1/auth").RequireRateLimiting(RateLimits.SignInPolicy).WithTags("auth");
        group.MapPost("/anonymous", SignInAnonymouslyAsync).Produces<SignInAnswer>();
        group.MapPost("/token", ExchangeAsync).Accepts<TokenRequest>("application/json").Produces<SignInAnswer>()
            .Fails(StatusCodes.Status400BadRequest, StatusCodes.Status401Unauthorized, StatusCodes.Status413PayloadTooLarge);
    }

    private static async Task<IResult> SignInAnonymouslyAsync(ServerServices services)
    {
        var uid = TokenService.NewUid();
        await services.Accounts.CreateAsync(uid, services.NowMillis);
        return Results.Json(await IssuePairAsync(services, uid));
    }

    private static async Task<IResult> ExchangeAsync(HttpContext context, ServerServices services, ILogger<TokenRequest> logger)
    {
        TokenRequest? request;
        try
        {
            request = await JsonSerializer.DeserializeAsync<TokenRequest>(
                RequestBody.Limited(context, 16 * 1024), cancellationToken: context.RequestAborted);
        }
        catch (Exception error) when (error is JsonException or RequestTooLargeException)
        {
            return ApiErrors.Result(StatusCodes.Status400BadRequest, "INVALID_ARGUMENT", "The body must be {\"token\": ...} or {\"refreshToken\": ...}.");
        }

        string? uid = null;
        if (request?.Token is { Length: > 0 } token)
        {
            uid = await services.Tokens.ValidateAsync(token);
            if (uid is not null && !await services.Accounts.ExistsAsync(uid)) uid = null;
        }
        else if (request?.RefreshToken is { Length: > 0 and <= 256 } refresh)
        {
            uid = await services.Accounts.RedeemRefreshTokenAsync(TokenService.HashRefreshToken(refresh), services.NowMillis);
        }
        else
        {
            return ApiErrors.Result(StatusCodes.Status400BadRequest, "INVALID_ARGUMENT", "The body must be {\"token\": ...} or {\"refreshToken\": ...}.");
        }

        if (uid is null)
        {
            logger.LogWarning("Token exchange refused: invalid or expired {Kind}", request.Token is { Length: > 0 } ? "ID token" : "refresh token");
            return ApiErrors.Result(StatusCodes.Status401Unauthorized, "UNAUTHENTICATED", "The token is not valid. Sign in again.");
        }
        return Results.Json(await IssuePairAsync(services, uid));
    }

    private static async Task<SignInAnswer> IssuePairAsync(ServerServices services, string uid)
    {
        var now = services.NowMillis;
        var refresh = TokenService.NewRefreshToken();
        var expires = now + (long)TimeSpan.FromDays(services.Options.RefreshTokenDays).TotalMilliseconds;
        await services.Accounts.AddRefreshTokenAsync(uid, TokenService.HashRefreshToken(refresh), now, expires);
        return new SignInAnswer(uid, services.Tokens.IssueIdToken(uid), refresh, (long)services.Tokens.Lifetime.TotalSeconds);
    }
}

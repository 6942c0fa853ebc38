/*
 * Serves the sign-in routes under /v1/auth, where a caller gets ID tokens, refresh tokens and
 * recovery secrets. Map ties each route to its handler and rate limit. Anonymous sign-in and
 * recovery both end in OpenSessionAsync, which stores a session and issues its first token pair,
 * while ExchangeAsync works on an existing session and passes refresh tokens on to RefreshAsync.
 * The class holds no state of its own: accounts and sessions are reached through
 * services.Accounts, signing and the token clock through services.Tokens.
 */
using System.ComponentModel.DataAnnotations;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Logging;

namespace Ridgerun.Server;

/// <summary>
/// Sign-in. <c>/anonymous</c> makes an account with its first session and recovery secret;
/// <c>/token</c> refreshes a session (<c>{"refreshToken"}</c>, rotated with a reuse grace) or
/// exchanges an ID token (<c>{"token"}</c>) for one of the same session that expires no later, so
/// an exchange never adds a session, a refresh token or time; <c>/recover</c> opens a new session
/// on the account whose recovery secret the device holds; <c>/recovery-secret</c> gives a signed-in
/// caller a new secret.
/// </summary>
internal static class AuthEndpoints
{
    private const int MaxBodyBytes = 16 * 1024;

    internal sealed class TokenRequest
    {
        [JsonPropertyName("token")] public string? Token { get; set; }
        /// <summary>
        /// JsonSerializer does not enforce MaxLength; the length pattern in ExchangeAsync is what
        /// turns a longer value away, so the two limits must be changed together.
        /// </summary>
        [JsonPropertyName("refreshToken"), MaxLength(256)] public string? RefreshToken { get; set; }
    }

    internal sealed class RecoverRequest
    {
        [JsonPropertyName("uid"), MaxLength(64)] public string? Uid { get; set; }
        [JsonPropertyName("recoverySecret"), MaxLength(256)] public string? RecoverySecret { get; set; }
    }

    /// <summary>
    /// Null members are left out of the JSON: an ID token exchange answers without refreshToken,
    /// and neither an exchange nor a refresh carries recoverySecret. ExpiresIn counts seconds from
    /// the answer, not a point in time.
    /// </summary>
    internal sealed record SignInAnswer(
        [property: JsonPropertyName("uid")] string Uid,
        [property: JsonPropertyName("idToken")] string IdToken,
        [property: JsonPropertyName("refreshToken"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] string? RefreshToken,
        [property: JsonPropertyName("expiresIn")] long ExpiresIn,
        [property: JsonPropertyName("recoverySecret"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] string? RecoverySecret = null);

    internal sealed record RecoverySecretAnswer([property: JsonPropertyName("recoverySecret")] string RecoverySecret);

    public static void Map(IEndpointRouteBuilder routes)
    {
        var group = routes.MapGroup("/v1/auth").WithTags("auth");
        group.MapPost("/anonymous", SignInAnonymouslyAsync).Open().RequireRateLimiting(RateLimits.SignInPolicy).Produces<SignInAnswer>();
        group.MapPost("/recover", RecoverAsync).Open().RequireRateLimiting(RateLimits.SignInPolicy)
            .Accepts<RecoverRequest>("application/json").Produces<SignInAnswer>()
            .Fails(StatusCodes.Status400BadRequest, StatusCodes.Status401Unauthorized, StatusCodes.Status413PayloadTooLarge);
        group.MapPost("/token", ExchangeAsync).Open().RequireRateLimiting(RateLimits.RefreshPolicy)
            .Accepts<TokenRequest>("application/json").Produces<SignInAnswer>()
            .Fails(StatusCodes.Status400BadRequest, StatusCodes.Status401Unauthorized, StatusCodes.Status413PayloadTooLarge);
        // Has no Open(), so the fallback policy demands a signed-in player; NewRecoverySecretAsync
        // relies on that when it calls RequireUid.
        group.MapPost("/recovery-secret", NewRecoverySecretAsync).RequireRateLimiting(RateLimits.RefreshPolicy).Produces<RecoverySecretAnswer>();
    }

    private static IResult Invalid(string message) => ApiErrors.Result(StatusCodes.Status400BadRequest, "INVALID_ARGUMENT", message);

    private static IResult Refused(string message) => ApiErrors.Result(StatusCodes.Status401Unauthorized, "UNAUTHENTICATED", message);

    /// <summary>
    /// Malformed JSON and the JSON literal null both come out as null, so each caller's property
    /// pattern must accept a null request and answer 400. Cancellation by a client that hangs up is
    /// not caught and passes through.
    /// </summary>
    private static async Task<T?> ReadAsync<T>(HttpContext context) where T : class
    {
        try
        {
            return await JsonSerializer.DeserializeAsync<T>(RequestBody.Limited(context, MaxBodyBytes), cancellationToken: context.RequestAborted);
        }
        catch (Exception error) when (error is JsonException or RequestTooLargeException or InvalidOperationException)
        {
            return null;
        }
    }

    private static async Task<IResult> SignInAnonymouslyAsync(ServerServices services)
    {
        var uid = TokenService.NewUid();
        var secret = TokenService.NewRecoverySecret();
        // The account is stored before a session is opened on it, and with the secret's hash only.
        // The clear text exists just in this answer, so a client that loses it has to ask for a
        // new one.
        await services.Accounts.CreateAsync(uid, Hash(secret), services.NowMillis);
        return Results.Json(await OpenSessionAsync(services, uid) with { RecoverySecret = secret });
    }

    private static async Task<IResult> ExchangeAsync(HttpContext context, ServerServices services, AccountStatus status, ILogger<TokenRequest> logger)
    {
        var request = await ReadAsync<TokenRequest>(context);
        // When a body holds both fields, the ID token wins; an empty token falls through to the
        // refresh token. A token without a session id is refused like an invalid one, because the
        // new token has to belong to a session.
        if (request?.Token is { Length: > 0 } token)
        {
            // The answer is a token of the same session that expires when the given one does.
            if (await services.Tokens.ReadAsync(token) is not { SessionId: { } sid } claims || !await status.IsActiveAsync(claims.Uid, sid))
            {
                logger.LogWarning("Token exchange refused: invalid or expired ID token, or its session is closed");
                return Refused("The token is not valid. Sign in again.");
            }
            var now = services.Tokens.Now;
            // Passing claims.Expires keeps the old end: a token with 599.4 seconds left yields
            // another with expiresIn 599. Max covers a token that runs out between the check and
            // this line.
            return Results.Json(new SignInAnswer(claims.Uid, services.Tokens.IssueIdToken(claims.Uid, sid, now, claims.Expires), null,
                (long)Math.Max(0, (claims.Expires - now).TotalSeconds)));
        }
        if (request?.RefreshToken is { Length: > 0 and <= 256 } refresh)
            return await RefreshAsync(services, refresh, logger);
        return Invalid("The body must be {\"token\": ...} or {\"refreshToken\": ...}.");
    }

    private static async Task<IResult> RefreshAsync(ServerServices services, string refresh, ILogger logger)
    {
        var o = services.Options;
        // The store receives the hash of the presented token, plus functions that derive its
        // successor and hash it. SuccessorOf is deterministic, so a retry with the same token
        // leads to the same next token. The grace is passed in milliseconds, so a setting of 30
        // becomes 30000 and a negative one 0.
        var outcome = await services.Accounts.RedeemAsync(TokenService.HashRefreshToken(refresh), () => services.Tokens.SuccessorOf(refresh),
            TokenService.HashRefreshToken, services.NowMillis, Days(o.RefreshTokenDays), Math.Max(0, o.RefreshReuseGraceSeconds) * 1000L);
        switch (outcome)
        {
            case Redemption.Rotated r:
                // Times count from the redemption's IssuedAt, not from the clock, so a retry given
                // the same IssuedAt gets an identical ID token. With a lifetime of 3600 seconds, a
                // retry 20 seconds later is told expiresIn 3580.
                var issued = DateTimeOffset.FromUnixTimeMilliseconds(r.IssuedAt);
                var expires = issued + services.Tokens.Lifetime;
                return Results.Json(new SignInAnswer(r.Uid, services.Tokens.IssueIdToken(r.Uid, r.SessionId, issued, expires), r.NextToken,
                    (long)Math.Max(0, (expires - services.Tokens.Now).TotalSeconds)));
            case Redemption.Reused:
                logger.LogWarning("Refresh refused: a used refresh token came back after the grace; its session is revoked");
                return Refused("This sign-in was ended because its token was used twice. Sign in again.");
            case Redemption.Refused refused:
                logger.LogWarning("Refresh refused: {Reason}", refused.Reason);
                return Refused("The token is not valid. Sign in again.");
            default:
                // A new kind of Redemption without its own case fails here instead of being
                // answered as a sign-in.
                throw new InvalidOperationException("unknown redemption");
        }
    }

    /// <summary>
    /// A device that lost its session proves its account with the secret it kept; it gets a new
    /// session and a new secret (the old one stops working).
    /// </summary>
    private static async Task<IResult> RecoverAsync(HttpContext context, ServerServices services, ILogger<RecoverRequest> logger)
    {
        var request = await ReadAsync<RecoverRequest>(context);
        if (request?.Uid is not { Length: > 0 and <= 64 } uid || request.RecoverySecret is not { Length: > 0 and <= 256 } secret)
            return Invalid("The body must be {\"uid\": ..., \"recoverySecret\": ...}.");
        var stored = await services.Accounts.RecoveryHashAsync(uid);
        var fresh = TokenService.NewRecoverySecret();
        // The order matters: the hash is replaced only after the given secret matched, and a
        // session is opened only after the replacement succeeded. Each way to fail gets the same
        // answer, so the caller cannot tell an unknown uid from a wrong secret.
        if (stored is null || !SameHash(stored, Hash(secret)) || !await services.Accounts.ReplaceRecoveryHashAsync(uid, stored, Hash(fresh)))
        {
            logger.LogWarning("Recovery refused: unknown account, closed account or wrong secret");
            return Refused("This player cannot be recovered on this device.");
        }
        logger.LogInformation("Account recovered with its recovery secret");
        return Results.Json(await OpenSessionAsync(services, uid) with { RecoverySecret = fresh });
    }

    private static async Task<IResult> NewRecoverySecretAsync(HttpContext context, ServerServices services)
    {
        var uid = Caller.RequireUid(context);
        var fresh = TokenService.NewRecoverySecret();
        // Null stands where RecoverAsync passes the stored hash: no old secret is compared, since
        // the signed-in session already identifies the caller.
        if (!await services.Accounts.ReplaceRecoveryHashAsync(uid, null, Hash(fresh))) return Refused("This account is closed.");
        return Results.Json(new RecoverySecretAnswer(fresh));
    }

    private static async Task<SignInAnswer> OpenSessionAsync(ServerServices services, string uid)
    {
        var now = services.NowMillis;
        var sid = TokenService.NewSessionId();
        var refresh = TokenService.NewRefreshToken();
        // Stored before the answer is built, so if the store throws, the client receives no tokens
        // for a session that was not saved.
        await services.Accounts.OpenSessionAsync(uid, sid, TokenService.HashRefreshToken(refresh), now, now + Days(services.Options.RefreshTokenDays));
        return new SignInAnswer(uid, services.Tokens.IssueIdToken(uid, sid), refresh, (long)services.Tokens.Lifetime.TotalSeconds);
    }

    /// <summary>
    /// Milliseconds in the given number of days, never less than one day: 0 gives 86,400,000. The
    /// result is long because 30 days, 2,592,000,000, would overflow an int.
    /// </summary>
    private static long Days(int days) => (long)TimeSpan.FromDays(Math.Max(1, days)).TotalMilliseconds;

    /// <summary>
    /// Recovery secrets share the refresh tokens' SHA-256 hex form, so changing HashRefreshToken
    /// would also stop stored recovery hashes from matching.
    /// </summary>
    private static string Hash(string secret) => TokenService.HashRefreshToken(secret);

    /// <summary>
    /// Takes the same time wherever the first difference lies, which a plain string comparison does
    /// not promise. Texts of unequal length are simply unequal; Hash yields 64 characters.
    /// </summary>
    private static bool SameHash(string a, string b) =>
        CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(a), Encoding.ASCII.GetBytes(b));
}

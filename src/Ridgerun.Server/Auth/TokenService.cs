using System.Security.Claims;
using System.Security.Cryptography;
using Microsoft.IdentityModel.JsonWebTokens;
using Microsoft.IdentityModel.Tokens;

namespace Ridgerun.Server;

/// <summary>What a valid ID token says: whose it is, which session issued it, until when.</summary>
internal sealed record IdTokenClaims(string Uid, string? SessionId, DateTimeOffset Expires)
{
    /// <summary>The caller these claims make, built once for all the token's requests (nothing changes a principal after sign-in).</summary>
    internal ClaimsPrincipal? Principal { get; set; }
}

/// <summary>
/// Issues and checks ID tokens: HMAC-signed JWTs carrying the account's uid and its session.
/// Any server holding the same key accepts a token; a server keeps the claims of the valid tokens
/// it has checked until they expire, so a busy caller's token is checked once, not per request.
/// Refresh tokens are random texts; only their SHA-256 hash is stored. The token that follows a
/// refresh token is derived from it with a key of its own, so a retried refresh can be answered
/// with the same successor without keeping any token in the clear.
/// </summary>
internal sealed class TokenService
{
    internal const string SessionClaim = "sid";

    internal const string Issuer = "ridgerun-backend";
    internal const string Audience = "ridgerun-game";

    private readonly JsonWebTokenHandler handler = new() { SetDefaultTimesOnTokenCreation = false };
    private readonly SymmetricSecurityKey key;
    private readonly SigningCredentials credentials;
    private readonly TimeProvider clock;
    private readonly TimeSpan lifetime;
    private readonly byte[] successorKey;

    public TokenService(byte[] keyBytes, TimeProvider clock, TimeSpan lifetime)
    {
        key = new SymmetricSecurityKey(keyBytes);
        successorKey = HMACSHA256.HashData(keyBytes, System.Text.Encoding.UTF8.GetBytes("ridgerun refresh successor"));
        credentials = new SigningCredentials(key, SecurityAlgorithms.HmacSha256);
        this.clock = clock;
        this.lifetime = lifetime;
    }

    public TimeSpan Lifetime => lifetime;

    public DateTimeOffset Now => clock.GetUtcNow();

    /// <summary>A fresh ID token of the session, valid for the token lifetime.</summary>
    public string IssueIdToken(string uid, string sessionId) => IssueIdToken(uid, sessionId, Now, Now + lifetime);

    /// <summary>
    /// An ID token issued at <paramref name="issuedAt"/>; the same arguments give the same token,
    /// which is how a retried refresh gets the very pair it lost.
    /// </summary>
    public string IssueIdToken(string uid, string sessionId, DateTimeOffset issuedAt, DateTimeOffset expires)
    {
        var at = DateTimeOffset.FromUnixTimeSeconds(issuedAt.ToUnixTimeSeconds()).UtcDateTime;
        return handler.CreateToken(new SecurityTokenDescriptor
        {
            Issuer = Issuer,
            Audience = Audience,
            IssuedAt = at,
            NotBefore = at,
            Expires = DateTimeOffset.FromUnixTimeSeconds(expires.ToUnixTimeSeconds()).UtcDateTime,
            Claims = new Dictionary<string, object> { [JwtRegisteredClaimNames.Sub] = uid, [SessionClaim] = sessionId },
            SigningCredentials = credentials,
        });
    }

    /// <summary>The uid of a valid, unexpired ID token signed with our key; null for anything else.</summary>
    public async Task<string?> ValidateAsync(string token) => (await ReadAsync(token))?.Uid;

    /// <summary>The claims of a valid, unexpired ID token signed with our key; null for anything else.</summary>
    public async Task<IdTokenClaims?> ReadAsync(string token)
    {
        if (string.IsNullOrEmpty(token) || token.Length > 4096) return null;
        if (Known(token, out var known)) return known;
        var claims = await CheckAsync(token);
        if (claims is not null)
        {
            if (valid.Count >= MaxValidKept) valid.Clear(); // bounded: many callers cost a check each again, never memory without end
            valid[token] = claims;
        }
        return claims;
    }

    /// <summary>
    /// Whether the token's check is already known (the claims of a valid token, or null for one
    /// that expired since); no text is made of a token that is looked up this way.
    /// </summary>
    public bool Known(ReadOnlySpan<char> token, out IdTokenClaims? claims)
    {
        claims = null;
        if (!validByText.TryGetValue(token, out var known)) return false;
        if (clock.GetUtcNow() < known.Expires) claims = known;
        else validByText.TryRemove(token, out _, out _);
        return true;
    }

    /// <summary>Valid tokens seen, with their claims: a token is immutable, so its check holds until it expires.</summary>
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, IdTokenClaims> valid = new(StringComparer.Ordinal);
    private System.Collections.Concurrent.ConcurrentDictionary<string, IdTokenClaims>.AlternateLookup<ReadOnlySpan<char>> validByText =>
        valid.GetAlternateLookup<ReadOnlySpan<char>>();
    internal const int MaxValidKept = 50_000;

    private async Task<IdTokenClaims?> CheckAsync(string token)
    {
        var now = clock.GetUtcNow().UtcDateTime;
        var result = await handler.ValidateTokenAsync(token, new TokenValidationParameters
        {
            ValidIssuer = Issuer,
            ValidAudience = Audience,
            IssuerSigningKey = key,
            ValidAlgorithms = [SecurityAlgorithms.HmacSha256],
            RequireSignedTokens = true,
            RequireExpirationTime = true,
            ValidateLifetime = true,
            LifetimeValidator = (notBefore, expires, _, _) =>
                expires is { } end && now < end && (notBefore is not { } start || start <= now + TimeSpan.FromMinutes(1)),
        });
        if (!result.IsValid) return null;
        var uid = result.ClaimsIdentity.FindFirst(JwtRegisteredClaimNames.Sub)?.Value
            ?? result.ClaimsIdentity.FindFirst(ClaimTypes.NameIdentifier)?.Value;
        if (uid is null) return null;
        return new IdTokenClaims(uid, result.ClaimsIdentity.FindFirst(SessionClaim)?.Value, new DateTimeOffset(result.SecurityToken.ValidTo, TimeSpan.Zero));
    }

    public static string NewRefreshToken() => Base64Url(RandomNumberGenerator.GetBytes(32));

    /// <summary>The refresh token that replaces <paramref name="token"/> when it is used.</summary>
    public string SuccessorOf(string token) => Base64Url(HMACSHA256.HashData(successorKey, System.Text.Encoding.UTF8.GetBytes(token)));

    public static string NewSessionId() => Base64Url(RandomNumberGenerator.GetBytes(18));

    /// <summary>A secret that lets its device take its account back without a session.</summary>
    public static string NewRecoverySecret() => Base64Url(RandomNumberGenerator.GetBytes(32));

    public static string HashRefreshToken(string token) =>
        Convert.ToHexString(SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(token)));

    public static string NewUid() => Base64Url(RandomNumberGenerator.GetBytes(18));

    private static string Base64Url(byte[] bytes) =>
        Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}

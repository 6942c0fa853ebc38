using System.Security.Claims;
using System.Security.Cryptography;
using Microsoft.IdentityModel.JsonWebTokens;
using Microsoft.IdentityModel.Tokens;

namespace Ridgerun.Server;

/// <summary>
/// Issues and checks ID tokens: HMAC-signed JWTs carrying the account's uid. Nothing about a
/// token is kept in memory, so any server holding the same key accepts it.
/// Refresh tokens are random texts; only their SHA-256 hash is stored.
/// </summary>
internal sealed class TokenService
{
    internal const string Issuer = "ridgerun-backend";
    internal const string Audience = "ridgerun-game";

    private readonly JsonWebTokenHandler handler = new() { SetDefaultTimesOnTokenCreation = false };
    private readonly SymmetricSecurityKey key;
    private readonly SigningCredentials credentials;
    private readonly TimeProvider clock;
    private readonly TimeSpan lifetime;

    public TokenService(byte[] keyBytes, TimeProvider clock, TimeSpan lifetime)
    {
        key = new SymmetricSecurityKey(keyBytes);
        credentials = new SigningCredentials(key, SecurityAlgorithms.HmacSha256);
        this.clock = clock;
        this.lifetime = lifetime;
    }

    public TimeSpan Lifetime => lifetime;

    public string IssueIdToken(string uid)
    {
        var now = clock.GetUtcNow().UtcDateTime;
        return handler.CreateToken(new SecurityTokenDescriptor
        {
            Issuer = Issuer,
            Audience = Audience,
            IssuedAt = now,
            NotBefore = now,
            Expires = now + lifetime,
            Claims = new Dictionary<string, object> { [JwtRegisteredClaimNames.Sub] = uid },
            SigningCredentials = credentials,
        });
    }

    /// <summary>The uid of a valid, unexpired ID token signed with our key; null for anything else.</summary>
    public async Task<string?> ValidateAsync(string token)
    {
        if (string.IsNullOrEmpty(token) || token.Length > 4096) return null;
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
        return result.ClaimsIdentity.FindFirst(JwtRegisteredClaimNames.Sub)?.Value
            ?? result.ClaimsIdentity.FindFirst(ClaimTypes.NameIdentifier)?.Value;
    }

    public static string NewRefreshToken() => Base64Url(RandomNumberGenerator.GetBytes(32));

    public static string HashRefreshToken(string token) =>
        Convert.ToHexString(SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(token)));

    public static string NewUid() => Base64Url(RandomNumberGenerator.GetBytes(18));

    private static string Base64Url(byte[] bytes) =>
        Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}

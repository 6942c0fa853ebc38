using System.Security.Claims;
using System.Text.Encodings.Web;
using Microsoft.AspNetCore.Authentication;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;

namespace Ridgerun.Server;

/// <summary>
/// The players' scheme: <c>Authorization: Bearer &lt;idToken&gt;</c>. A token signed with our key,
/// unexpired, whose account is active and whose session is open makes its uid the caller. Which
/// routes need a caller is said by each endpoint (see <see cref="Access"/>), never by its path.
/// </summary>
internal sealed class IdTokenAuthentication(
    IOptionsMonitor<AuthenticationSchemeOptions> options, ILoggerFactory loggers, UrlEncoder encoder,
    TokenService tokens, AccountStatus status)
    : AuthenticationHandler<AuthenticationSchemeOptions>(options, loggers, encoder)
{
    public const string SchemeName = "IdToken";
    private const string Bearer = "Bearer ";

    protected override async Task<AuthenticateResult> HandleAuthenticateAsync()
    {
        var header = Request.Headers.Authorization.ToString();
        if (header.Length == 0) return AuthenticateResult.NoResult();
        if (!header.StartsWith(Bearer, StringComparison.OrdinalIgnoreCase)) return AuthenticateResult.Fail("not a bearer token");
        // A token seen before is looked up without copying it out of the header.
        var token = header.AsSpan(Bearer.Length).Trim();
        var claims = tokens.Known(token, out var known) ? known : await tokens.ReadAsync(token.ToString());
        if (claims is null) return AuthenticateResult.Fail("invalid or expired token");
        if (!(status.KnownActive(claims.Uid, claims.SessionId) ?? await status.IsActiveAsync(claims.Uid, claims.SessionId)))
            return AuthenticateResult.Fail("account or session closed");
        return AuthenticateResult.Success(new AuthenticationTicket(claims.Principal ??= PrincipalOf(claims), SchemeName));
    }

    internal static ClaimsPrincipal PrincipalOf(IdTokenClaims claims)
    {
        var identity = new ClaimsIdentity(SchemeName);
        identity.AddClaim(new Claim(Caller.UidClaim, claims.Uid, ClaimValueTypes.String, ClaimsIdentity.DefaultIssuer, ClaimsIdentity.DefaultIssuer, identity));
        if (claims.SessionId is { } sid)
            identity.AddClaim(new Claim(Caller.SessionClaim, sid, ClaimValueTypes.String, ClaimsIdentity.DefaultIssuer, ClaimsIdentity.DefaultIssuer, identity));
        return new ClaimsPrincipal(identity);
    }

    protected override async Task HandleChallengeAsync(AuthenticationProperties properties)
    {
        var result = await HandleAuthenticateOnceSafeAsync();
        Logger.LogWarning("401 {Method} {Path}: {Reason}", Request.Method, Caller.SafePath(Context),
            result.Failure?.Message ?? "no token");
        await ApiErrors.WriteAsync(Context, StatusCodes.Status401Unauthorized, "UNAUTHENTICATED", "Sign-in required: send a valid ID token.");
    }

    protected override Task HandleForbiddenAsync(AuthenticationProperties properties) =>
        ApiErrors.WriteAsync(Context, StatusCodes.Status403Forbidden, "PERMISSION_DENIED", "This route is not open to players.");
}

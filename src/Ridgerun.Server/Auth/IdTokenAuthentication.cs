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
        if (await tokens.ReadAsync(header[Bearer.Length..].Trim()) is not { } claims) return AuthenticateResult.Fail("invalid or expired token");
        if (!await status.IsActiveAsync(claims.Uid, claims.SessionId)) return AuthenticateResult.Fail("account or session closed");

        List<Claim> identity = [new(Caller.UidClaim, claims.Uid)];
        if (claims.SessionId is { } sid) identity.Add(new Claim(Caller.SessionClaim, sid));
        return AuthenticateResult.Success(new AuthenticationTicket(new ClaimsPrincipal(new ClaimsIdentity(identity, SchemeName)), SchemeName));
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

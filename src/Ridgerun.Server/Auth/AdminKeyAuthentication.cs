using System.Security.Claims;
using System.Security.Cryptography;
using System.Text;
using System.Text.Encodings.Web;
using Microsoft.AspNetCore.Authentication;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;

namespace Ridgerun.Server;

/// <summary>
/// The operators' scheme: the header <c>X-Admin-Key</c> equal to the <c>AdminKey</c> setting,
/// compared in constant time. While the setting is unset nobody is an operator.
/// </summary>
internal sealed class AdminKeyAuthentication(
    IOptionsMonitor<AuthenticationSchemeOptions> options, ILoggerFactory loggers, UrlEncoder encoder, BackendOptions backend)
    : AuthenticationHandler<AuthenticationSchemeOptions>(options, loggers, encoder)
{
    public const string SchemeName = "AdminKey";
    public const string Header = "X-Admin-Key";
    internal const string OperatorClaim = "operator";

    protected override Task<AuthenticateResult> HandleAuthenticateAsync()
    {
        var given = Request.Headers[Header].ToString();
        if (!Matches(backend.AdminKey, given)) return Task.FromResult(AuthenticateResult.Fail("wrong or missing admin key"));
        var identity = new ClaimsIdentity([new Claim(OperatorClaim, "yes")], SchemeName);
        return Task.FromResult(AuthenticateResult.Success(new AuthenticationTicket(new ClaimsPrincipal(identity), SchemeName)));
    }

    // Without the key an admin route answers 403, as it always has: it exists, but not for this caller.
    protected override Task HandleChallengeAsync(AuthenticationProperties properties) => RefuseAsync();

    protected override Task HandleForbiddenAsync(AuthenticationProperties properties) => RefuseAsync();

    private Task RefuseAsync()
    {
        Logger.LogWarning("403 {Method} {Path}: wrong or missing admin key", Request.Method, Caller.SafePath(Context));
        return ApiErrors.WriteAsync(Context, StatusCodes.Status403Forbidden, "PERMISSION_DENIED", "The admin key is missing or wrong.");
    }

    /// <summary>Constant-time comparison; no key configured means no admin access at all.</summary>
    internal static bool Matches(string? configured, string given) =>
        configured is { Length: > 0 } key && given.Length > 0
        && CryptographicOperations.FixedTimeEquals(SHA256.HashData(Encoding.UTF8.GetBytes(key)), SHA256.HashData(Encoding.UTF8.GetBytes(given)));
}

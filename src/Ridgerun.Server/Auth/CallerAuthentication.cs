using System.Security.Claims;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Ridgerun.Server;

/// <summary>
/// Every route but sign-in, country lookup and health needs <c>Authorization: Bearer &lt;idToken&gt;</c>.
/// A valid token makes its uid the caller; anything else is answered 401 before any endpoint runs.
/// </summary>
internal sealed class CallerAuthentication(RequestDelegate next, ServerServices services, ILogger<CallerAuthentication> logger)
{
    internal const string UidClaim = "uid";

    // The admin routes check the AdminKey setting instead of a player token.
    private static readonly string[] OpenPrefixes = ["/v1/auth/", "/v1/geo", "/v1/health", "/v1/admin/"];

    /// <summary>Whether a path is served without a player token.</summary>
    internal static bool IsOpen(string path) =>
        !path.StartsWith("/v1/", StringComparison.Ordinal) || OpenPrefixes.Any(p => path.StartsWith(p, StringComparison.Ordinal));

    public async Task InvokeAsync(HttpContext context)
    {
        var path = context.Request.Path.Value ?? "";
        if (IsOpen(path))
        {
            await next(context);
            return;
        }

        var header = context.Request.Headers.Authorization.ToString();
        const string scheme = "Bearer ";
        string? uid = null;
        if (header.StartsWith(scheme, StringComparison.OrdinalIgnoreCase))
            uid = await services.Tokens.ValidateAsync(header[scheme.Length..].Trim());
        if (uid is null)
        {
            logger.LogWarning("401 {Method} {Path}: {Reason}", context.Request.Method, Caller.SafePath(context),
                header.Length == 0 ? "no token" : "invalid or expired token");
            await ApiErrors.WriteAsync(context, StatusCodes.Status401Unauthorized, "UNAUTHENTICATED", "Sign-in required: send a valid ID token.");
            return;
        }

        context.User = new ClaimsPrincipal(new ClaimsIdentity([new Claim(UidClaim, uid)], "Bearer"));
        await next(context);
    }
}

internal static class Caller
{
    public static string? Uid(HttpContext context) => context.User.FindFirst(CallerAuthentication.UidClaim)?.Value;

    public static string RequireUid(HttpContext context) =>
        Uid(context) ?? throw new InvalidOperationException("The route was reached without a signed-in caller.");

    /// <summary>The request path cut short and stripped to plain characters, fit for a log line.</summary>
    public static string SafePath(HttpContext context)
    {
        var path = context.Request.Path.Value ?? "";
        if (path.Length > 80) path = path[..80];
        return new string(path.Select(ch => char.IsAsciiLetterOrDigit(ch) || ch is '/' or '.' or '-' or '_' ? ch : '?').ToArray());
    }
}

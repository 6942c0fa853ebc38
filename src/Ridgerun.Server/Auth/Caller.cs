using Microsoft.AspNetCore.Http;

namespace Ridgerun.Server;

/// <summary>Who is calling, as the authentication left it on the request.</summary>
internal static class Caller
{
    internal const string UidClaim = "uid";
    internal const string SessionClaim = "sid";

    public static string? Uid(HttpContext context) => context.User.FindFirst(UidClaim)?.Value;

    public static string? SessionId(HttpContext context) => context.User.FindFirst(SessionClaim)?.Value;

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

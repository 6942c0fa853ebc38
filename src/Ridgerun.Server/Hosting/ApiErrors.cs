/*
 * Gives endpoints a result to return and other code a direct write to the response, both through
 * the same records so clients parse one shape.
 */
using System.Text.Json.Serialization;
using Microsoft.AspNetCore.Http;

namespace Ridgerun.Server;

/// <summary>Error answers: an HTTP status with <c>{"error": {"status": "CODE", "message": "..."}}</c>.</summary>
internal static class ApiErrors
{
    /// <summary>
    /// Explicit names are needed: ApiDocument.Add clears the naming policy, which would give
    /// "Status".
    /// </summary>
    internal sealed record Detail(
        [property: JsonPropertyName("status")] string Status,
        [property: JsonPropertyName("message")] string Message);

    internal sealed record Body([property: JsonPropertyName("error")] Detail Error);

    public static IResult Result(int httpStatus, string status, string message) =>
        Results.Json(new Body(new Detail(status, message)), statusCode: httpStatus);

    public static Task WriteAsync(HttpContext context, int httpStatus, string status, string message)
    {
        // Must precede the body, whose first write can start the response and freeze the status.
        context.Response.StatusCode = httpStatus;
        return context.Response.WriteAsJsonAsync(new Body(new Detail(status, message)));
    }
}

using System.Text.Json.Serialization;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Ridgerun.Server;

/// <summary><c>GET /v1/geo</c>: <c>{"countryCode": "DE"}</c> for the caller's address; no sign-in needed (the game asks before it signs in).</summary>
internal static class GeoEndpoints
{
    internal sealed record Country([property: JsonPropertyName("countryCode")] string CountryCode);

    public static void Map(IEndpointRouteBuilder routes) =>
        routes.MapGet("/v1/geo", (HttpContext context, GeoLookup geo) =>
            TypedResults.Ok(new Country(geo.CountryOf(context.Connection.RemoteIpAddress))))
            .WithTags("geo")
            .Open().RequireRateLimiting(RateLimits.GeoPolicy); // open to anyone, so limited per address
}

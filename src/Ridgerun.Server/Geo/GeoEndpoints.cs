using System.Text.Json.Serialization;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Ridgerun.Server;

/// <summary>
/// <c>GET /v1/geo[?region=XX]</c>: <c>{"countryCode": "DE"}</c> for the caller; no sign-in needed (the
/// game asks before it signs in), 404 when nothing tells the country. A signed-in caller whose
/// player has no country yet gets the one found.
/// </summary>
internal static class GeoEndpoints
{
    internal sealed record Country([property: JsonPropertyName("countryCode")] string CountryCode);

    public static void Map(IEndpointRouteBuilder routes) =>
        routes.MapGet("/v1/geo", LookUpAsync)
            .WithTags("geo").Produces<Country>().Fails(StatusCodes.Status404NotFound)
            .Open().RequireRateLimiting(RateLimits.GeoPolicy); // open to anyone, so limited per address

    private static async Task<IResult> LookUpAsync(HttpContext context, GeoLookup geo, ServerServices services)
    {
        var request = context.Request;
        var country = geo.CountryOf(context.Connection.RemoteIpAddress, request.Query["region"].ToString(), request.Headers.AcceptLanguage.ToString());
        if (country is null) return ApiErrors.Result(StatusCodes.Status404NotFound, "NOT_FOUND", "No country is known for this caller.");
        if (Caller.Uid(context) is { } uid) await services.Db.InTransactionAsync((c, tx) => services.Players.FillMissingCountryAsync(c, tx, uid, country));
        return TypedResults.Ok(new Country(country));
    }
}

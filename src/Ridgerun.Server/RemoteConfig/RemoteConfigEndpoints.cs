/*
 * Answers the game's configuration request by copying four server options into a record whose
 * attributes fix the JSON names.
 */
using System.Text.Json.Serialization;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Ridgerun.Server;

/// <summary><c>GET /v1/remote-config</c>: the game's remote configuration values as one flat JSON object.</summary>
internal static class RemoteConfigEndpoints
{
    /// <summary>
    /// JsonPropertyName overrides any naming policy of the serializer, so renaming a property here
    /// leaves the JSON keys unchanged.
    /// </summary>
    internal sealed record Values(
        [property: JsonPropertyName("is_leaderboard_first")] bool IsLeaderboardFirst,
        [property: JsonPropertyName("WIN_RATIO")] int WinRatio,
        [property: JsonPropertyName("WIN_FIRST_PLAY_COUNT")] int WinFirstPlayCount,
        [property: JsonPropertyName("NEED_SEND_PLAY_DATA")] bool NeedSendPlayData);

    public static void Map(IEndpointRouteBuilder routes)
    {
        routes.MapGet("/v1/remote-config", (ServerServices services) =>
        {
            // Read on each request, not once at mapping; a new setting must be added to Values and
            // to this call.
            var values = services.Options.RemoteConfig;
            return TypedResults.Ok(new Values(values.IsLeaderboardFirst, values.WinRatio, values.WinFirstPlayCount, values.NeedSendPlayData));
        }).WithTags("config");
    }
}

using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Ridgerun.Server;

/// <summary><c>GET /v1/remote-config</c>: the game's remote configuration values as one flat JSON object.</summary>
internal static class RemoteConfigEndpoints
{
    public static void Map(IEndpointRouteBuilder routes)
    {
        routes.MapGet("/v1/remote-config", (ServerServices services) =>
        {
            var values = services.Options.RemoteConfig;
            return Results.Json(new Dictionary<string, object>
            {
                ["is_leaderboard_first"] = values.IsLeaderboardFirst,
                ["WIN_RATIO"] = values.WinRatio,
                ["WIN_FIRST_PLAY_COUNT"] = values.WinFirstPlayCount,
                ["NEED_SEND_PLAY_DATA"] = values.NeedSendPlayData,
            });
        });
    }
}

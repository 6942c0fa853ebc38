/*
 * Lists the maps and switches the player's current one. A change runs in one transaction that
 * reads the player, records the map as reached if it is new and affordable in points, then selects
 * it. Points are compared but not spent.
 */
using Ridgerun.Game;

namespace Ridgerun.Server;

/// <summary>"getMapList", "changeMap": maps unlock by points and, once reached, stay reached.</summary>
internal static class MapFunctions
{
    public const string NoSuchMap = "This map is not available.";

    public static void Register(FunctionRegistry registry)
    {
        registry.Add<GetMapListRequest, GetMapListResponse>("getMapList",
            (call, request) => Task.FromResult(Refusal.Done(new GetMapListResponse { maps = MapCatalogue.Records(call.Rules, request.version) })));
        registry.Add<ChangeMapRequest, ChangeMapResponse>("changeMap", ChangeMapAsync);
    }

    private static Task<ChangeMapResponse> ChangeMapAsync(FunctionCall call, ChangeMapRequest request)
    {
        // An unknown map is refused before a transaction is opened.
        var map = MapCatalogue.Find(call.Rules, request.mapId);
        if (map is null) return Task.FromResult(Refusal.Of<ChangeMapResponse>(NoSuchMap));
        var s = call.Services;
        return s.Db.InTransactionAsync(async (c, tx) =>
        {
            var player = await s.Players.GetAsync(c, call.Uid, tx);
            if (player is null) return Refusal.Of<ChangeMapResponse>(Refusal.NoPlayer);
            // The points matter only on the first visit. With a map needing 500, a player at 520
            // gets it recorded as reached; after dropping to 450 the same player can still select
            // it.
            if (!await s.Players.ReachedMapAsync(c, call.Uid, map.Id, tx))
            {
                if (player.Point < map.NeedPoints)
                    return Refusal.Of<ChangeMapResponse>($"{map.Name} opens at {map.NeedPoints} points. You have {player.Point}.");
                await s.Players.AddMapAsync(c, tx, call.Uid, map.Id, call.Now);
            }
            await s.Players.SelectMapAsync(c, tx, call.Uid, map.Id);
            return Refusal.Done(new ChangeMapResponse { newMap = map.Id });
        });
    }
}

using Microsoft.Extensions.Logging;
using Ridgerun.Game;

namespace Ridgerun.Server;

/// <summary>"getRivals", "savePlayerPool", "deletePlayerPool": the rival search that opens a race, and the ghost pool's bookkeeping.</summary>
internal static class GhostPoolFunctions
{
    public const int RivalCount = 3;
    public const string NoSuchSlot = "This ghost slot does not exist.";
    public const string NotUploaded = "The run of this slot has not been uploaded.";
    public const string EnoughToday = "You have shared enough runs of this track today.";

    public static void Register(FunctionRegistry registry)
    {
        registry.Add<GetRivalsRequest, GetRivalsResponse>("getRivals", OpenRaceAsync);

        registry.Add<SavePlayerPoolRequest, SavePlayerPoolResponse>("savePlayerPool", (call, request) =>
            call.Services.Db.InTransactionAsync(async (c, tx) =>
            {
                // Only the stored slot counts; the fields the client sends back are not trusted.
                var fileName = request.playerPool?.fileName ?? "";
                var outcome = await call.Services.Pools.PublishAsync(c, tx, fileName, call.Uid, call.Now);
                if (outcome is PoolRepository.PublishOutcome.Published or PoolRepository.PublishOutcome.Private) return Refusal.Done(new SavePlayerPoolResponse());
                if (outcome is PoolRepository.PublishOutcome.PlayerLimit or PoolRepository.PublishOutcome.AddressLimit)
                {
                    call.Logger.LogWarning("Run not published: {Limit}", outcome);
                    return Refusal.Of<SavePlayerPoolResponse>(EnoughToday);
                }
                return await call.Services.Pools.StateAsync(c, fileName, call.Uid, tx) switch
                {
                    PoolState.Reserved => Refusal.Of<SavePlayerPoolResponse>(NotUploaded),
                    PoolState.Published => Refusal.Done(new SavePlayerPoolResponse()),
                    _ => Refusal.Of<SavePlayerPoolResponse>(NoSuchSlot),
                };
            }));

        // Withdrawing a slot also gives up the race waiting for its run.
        registry.Add<DeletePlayerPoolRequest, DeletePlayerPoolResponse>("deletePlayerPool", (call, request) =>
            call.Services.Db.InTransactionAsync(async (c, tx) =>
            {
                var fileName = request.fileName ?? "";
                if (!await call.Services.Pools.DropUnpublishedAsync(c, tx, fileName, call.Uid, request.mapName ?? "", request.trackId))
                    return Refusal.Of<DeletePlayerPoolResponse>(NoSuchSlot);
                await call.Services.Races.ForfeitAsync(c, tx, call.Uid, fileName);
                return Refusal.Done(new DeletePlayerPoolResponse());
            }));
    }

    /// <summary>
    /// Picks the rivals and opens a race with them: their verified finish times, and for each the
    /// draw whether the game may hold its ghost back, told to the game in the slot's randomId.
    /// The game races only when it gets three rivals; with fewer the race has none.
    /// </summary>
    private static async Task<GetRivalsResponse> OpenRaceAsync(FunctionCall call, GetRivalsRequest request)
    {
        var s = call.Services;
        var mapName = request.mapName ?? "";
        var pools = await s.Pools.RivalsAsync(s.Db, call.Uid, mapName, request.trackId, request.point, RivalCount);
        var map = MapCatalogue.Find(call.Rules, mapName);
        if (map is null || !map.Tracks.Contains(request.trackId)) return Refusal.Done(new GetRivalsResponse { playerPools = pools });
        return await s.Db.InTransactionAsync(async (c, tx) =>
        {
            var player = await s.Players.GetAsync(c, call.Uid, tx);
            if (player is null) return Refusal.Done(new GetRivalsResponse { playerPools = pools });
            var config = s.Options.RemoteConfig;
            var rivals = new List<RaceRival>();
            foreach (var pool in pools)
            {
                var holdable = player.PlayCount <= config.WinFirstPlayCount || Random.Shared.Next(0, 100) <= config.WinRatio;
                pool.randomId = RaceRival.RandomIdFor(holdable, Random.Shared);
                rivals.Add(new RaceRival(await FinishOfAsync(s, c, tx, pool.fileName ?? ""), holdable));
            }
            await s.Races.OpenAsync(c, tx, call.Uid, map.Id, request.trackId, RaceRival.Encode(rivals.Count >= RivalCount ? rivals : []), call.Now);
            return Refusal.Done(new GetRivalsResponse { playerPools = pools });
        });
    }

    /// <summary>A rival run's finish time; runs stored before finish times were kept have theirs read from the run once.</summary>
    private static async Task<long> FinishOfAsync(ServerServices s, System.Data.Common.DbConnection c, System.Data.Common.DbTransaction tx, string fileName)
    {
        var kept = await s.Pools.FinishAsync(c, tx, fileName);
        if (kept > 0) return kept;
        if (!GhostRunValidator.TryParse((await s.Pools.StoredRunAsync(c, tx, fileName))?.Text, out var run, out _)) return 0;
        var finish = RaceVerdict.FinishMillis(run);
        await s.Pools.SetFinishAsync(c, tx, fileName, finish);
        return finish;
    }
}

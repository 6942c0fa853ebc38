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
    /// The game races only when it gets three rivals; with fewer the race has none. The rivals are
    /// chosen around the points the server holds for the player, never those the request claims
    /// (a player claiming fewer would race slower ghosts and still be paid for its own tier).
    /// Nothing here waits for the single writer: the rivals and their finish times come from the
    /// rival index, the player's points and count of races from one read, and the race is written
    /// behind the answer (<see cref="OpenRaceWriter"/>).
    /// </summary>
    private static async Task<GetRivalsResponse> OpenRaceAsync(FunctionCall call, GetRivalsRequest request)
    {
        var s = call.Services;
        var mapName = request.mapName ?? "";
        var standing = await s.Db.ReadAsync(c => s.Players.StandingAsync(c, call.Uid));
        var chosen = await s.Pools.RivalsAsync(s.Db, call.Uid, mapName, request.trackId, standing?.Point ?? 0, RivalCount);
        var pools = new List<PlayerPool>(chosen.Count);
        foreach (var r in chosen) pools.Add(r.ToRecord());
        var map = MapCatalogue.Find(call.Rules, mapName);
        // A caller without a player opens no race.
        if (map is null || !map.Tracks.Contains(request.trackId) || standing is null) return Refusal.Done(new GetRivalsResponse { playerPools = pools });
        var config = s.Options.RemoteConfig;
        var firstRaces = standing.PlayCount <= config.WinFirstPlayCount;
        var rivals = new List<RaceRival>(chosen.Count);
        List<(string, long)>? learned = null;
        for (int i = 0; i < chosen.Count; i++)
        {
            var holdable = firstRaces || Random.Shared.Next(0, 100) <= config.WinRatio;
            pools[i].randomId = RaceRival.RandomIdFor(holdable, Random.Shared);
            var finish = chosen[i].FinishMs;
            if (finish <= 0 && (finish = await FinishOfAsync(s, chosen[i].FileName)) > 0)
            {
                chosen[i].FinishMs = finish; // the index's row: the next race reads it from memory
                (learned ??= []).Add((chosen[i].FileName, finish));
            }
            rivals.Add(new RaceRival(finish, holdable, chosen[i].FileName));
        }
        await s.OpenRaces.OpenAsync(new OpenedRace(call.Uid, map.Id, request.trackId, RaceRival.Encode(rivals.Count >= RivalCount ? rivals : []), call.Now), learned ?? []);
        return Refusal.Done(new GetRivalsResponse { playerPools = pools });
    }

    /// <summary>The finish time read from a run stored before finish times were kept, or 0 when it cannot be read.</summary>
    private static async Task<long> FinishOfAsync(ServerServices s, string fileName) =>
        (await s.Db.ReadAsync(c => s.Pools.StoredRunAsync(c, null, fileName)))?.TryParse(out var run) == true
            ? RaceVerdict.FinishMillis(run)
            : 0;
}

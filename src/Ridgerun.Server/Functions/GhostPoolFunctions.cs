using Ridgerun.Game;

namespace Ridgerun.Server;

/// <summary>"getRivals", "savePlayerPool", "deletePlayerPool": the ghost pool's bookkeeping.</summary>
internal static class GhostPoolFunctions
{
    public const int RivalCount = 3;
    public const string NoSuchSlot = "This ghost slot does not exist.";
    public const string NotUploaded = "The run of this slot has not been uploaded.";

    public static void Register(FunctionRegistry registry)
    {
        registry.Add<GetRivalsRequest, GetRivalsResponse>("getRivals", async (call, request) => Refusal.Done(new GetRivalsResponse
        {
            playerPools = await call.Services.Pools.RivalsAsync(call.Services.Db, call.Uid, request.mapName ?? "", request.trackId, request.point, RivalCount),
        }));

        registry.Add<SavePlayerPoolRequest, SavePlayerPoolResponse>("savePlayerPool", (call, request) =>
            call.Services.Db.InTransactionAsync(async (c, tx) =>
            {
                // Only the stored slot counts; the fields the client sends back are not trusted.
                var fileName = request.playerPool?.fileName ?? "";
                if (await call.Services.Pools.PublishAsync(c, tx, fileName, call.Uid, call.Now)) return Refusal.Done(new SavePlayerPoolResponse());
                return await call.Services.Pools.StateAsync(c, fileName, call.Uid, tx) switch
                {
                    PoolState.Reserved => Refusal.Of<SavePlayerPoolResponse>(NotUploaded),
                    PoolState.Published => Refusal.Done(new SavePlayerPoolResponse()),
                    _ => Refusal.Of<SavePlayerPoolResponse>(NoSuchSlot),
                };
            }));

        registry.Add<DeletePlayerPoolRequest, DeletePlayerPoolResponse>("deletePlayerPool", (call, request) =>
            call.Services.Db.InTransactionAsync(async (c, tx) =>
                await call.Services.Pools.DropUnpublishedAsync(c, tx, request.fileName ?? "", call.Uid, request.mapName ?? "", request.trackId)
                    ? Refusal.Done(new DeletePlayerPoolResponse())
                    : Refusal.Of<DeletePlayerPoolResponse>(NoSuchSlot)));
    }
}

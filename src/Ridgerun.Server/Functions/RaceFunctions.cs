using Ridgerun.Game;

namespace Ridgerun.Server;

/// <summary>"gameFinished": the race report, paid by place and tier, all in one transaction.</summary>
internal static class RaceFunctions
{
    public const string BadRace = "This race cannot be counted.";
    public const string TooFast = "Races are being reported too quickly.";
    public const string LockedMap = "This map is still locked.";
    public const string NotYourCar = "You do not own this car.";
    public const int Places = 4;
    public const string Name = "gameFinished";

    public static void Register(FunctionRegistry registry) =>
        registry.Add<GameFinishRequest, GameFinishResponse>(Name, GameFinishedAsync);

    /// <summary>The reward tier of a point total: how many tier thresholds it has passed, less one.</summary>
    public static int Tier(GameRules rules, int point) => rules.TierThresholds.Count(t => t <= point) - 1;

    /// <summary>Diamonds (and as many points) for a place: the base of the place plus the tier bonus, never negative.</summary>
    public static int Reward(GameRules rules, int place, int point) =>
        Math.Max(0, rules.RaceRewards.ElementAtOrDefault(place) + Tier(rules, point) * rules.TierBonus);

    private static Task<GameFinishResponse> GameFinishedAsync(FunctionCall call, GameFinishRequest request)
    {
        var map = MapCatalogue.Find(call.Rules, request.mapName);
        if (map is null || !map.Tracks.Contains(request.trackId) || request.rank is < 0 or >= Places)
            return Task.FromResult(Refusal.Of<GameFinishResponse>(BadRace));
        var s = call.Services;
        return s.Db.InTransactionAsync(async (c, tx) =>
        {
            var player = await s.Players.GetAsync(c, call.Uid, tx);
            if (player is null) return Refusal.Of<GameFinishResponse>(Refusal.NoPlayer);
            if (!await s.Players.ReachedMapAsync(c, call.Uid, map.Id, tx)) return Refusal.Of<GameFinishResponse>(LockedMap);
            if (!await s.Players.OwnsCarAsync(c, call.Uid, request.carId, tx)) return Refusal.Of<GameFinishResponse>(NotYourCar);
            if (player.LastRaceAt > 0 && call.Now - player.LastRaceAt < call.Rules.MinSecondsBetweenRaces * 1000L)
                return Refusal.Of<GameFinishResponse>(TooFast);

            var reward = Reward(call.Rules, request.rank, player.Point);
            await s.Players.PayRaceAsync(c, tx, call.Uid, reward, call.Now);
            await s.RaceReports.AddAsync(c, tx, call.Uid, map.Id, request.trackId, request.rank, request.carId, reward, call.Now);
            await s.Tournaments.AddPointsAsync(c, tx, player.TournamentId, call.Uid, reward, call.Now);

            player.Point += reward;
            var slot = request.needSave == 1
                ? await s.Pools.ReserveAsync(c, tx, player, map.Id, request.trackId, request.carId, call.Now) ?? new PlayerPool()
                : new PlayerPool(); // no userName: the run is not kept (also when the pool holds all the unpublished slots it may)
            return Refusal.Done(new GameFinishResponse
            {
                playerPool = slot,
                earnedStar = reward,
                earnedGem = reward,
                tournament = await s.Tournaments.LoadAsync(c, player.TournamentId, call.Now, tx),
            });
        });
    }
}

using Microsoft.Extensions.Logging;
using Ridgerun.Game;

namespace Ridgerun.Server;

/// <summary>
/// "gameFinished": the report of a race the rival search opened. The report is checked against
/// that race and reserves the slot of its run; the reward, by place and tier, is paid when the
/// run arrives and backs the place (<see cref="RaceSettlement"/>).
/// </summary>
internal static class RaceFunctions
{
    public const string BadRace = "This race cannot be counted.";
    public const string TooFast = "Races are being reported too quickly.";
    public const string NoOpenRace = "There is no race of yours on this track to finish. Search for rivals first.";
    public const string TooSoon = "This race was reported sooner than it can be driven.";
    public const string LockedMap = "This map is still locked.";
    public const string PoolFull = "The server cannot take this race's run right now. Please try again later.";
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

    private static async Task<GameFinishResponse> GameFinishedAsync(FunctionCall call, GameFinishRequest request)
    {
        var map = MapCatalogue.Find(call.Rules, request.mapName);
        if (map is null || !map.Tracks.Contains(request.trackId) || request.rank is < 0 or >= Places)
            return Refusal.Of<GameFinishResponse>(BadRace);
        var s = call.Services;
        // The races this server's rival search opened for the player are written behind its answers.
        await s.OpenRaces.WrittenAsync(call.Uid);
        // What only ever grows (maps reached, cars owned) and the track's fastest published finish
        // is read before the writer's turn: the turn holds only what the report changes.
        var (reached, owns, fastest) = await s.Db.ReadAsync(async c => (
            await s.Players.ReachedMapAsync(c, call.Uid, map.Id),
            await s.Players.OwnsCarAsync(c, call.Uid, request.carId),
            await s.Pools.FastestFinishAsync(c, null, map.Id, request.trackId)));
        var minimum = RaceVerdict.MinimumMillis(call.Rules, map.Id, request.trackId, fastest);
        // Named before the turn: the race names its run's slot in the statement that reports it.
        var fileName = PoolRepository.NewFileName();
        GameFinishResponse answer;
        int reward;
        string tournamentId;
        try
        {
            (answer, reward, tournamentId) = await s.Db.InTransactionAsync(async (c, tx) =>
            {
                if (!reached || !owns)
                    return (Refusal.Of<GameFinishResponse>(await s.Players.GetAsync(c, call.Uid, tx) is null ? Refusal.NoPlayer : !reached ? LockedMap : NotYourCar), 0, "");
                // The player's report is stamped in the statement that reads it; a report refused
                // after that point is rolled back whole (RolledBack), stamp and all.
                var player = await s.Players.StampRaceReportAsync(c, tx, call.Uid, call.Now, call.Rules.MinSecondsBetweenRaces * 1000L);
                if (player is null)
                    return (Refusal.Of<GameFinishResponse>(await s.Players.GetAsync(c, call.Uid, tx) is null ? Refusal.NoPlayer : TooFast), 0, "");

                var reward = Reward(call.Rules, request.rank, player.Point);
                var race = await s.Races.ReportNewestOpenAsync(c, tx, call.Uid, map.Id, request.trackId, call.Now - call.Rules.RaceOpenMinutes * 60_000L,
                    request.rank, request.carId, player.Point, player.TournamentId, fileName, call.Now);
                if (race is null) throw new RolledBack(Refuse(call, NoOpenRace, "no open race"));
                if (call.Now - race.OpenedAt < minimum)
                    throw new RolledBack(Refuse(call, TooSoon, $"{call.Now - race.OpenedAt} ms after the rival search"));

                var keeper = new PlayerRow { Id = call.Uid, UserName = player.UserName, Country = player.Country, Point = player.Point + reward };
                // Without a slot for its run the race could not be paid: it is refused and stays open.
                if (await s.Pools.ReserveAsync(c, tx, keeper, map.Id, request.trackId, request.carId, isPrivate: request.needSave != 1, call.Now, fileName) is not { } slot)
                    throw new RolledBack(Refuse(call, PoolFull, "no unpublished slot left"));
                return (Refusal.Done(new GameFinishResponse { playerPool = slot, earnedStar = reward, earnedGem = reward }), reward, player.TournamentId);
            });
        }
        catch (RolledBack refused)
        {
            return refused.Answer;
        }
        if (answer.status != 1) return answer;

        // The tournament as it stands once this race's run is in (the run follows this answer),
        // read after the commit: the report changes nothing in it.
        var tournament = await s.Db.ReadAsync(c => s.Tournaments.LoadAsync(c, tournamentId, call.Now));
        if (tournament?.isValid == true && tournament.users?.FirstOrDefault(u => u.userId == call.Uid) is { } me) me.point += reward;
        answer.tournament = tournament;
        return answer;
    }

    /// <summary>A refusal found after the report's first write: thrown so that the transaction rolls back whole.</summary>
    private sealed class RolledBack(GameFinishResponse answer) : Exception(answer.message)
    {
        public GameFinishResponse Answer { get; } = answer;
    }

    private static GameFinishResponse Refuse(FunctionCall call, string message, string why)
    {
        call.Logger.LogWarning("Refused gameFinished: {Why}", why);
        return Refusal.Of<GameFinishResponse>(message);
    }
}

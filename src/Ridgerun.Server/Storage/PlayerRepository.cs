using System.Data.Common;
using Dapper;
using Ridgerun.Game;

namespace Ridgerun.Server;

/// <summary>One row of the players table.</summary>
internal sealed class PlayerRow
{
    public string Id { get; set; } = "";
    public string UserName { get; set; } = "";
    public string Country { get; set; } = "";
    public int Diamond { get; set; }
    public int AdsDiamond { get; set; }
    public int Point { get; set; }
    public string TournamentId { get; set; } = "";
    public int NickCount { get; set; }
    public int SCar { get; set; }
    public string SMap { get; set; } = "";
    public int IsAdsRemoved { get; set; }
    public int PlayCount { get; set; }
    public long AchiveCoinTime { get; set; }
    public long LastRaceAt { get; set; }
    /// <summary>Uploaded runs refused as not drivable (docs/backend-rules.md, "Runs that could have been driven").</summary>
    public int RefusedRuns { get; set; }
    public long CreatedAt { get; set; }
}

/// <summary>One place on the leaderboard.</summary>
internal sealed class LeaderRow
{
    public string Id { get; set; } = "";
    public string UserName { get; set; } = "";
    public int Point { get; set; }
    public string Country { get; set; } = "";
}

/// <summary>Players, their cars and their maps. Methods take the caller's transaction.</summary>
internal sealed class PlayerRepository(SqlDialect dialect)
{
    /// <summary>Reads the player; inside a change, also locks its row until the transaction ends.</summary>
    public Task<PlayerRow?> GetAsync(DbConnection c, string id, DbTransaction? tx = null) =>
        c.QuerySingleOrDefaultKeptAsync<PlayerRow>(
            "SELECT * FROM players WHERE id = @id" + (tx is null ? "" : dialect.ForUpdate), new { id }, tx);

    /// <summary>What the rival search reads of its player: the points its rivals are chosen around and its count of races.</summary>
    internal sealed class Standing
    {
        public int Point { get; set; }
        public int PlayCount { get; set; }
    }

    /// <summary>The player's points and count of races, or null when there is no such player.</summary>
    public Task<Standing?> StandingAsync(DbConnection c, string id) =>
        c.QuerySingleOrDefaultKeptAsync<Standing?>("SELECT point, play_count FROM players WHERE id = @id", new { id });

    /// <summary>Adds the player with its first car and map; false when the id already had a player.</summary>
    public async Task<bool> InsertAsync(DbConnection c, DbTransaction tx, PlayerRow p)
    {
        var added = await c.ExecuteKeptAsync("""
            INSERT INTO players (id, user_name, country, diamond, ads_diamond, point, tournament_id, nick_count,
                s_car, s_map, is_ads_removed, play_count, achive_coin_time, created_at)
            VALUES (@Id, @UserName, @Country, @Diamond, @AdsDiamond, @Point, @TournamentId, @NickCount,
                @SCar, @SMap, 0, 0, @AchiveCoinTime, @CreatedAt)
            ON CONFLICT (id) DO NOTHING
            """, p, tx);
        if (added == 0) return false;
        await AddCarAsync(c, tx, p.Id, p.SCar, p.CreatedAt);
        await AddMapAsync(c, tx, p.Id, p.SMap, p.CreatedAt);
        return true;
    }

    public Task<int> AddCarAsync(DbConnection c, DbTransaction tx, string id, int carId, long now) =>
        c.ExecuteKeptAsync("INSERT INTO player_cars (player_id, car_id, acquired_at) VALUES (@id, @carId, @now) ON CONFLICT DO NOTHING",
            new { id, carId, now }, tx);

    public Task<int> AddMapAsync(DbConnection c, DbTransaction tx, string id, string mapId, long now) =>
        c.ExecuteKeptAsync("INSERT INTO player_maps (player_id, map_id, reached_at) VALUES (@id, @mapId, @now) ON CONFLICT DO NOTHING",
            new { id, mapId, now }, tx);

    public async Task<bool> OwnsCarAsync(DbConnection c, string id, int carId, DbTransaction? tx = null) =>
        await c.ExecuteScalarKeptAsync<long>("SELECT COUNT(*) FROM player_cars WHERE player_id = @id AND car_id = @carId", new { id, carId }, tx) > 0;

    public async Task<bool> ReachedMapAsync(DbConnection c, string id, string mapId, DbTransaction? tx = null) =>
        await c.ExecuteScalarKeptAsync<long>("SELECT COUNT(*) FROM player_maps WHERE player_id = @id AND map_id = @mapId", new { id, mapId }, tx) > 0;

    /// <summary>Selects a car the player owns.</summary>
    public Task SelectCarAsync(DbConnection c, DbTransaction tx, string id, int carId) =>
        c.ExecuteKeptAsync("UPDATE players SET s_car = @carId WHERE id = @id", new { id, carId }, tx);

    /// <summary>
    /// Pays <paramref name="price"/> in diamonds (or ad diamonds) for a car, selects it and adds it
    /// to the garage; false, and nothing changed, when the balance is short.
    /// </summary>
    public async Task<bool> BuyCarAsync(DbConnection c, DbTransaction tx, string id, int carId, int price, bool withAdsDiamonds, long now)
    {
        var paid = await c.ExecuteKeptAsync(withAdsDiamonds
                ? "UPDATE players SET ads_diamond = ads_diamond - @price, s_car = @carId WHERE id = @id AND ads_diamond >= @price"
                : "UPDATE players SET diamond = diamond - @price, s_car = @carId WHERE id = @id AND diamond >= @price",
            new { id, carId, price }, tx) == 1;
        if (paid) await AddCarAsync(c, tx, id, carId, now);
        return paid;
    }

    /// <summary>Selects a map the player has reached.</summary>
    public Task SelectMapAsync(DbConnection c, DbTransaction tx, string id, string mapId) =>
        c.ExecuteKeptAsync("UPDATE players SET s_map = @mapId WHERE id = @id", new { id, mapId }, tx);

    /// <summary>Gives the player a nickname of their choice (no renames are owed any more) and their country.</summary>
    public Task RenameAsync(DbConnection c, DbTransaction tx, string id, string name, string country) =>
        c.ExecuteKeptAsync("UPDATE players SET user_name = @name, nick_count = 0, country = @country WHERE id = @id",
            new { id, name, country }, tx);

    /// <summary>Gives a player without a country (created while none was known) the one found now.</summary>
    public Task<int> FillMissingCountryAsync(DbConnection c, DbTransaction tx, string id, string country) =>
        c.ExecuteKeptAsync("UPDATE players SET country = @country WHERE id = @id AND country = 'none'", new { id, country }, tx);

    /// <summary>What a race report reads of its player.</summary>
    internal sealed class Reporter
    {
        public string UserName { get; set; } = "";
        public string Country { get; set; } = "";
        public int Point { get; set; }
        public string TournamentId { get; set; } = "";
    }

    /// <summary>
    /// Notes that the player reports a race now, unless its last report was less than
    /// <paramref name="gapMillis"/> ago, and reads what the report needs of it; null when there is
    /// no such player or it reported too recently (nothing changed then).
    /// </summary>
    public Task<Reporter?> StampRaceReportAsync(DbConnection c, DbTransaction tx, string id, long now, long gapMillis) =>
        c.QuerySingleOrDefaultKeptAsync<Reporter?>("""
            UPDATE players SET last_race_at = @now
            WHERE id = @id AND (last_race_at = 0 OR @now - last_race_at >= @gapMillis)
            RETURNING user_name, country, point, tournament_id
            """, new { id, now, gapMillis }, tx);

    /// <summary>Pays a settled race: the reward in diamonds and as many points, one more race played.</summary>
    public Task PayRaceAsync(DbConnection c, DbTransaction tx, string id, int reward) =>
        c.ExecuteKeptAsync("""
            UPDATE players SET diamond = diamond + @reward, point = point + @reward, play_count = play_count + 1
            WHERE id = @id
            """, new { id, reward }, tx);

    /// <summary>Pays a race's reward once more, in diamonds and as many points.</summary>
    public Task PayRaceAgainAsync(DbConnection c, DbTransaction tx, string id, int amount) =>
        c.ExecuteKeptAsync("UPDATE players SET diamond = diamond + @amount, point = point + @amount WHERE id = @id", new { id, amount }, tx);

    /// <summary>Pays the timed gift when it is due at <paramref name="now"/> and sets the next one; false when it is not due.</summary>
    public async Task<bool> PayGiftAsync(DbConnection c, DbTransaction tx, string id, int amount, long next, long now) =>
        await c.ExecuteKeptAsync("""
            UPDATE players SET diamond = diamond + @amount, achive_coin_time = @next
            WHERE id = @id AND achive_coin_time <= @now
            """, new { id, amount, next, now }, tx) == 1;

    /// <summary>Pays ad diamonds for a watched ad, counted per UTC day; false once the day's <paramref name="cap"/> is reached.</summary>
    public async Task<bool> PayAdDiamondsAsync(DbConnection c, DbTransaction tx, string id, int amount, long day, int cap) =>
        await c.ExecuteKeptAsync("""
            UPDATE players SET
                ads_diamond = ads_diamond + @amount,
                ads_day_count = CASE WHEN ads_day = @day THEN ads_day_count + 1 ELSE 1 END,
                ads_day = @day
            WHERE id = @id AND (ads_day <> @day OR ads_day_count < @cap)
            """, new { id, amount, day, cap }, tx) == 1;

    /// <summary>The players with the most points, first come first; ties keep the order they joined in.</summary>
    public async Task<List<LeaderRow>> LeadersAsync(DbConnection c, int count) =>
        (await c.QueryKeptAsync<LeaderRow>(
            "SELECT id, user_name, point, country FROM players ORDER BY point DESC, created_at, id LIMIT @count", new { count })).ToList();

    public Task<long> CountAsync(DbConnection c) => c.ExecuteScalarKeptAsync<long>("SELECT COUNT(*) FROM players");

    /// <summary>Counts one uploaded run refused as not drivable against the player.</summary>
    public Task<int> CountRefusedRunAsync(DbConnection c, DbTransaction tx, string id) =>
        c.ExecuteKeptAsync("UPDATE players SET refused_runs = refused_runs + 1 WHERE id = @id", new { id }, tx);

    /// <summary>The player as the game's record.</summary>
    public async Task<User> ToUserAsync(DbConnection c, PlayerRow p, DbTransaction? tx = null) => new()
    {
        achiveCoinTime = p.AchiveCoinTime,
        country = p.Country,
        diamond = p.Diamond,
        adsDiamond = p.AdsDiamond,
        point = p.Point,
        tournamentID = p.TournamentId,
        userName = p.UserName,
        nickCount = p.NickCount,
        ownedCars = (await c.QueryKeptAsync<int>("SELECT car_id FROM player_cars WHERE player_id = @Id ORDER BY car_id", p, tx)).ToList(),
        reachedMaps = (await c.QueryKeptAsync<string>("SELECT map_id FROM player_maps WHERE player_id = @Id", p, tx))
            .OrderBy(MapCatalogue.Order).ThenBy(m => m, StringComparer.Ordinal).ToList(),
        sCar = p.SCar,
        sMap = p.SMap,
        isAdsRemoved = p.IsAdsRemoved != 0,
        playCount = p.PlayCount,
    };
}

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
    public long CreatedAt { get; set; }
}

/// <summary>Players, their cars and their maps. Methods take the caller's transaction.</summary>
internal sealed class PlayerRepository(SqlDialect dialect)
{
    /// <summary>Reads the player; inside a change, also locks its row until the transaction ends.</summary>
    public Task<PlayerRow?> GetAsync(DbConnection c, string id, DbTransaction? tx = null) =>
        c.QuerySingleOrDefaultAsync<PlayerRow>(
            "SELECT * FROM players WHERE id = @id" + (tx is null ? "" : dialect.ForUpdate), new { id }, tx);

    /// <summary>Adds the player with its first car and map; false when the id already had a player.</summary>
    public async Task<bool> InsertAsync(DbConnection c, DbTransaction tx, PlayerRow p)
    {
        var added = await c.ExecuteAsync("""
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
        c.ExecuteAsync("INSERT INTO player_cars (player_id, car_id, acquired_at) VALUES (@id, @carId, @now) ON CONFLICT DO NOTHING",
            new { id, carId, now }, tx);

    public Task<int> AddMapAsync(DbConnection c, DbTransaction tx, string id, string mapId, long now) =>
        c.ExecuteAsync("INSERT INTO player_maps (player_id, map_id, reached_at) VALUES (@id, @mapId, @now) ON CONFLICT DO NOTHING",
            new { id, mapId, now }, tx);

    public async Task<bool> OwnsCarAsync(DbConnection c, string id, int carId, DbTransaction? tx = null) =>
        await c.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM player_cars WHERE player_id = @id AND car_id = @carId", new { id, carId }, tx) > 0;

    public async Task<bool> ReachedMapAsync(DbConnection c, string id, string mapId, DbTransaction? tx = null) =>
        await c.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM player_maps WHERE player_id = @id AND map_id = @mapId", new { id, mapId }, tx) > 0;

    /// <summary>
    /// Changes one player's columns by a SET clause of fixed text, only when <paramref name="condition"/>
    /// (fixed text too) holds; values travel as parameters. Returns the rows changed, 0 or 1.
    /// </summary>
    public Task<int> UpdateAsync(DbConnection c, DbTransaction tx, string id, string set, object values, string condition = "1 = 1")
    {
        var parameters = new DynamicParameters(values);
        parameters.Add("playerId", id);
        return c.ExecuteAsync($"UPDATE players SET {set} WHERE id = @playerId AND ({condition})", parameters, tx);
    }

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
        ownedCars = (await c.QueryAsync<int>("SELECT car_id FROM player_cars WHERE player_id = @Id ORDER BY car_id", p, tx)).ToList(),
        reachedMaps = (await c.QueryAsync<string>("SELECT map_id FROM player_maps WHERE player_id = @Id", p, tx))
            .OrderBy(MapCatalogue.Order).ThenBy(m => m, StringComparer.Ordinal).ToList(),
        sCar = p.SCar,
        sMap = p.SMap,
        isAdsRemoved = p.IsAdsRemoved != 0,
        playCount = p.PlayCount,
    };
}

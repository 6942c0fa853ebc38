using System.Data.Common;
using System.Security.Cryptography;
using Dapper;
using Ridgerun.Game;

namespace Ridgerun.Server;

/// <summary>
/// The ghost pool: one row per recorded run. A slot is reserved by a race report, filled by the
/// upload of its run, then published for other players' rival searches.
/// </summary>
internal sealed class PoolRepository
{
    internal const int Reserved = 0;
    internal const int Uploaded = 1;
    internal const int Published = 2;

    private static readonly int[] RivalWindows = [100, 250, 500, 1000, 2500];

    private sealed class PoolRow
    {
        public string FileName { get; set; } = "";
        public string UserName { get; set; } = "";
        public string Country { get; set; } = "";
        public int Point { get; set; }
        public string MapName { get; set; } = "";
        public int TrackId { get; set; }
        public int RandomId { get; set; }
        public int CarId { get; set; }
    }

    public async Task<PlayerPool> ReserveAsync(DbConnection c, DbTransaction tx, PlayerRow player, string mapName, int trackId, int carId, long now)
    {
        // Slots whose upload never came are dropped after an hour.
        await c.ExecuteAsync("DELETE FROM player_pools WHERE player_id = @Id AND state = 0 AND created_at < @before",
            new { player.Id, before = now - 3_600_000 }, tx);
        var slot = new PlayerPool
        {
            userName = player.UserName,
            country = player.Country,
            point = player.Point,
            fileName = Convert.ToHexString(RandomNumberGenerator.GetBytes(16)).ToLowerInvariant(),
            mapName = mapName,
            trackId = trackId,
            randomId = RandomNumberGenerator.GetInt32(1, int.MaxValue),
            carId = carId,
        };
        await c.ExecuteAsync("""
            INSERT INTO player_pools (file_name, player_id, user_name, country, point, map_name, track_id, random_id, car_id, state, created_at)
            VALUES (@fileName, @playerId, @userName, @country, @point, @mapName, @trackId, @randomId, @carId, 0, @now)
            """, new { slot.fileName, playerId = player.Id, slot.userName, slot.country, slot.point, slot.mapName, slot.trackId, slot.randomId, slot.carId, now }, tx);
        return slot;
    }

    /// <summary>Stores the uploaded run of the caller's reserved or uploaded slot; false when there is no such slot.</summary>
    public async Task<bool> StoreUploadAsync(DbConnection c, string fileName, string playerId, string content) =>
        await c.ExecuteAsync(
            "UPDATE player_pools SET content = @content, state = 1 WHERE file_name = @fileName AND player_id = @playerId AND state IN (0, 1)",
            new { fileName, playerId, content }) == 1;

    /// <summary>The stored run of a published slot.</summary>
    public Task<string?> PublishedContentAsync(DbConnection c, string fileName) =>
        c.QuerySingleOrDefaultAsync<string?>("SELECT content FROM player_pools WHERE file_name = @fileName AND state = 2", new { fileName });

    public async Task<int?> StateAsync(DbConnection c, string fileName, string playerId) =>
        await c.QuerySingleOrDefaultAsync<int?>("SELECT state FROM player_pools WHERE file_name = @fileName AND player_id = @playerId",
            new { fileName, playerId });

    public async Task<bool> PublishAsync(DbConnection c, string fileName, string playerId, long now) =>
        await c.ExecuteAsync("UPDATE player_pools SET state = 2, published_at = @now WHERE file_name = @fileName AND player_id = @playerId AND state = 1",
            new { fileName, playerId, now }) == 1;

    public async Task<bool> DropUnpublishedAsync(DbConnection c, string fileName, string playerId, string mapName, int trackId) =>
        await c.ExecuteAsync("""
            DELETE FROM player_pools
            WHERE file_name = @fileName AND player_id = @playerId AND map_name = @mapName AND track_id = @trackId AND state < 2
            """, new { fileName, playerId, mapName, trackId }) == 1;

    /// <summary>
    /// Up to <paramref name="count"/> published runs of the track by other players, picked at
    /// random among those nearest the caller's points: the window widens until it holds enough.
    /// </summary>
    public async Task<List<PlayerPool>> RivalsAsync(DbConnection c, string callerId, string mapName, int trackId, int point, int count)
    {
        var args = new { callerId, mapName, trackId, point, count, window = 0 };
        const string where = "map_name = @mapName AND track_id = @trackId AND state = 2 AND player_id <> @callerId";
        var window = int.MaxValue;
        foreach (var w in RivalWindows)
        {
            var inside = await c.ExecuteScalarAsync<long>($"SELECT COUNT(*) FROM player_pools WHERE {where} AND ABS(point - @point) <= @window",
                args with { window = w });
            if (inside >= count) { window = w; break; }
        }
        // Inside a window that holds enough, any run will do; past the widest one, the nearest win.
        var pick = window == int.MaxValue
            ? $"SELECT * FROM player_pools WHERE {where} ORDER BY ABS(point - @point), RANDOM() LIMIT @count"
            : $"SELECT * FROM player_pools WHERE {where} AND ABS(point - @point) <= @window ORDER BY RANDOM() LIMIT @count";
        var rows = await c.QueryAsync<PoolRow>(pick, args with { window = window });
        return rows.Select(r => new PlayerPool
        {
            userName = r.UserName, country = r.Country, point = r.Point, fileName = r.FileName,
            mapName = r.MapName, trackId = r.TrackId, randomId = r.RandomId, carId = r.CarId,
        }).ToList();
    }
}

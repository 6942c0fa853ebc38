using System.Data.Common;
using Dapper;

namespace Ridgerun.Server;

/// <summary>A counted race as it was paid: the latest one may be paid once more after an ad.</summary>
internal sealed class RaceReportRow
{
    public long Id { get; set; }
    public int Place { get; set; }
    public int EarnedGem { get; set; }
    public int Doubled { get; set; }
    public long CreatedAt { get; set; }
}

/// <summary>The races each player reported and what they were paid. Methods take the caller's transaction.</summary>
internal sealed class RaceReportRepository
{
    /// <summary>Records a paid race; the reward is paid in diamonds and as many points (stars).</summary>
    public Task AddAsync(DbConnection c, DbTransaction tx, string playerId, string mapName, int trackId, int place, int carId, int reward, long now) =>
        c.ExecuteAsync("""
            INSERT INTO race_reports (player_id, map_name, track_id, place, car_id, earned_gem, earned_star, created_at)
            VALUES (@playerId, @mapName, @trackId, @place, @carId, @reward, @reward, @now)
            """, new { playerId, mapName, trackId, place, carId, reward, now }, tx);

    /// <summary>The player's latest race, or null before the first.</summary>
    public Task<RaceReportRow?> LatestAsync(DbConnection c, DbTransaction tx, string playerId) =>
        c.QuerySingleOrDefaultAsync<RaceReportRow?>(
            "SELECT id, place, earned_gem, doubled, created_at FROM race_reports WHERE player_id = @playerId ORDER BY id DESC LIMIT 1",
            new { playerId }, tx);

    /// <summary>Marks a race as paid twice; false when it already was.</summary>
    public async Task<bool> MarkDoubledAsync(DbConnection c, DbTransaction tx, long id) =>
        await c.ExecuteAsync("UPDATE race_reports SET doubled = 1 WHERE id = @id AND doubled = 0", new { id }, tx) == 1;
}

using System.Data.Common;
using Dapper;

namespace Ridgerun.Server;

/// <summary>The races each player was paid for, as they were settled. Methods take the caller's transaction.</summary>
internal sealed class RaceReportRepository
{
    /// <summary>Records a paid race; the reward is paid in diamonds and as many points (stars).</summary>
    public Task AddAsync(DbConnection c, DbTransaction tx, string playerId, string mapName, int trackId, int place, int carId, int reward, long now) =>
        c.ExecuteKeptAsync("""
            INSERT INTO race_reports (player_id, map_name, track_id, place, car_id, earned_gem, earned_star, created_at)
            VALUES (@playerId, @mapName, @trackId, @place, @carId, @reward, @reward, @now)
            """, new { playerId, mapName, trackId, place, carId, reward, now }, tx);
}

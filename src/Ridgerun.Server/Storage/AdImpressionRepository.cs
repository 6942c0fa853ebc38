using System.Data.Common;
using Dapper;

namespace Ridgerun.Server;

/// <summary>
/// Rewarded ad impressions: recorded when the game starts one, claimed once when it has run its
/// full length. Methods take the caller's transaction.
/// </summary>
internal sealed class AdImpressionRepository(SqlDialect dialect)
{
    /// <summary>Unclaimed impressions a player keeps; starting more drops the oldest.</summary>
    public const int MaxOpenPerPlayer = 5;

    /// <summary>Records the start of an impression of the rewarded unit <paramref name="kind"/>.</summary>
    public async Task StartAsync(DbConnection c, DbTransaction tx, string playerId, string kind, long now)
    {
        await c.ExecuteAsync("""
            DELETE FROM ad_impressions WHERE player_id = @playerId AND id NOT IN (
                SELECT id FROM ad_impressions WHERE player_id = @playerId AND claimed = 0 ORDER BY id DESC LIMIT @keep)
            """, new { playerId, keep = MaxOpenPerPlayer - 1 }, tx);
        await c.ExecuteAsync("INSERT INTO ad_impressions (player_id, kind, started_at) VALUES (@playerId, @kind, @now)",
            new { playerId, kind, now }, tx);
    }

    /// <summary>
    /// Claims the caller's oldest unclaimed impression (of either rewarded unit) that started between
    /// <paramref name="earliest"/> and <paramref name="latest"/> (it has run its full length);
    /// false when there is none.
    /// </summary>
    public async Task<bool> ClaimAsync(DbConnection c, DbTransaction tx, string playerId, long earliest, long latest)
    {
        var id = await c.QuerySingleOrDefaultAsync<long?>("""
            SELECT id FROM ad_impressions WHERE player_id = @playerId AND claimed = 0
              AND started_at >= @earliest AND started_at <= @latest ORDER BY started_at LIMIT 1
            """ + dialect.ForUpdate, new { playerId, earliest, latest }, tx);
        return id is { } found &&
            await c.ExecuteAsync("UPDATE ad_impressions SET claimed = 1 WHERE id = @found AND claimed = 0", new { found }, tx) == 1;
    }
}

using System.Data.Common;
using Dapper;

namespace Ridgerun.Server;

/// <summary>
/// <see cref="PoolRetention"/> as one query: which published runs of a track fall beyond the kept
/// ones, chosen inside the database, so a publish on a full track reads the one or two file names
/// to delete instead of every run of the track. Same order, same ties (names compared byte by
/// byte), same protection of the seeded runs; <c>TrackRetentionTests</c> hold the two together.
/// </summary>
internal static class TrackRetention
{
    private static string Sql(SqlDialect? dialect)
    {
        var ordinal = dialect?.OrdinalCollation ?? "";
        return $"""
            SELECT file_name FROM (
                SELECT file_name, published_at,
                    CASE WHEN substr(player_id, 1, @prefixLength) = @prefix AND (
                            SELECT COUNT(DISTINCT player_id) FROM player_pools
                            WHERE map_name = @mapName AND track_id = @trackId AND state = @Published AND substr(player_id, 1, @prefixLength) <> @prefix) < @seededUntilPlayers
                        THEN -1
                        ELSE ROW_NUMBER() OVER (PARTITION BY player_id ORDER BY published_at DESC, file_name{ordinal} DESC) - 1
                    END AS round
                FROM player_pools WHERE map_name = @mapName AND track_id = @trackId AND state = @Published) ranked
            ORDER BY round, published_at DESC, file_name{ordinal} DESC
            LIMIT @all OFFSET @keep
            """;
    }

    /// <summary>The file names of the track's published runs beyond the <paramref name="keep"/> kept ones.</summary>
    public static async Task<List<string>> BeyondAsync(DbConnection c, DbTransaction? tx, SqlDialect? dialect, string mapName, int trackId, int keep, int seededUntilPlayers) =>
        await c.QueryKeptAsync<string>(Sql(dialect), Values(mapName, trackId, keep, seededUntilPlayers), tx);

    /// <summary>Deletes the track's published runs beyond the <paramref name="keep"/> kept ones in one statement; how many went.</summary>
    public static Task<int> DeleteBeyondAsync(DbConnection c, DbTransaction tx, SqlDialect? dialect, string mapName, int trackId, int keep, int seededUntilPlayers) =>
        c.ExecuteKeptAsync(DeleteSql(dialect), Values(mapName, trackId, keep, seededUntilPlayers), tx);

    // Made once per collation: a kept statement is found by its text.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, string> deletes = new(StringComparer.Ordinal);

    private static string DeleteSql(SqlDialect? dialect) =>
        deletes.GetOrAdd(dialect?.OrdinalCollation ?? "", _ => $"DELETE FROM player_pools WHERE state = @Published AND file_name IN ({Sql(dialect)})");

    private sealed record Parameters(string mapName, int trackId, PoolState Published, int keep, int seededUntilPlayers, int all, string prefix, int prefixLength);

    private static Parameters Values(string mapName, int trackId, int keep, int seededUntilPlayers) =>
        new(mapName, trackId, PoolState.Published, keep, seededUntilPlayers, int.MaxValue, RivalSeeder.BotPrefix, RivalSeeder.BotPrefix.Length);
}

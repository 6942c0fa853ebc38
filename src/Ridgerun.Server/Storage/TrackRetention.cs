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
    // The state and the count kept are literals: SQLite compiles a statement again every time it is given values
    // when a parameter is its OFFSET or is compared with a partial index's condition (the delete runs in the writer's turn).
    private static string Sql(SqlDialect? dialect, int keep)
    {
        var ordinal = dialect?.OrdinalCollation ?? "";
        var published = (int)PoolState.Published;
        return $"""
            SELECT file_name FROM (
                SELECT file_name, published_at,
                    CASE WHEN substr(player_id, 1, @prefixLength) = @prefix AND (
                            SELECT COUNT(DISTINCT player_id) FROM player_pools
                            WHERE map_name = @mapName AND track_id = @trackId AND state = {published} AND substr(player_id, 1, @prefixLength) <> @prefix) < @seededUntilPlayers
                        THEN -1
                        ELSE ROW_NUMBER() OVER (PARTITION BY player_id ORDER BY published_at DESC, file_name{ordinal} DESC) - 1
                    END AS round
                FROM player_pools WHERE map_name = @mapName AND track_id = @trackId AND state = {published}) ranked
            ORDER BY round, published_at DESC, file_name{ordinal} DESC
            LIMIT {int.MaxValue} OFFSET {keep}
            """;
    }

    /// <summary>The file names of the track's published runs beyond the <paramref name="keep"/> kept ones.</summary>
    public static async Task<List<string>> BeyondAsync(DbConnection c, DbTransaction? tx, SqlDialect? dialect, string mapName, int trackId, int keep, int seededUntilPlayers) =>
        await c.QueryKeptAsync<string>(Sql(dialect, keep), Values(mapName, trackId, seededUntilPlayers), tx);

    /// <summary>Deletes the track's published runs beyond the <paramref name="keep"/> kept ones in one statement; how many went.</summary>
    public static Task<int> DeleteBeyondAsync(DbConnection c, DbTransaction tx, SqlDialect? dialect, string mapName, int trackId, int keep, int seededUntilPlayers) =>
        c.ExecuteKeptAsync(DeleteSql(dialect, keep), Values(mapName, trackId, seededUntilPlayers), tx);

    // Made once per collation and count kept: a kept statement is found by its text.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<(string, int), string> deletes = new();

    private static string DeleteSql(SqlDialect? dialect, int keep) =>
        deletes.GetOrAdd((dialect?.OrdinalCollation ?? "", keep), _ => $"DELETE FROM player_pools WHERE state = {(int)PoolState.Published} AND file_name IN ({Sql(dialect, keep)})");

    private sealed record Parameters(string mapName, int trackId, int seededUntilPlayers, string prefix, int prefixLength);

    private static Parameters Values(string mapName, int trackId, int seededUntilPlayers) =>
        new(mapName, trackId, seededUntilPlayers, RivalSeeder.BotPrefix, RivalSeeder.BotPrefix.Length);
}

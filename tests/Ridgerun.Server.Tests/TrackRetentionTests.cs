using Dapper;

namespace Ridgerun.Server.Tests;

/// <summary>The database's choice of a full track's runs to drop is exactly <see cref="PoolRetention"/>'s, which the rival index follows in memory.</summary>
public abstract class TrackRetentionTests(TestBackend backend)
{
    [SkippableTheory]
    [InlineData(1, 40, 10, 20)]
    [InlineData(2, 40, 10, 2)]
    [InlineData(2, 40, 10, 1)]
    [InlineData(3, 120, 50, 20)]
    [InlineData(4, 25, 1, 0)]
    [InlineData(5, 60, 59, 5)]
    public async Task The_runs_beyond_the_kept_ones_are_those_the_retention_rule_drops(int seed, int runs, int keep, int seededUntilPlayers)
    {
        await using var server = await TestServer.StartAsync(backend);
        var random = new Random(seed);
        // Names that sort differently by bytes than by a language's rules; times with ties; seeded and look-alike players.
        const string nameChars = "09afAF_-z";
        string Name(int length) => new(Enumerable.Range(0, length).Select(_ => nameChars[random.Next(nameChars.Length)]).ToArray());
        var players = new[] { "bot-1", "bot-2", "Bot-3", "ann", "ben", "Ann", "cy", "dee", "eve" };
        var rows = Enumerable.Range(0, runs).Select(i => new PoolRetention.Run(Name(6) + i, players[random.Next(seed == 2 ? 3 : players.Length)], 1000 + random.Next(8))).ToList();
        await server.Db.InTransactionAsync(async (c, tx) =>
        {
            foreach (var r in rows)
                await c.ExecuteAsync("""
                    INSERT INTO player_pools (file_name, player_id, user_name, country, point, map_name, track_id, random_id, car_id, state, created_at, published_at)
                    VALUES (@FileName, @PlayerId, 'n', 'FR', 0, 'USA', 2, 1, 1, 2, 0, @PublishedAt)
                    """, r, tx);
            return 0;
        });
        var dialect = server.Options.ConnectionString is { } cs ? (SqlDialect)new PostgresDialect(cs) : new SqliteDialect(Path.Combine(server.Options.DataDirectory!, "ridgerun.db"));
        await using var _ = dialect;

        var chosen = await server.Db.ReadAsync(c => TrackRetention.BeyondAsync(c, null, dialect, "USA", 2, keep, seededUntilPlayers));

        Assert.Equal(PoolRetention.Dropped(rows, r => r, keep, seededUntilPlayers).Select(r => r.FileName).ToList(), chosen);
    }
}

public sealed class SqliteTrackRetentionTests() : TrackRetentionTests(new SqliteBackend());
public sealed class PostgresTrackRetentionTests() : TrackRetentionTests(new PostgresBackend());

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

    /// <summary>
    /// Publishes one at a time, the database's trim after each; the rival index takes each run in
    /// at its place by points and drops one run of a full track: after every publish it holds
    /// exactly the runs the database kept, sorted by points.
    /// </summary>
    [SkippableTheory]
    [InlineData(11, 60, 8, 0)]     // one round of players, then busy players lose their oldest runs
    [InlineData(12, 60, 8, 20)]    // the seeded runs kept all along: few players race
    [InlineData(13, 80, 10, 3)]    // the seeded runs kept until the third player comes, then compete
    [InlineData(14, 40, 1, 0)]     // a track that keeps one run
    [InlineData(15, 50, 6, 2)]     // only seeded runs at first, publish times tied in pairs
    public async Task The_rival_index_adding_one_run_at_a_time_keeps_what_the_database_trim_keeps(int seed, int publishes, int keep, int seededUntilPlayers)
    {
        await using var server = await TestServer.StartAsync(backend, o => { o.Pool.KeepPerTrack = keep; o.Pool.KeepSeededUntilPlayers = seededUntilPlayers; });
        var s = server.Service<ServerServices>();
        var random = new Random(seed);
        var players = new[] { "bot-1", "bot-2", "bot-3", "ann", "ben", "cy", "dee" };
        var index = Array.Empty<PoolRepository.PoolRow>();
        for (int i = 0; i < publishes; i++)
        {
            var row = new PoolRepository.PoolRow
            {
                FileName = PoolRepository.NewFileName(), PlayerId = players[random.Next(seed == 15 && i < 15 ? 3 : players.Length)],
                Point = random.Next(0, 50), MapName = "USA", TrackId = 3, PublishedAt = 1000 + (seed == 15 ? i / 2 : i),
            };
            await s.Db.InTransactionAsync(async (c, tx) =>
            {
                await c.ExecuteAsync("""
                    INSERT INTO player_pools (file_name, player_id, user_name, country, point, map_name, track_id, random_id, car_id, state, created_at, published_at)
                    VALUES (@FileName, @PlayerId, 'n', 'FR', @Point, @MapName, @TrackId, 1, 1, 2, 0, @PublishedAt)
                    """, row, tx);
                return 0;
            });
            await s.Db.InTransactionAsync((c, tx) => s.Pools.TrimTrackAsync(c, tx, "USA", 3));
            index = RivalIndex.Added(index, row, server.Options.Pool);

            var kept = await s.Db.ReadAsync(c => c.QueryAsync<string>("SELECT file_name FROM player_pools WHERE map_name = 'USA' AND track_id = 3 AND state = 2"));
            Assert.Equal(kept.Order(StringComparer.Ordinal), index.Select(r => r.FileName).Order(StringComparer.Ordinal));
            Assert.Equal(index.Select(r => r.Point).Order(), index.Select(r => r.Point));
        }
        Assert.Equal(keep, index.Length);
    }
}

public sealed class SqliteTrackRetentionTests() : TrackRetentionTests(new SqliteBackend());
public sealed class PostgresTrackRetentionTests() : TrackRetentionTests(new PostgresBackend());

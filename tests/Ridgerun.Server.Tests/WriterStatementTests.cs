using Microsoft.Data.Sqlite;
using Ridgerun.Game;
using SQLitePCL;

namespace Ridgerun.Server.Tests;

/// <summary>
/// The SQLite writer keeps its statements compiled (<see cref="KeptStatements"/>), but SQLite compiles a
/// statement again every time it is given values when it weighs a parameter by its value (a parameter as a
/// LIMIT or OFFSET, or compared with a partial index's condition): such a statement costs the single writer
/// its compilation on every run.
/// </summary>
public sealed class WriterStatementTests
{
    private const int SQLITE_STMTSTATUS_REPREPARE = 5;

    [Fact]
    public async Task The_pools_statements_of_a_race_run_compile_once_on_a_kept_connection()
    {
        // A track that keeps one run: every publish after the first trims a run away (at once: no trimmer here).
        await using var server = await TestServer.StartAsync(new SqliteBackend(), o => o.Pool.KeepPerTrack = 1);
        var pools = new PoolRepository(server.Options.Pool);
        var now = server.Clock.GetUtcNow().ToUnixTimeMilliseconds();
        await using var c = await KeptConnectionAsync(server);
        try
        {
            for (int round = 0; round < 3; round++)
            {
                var player = new PlayerRow { Id = "player-" + round, UserName = "P" + round, Country = "FR", Point = 100 * round };
                await using var tx = await c.BeginTransactionAsync();
                var slot = await pools.ReserveAsync(c, tx, player, "USA", 2, 1, isPrivate: false, now + round);
                var stored = await pools.StoreUploadAsync(c, tx, slot!.fileName!, player.Id, GzipBytes.Compress("{\"run\":1}"u8), [1, 2, 3],
                    40_000 + round, "10.0.0." + round, "hash-" + round);
                var published = await pools.PublishAsync(c, tx, slot.fileName!, player.Id, now + round);
                await tx.CommitAsync();
                Assert.Equal((PoolRepository.UploadOutcome.Stored, PoolRepository.PublishOutcome.Published), (stored, published));
            }
            Assert.Equal(1, (await pools.PublishedCountsAsync(c))[("USA", 2)]);

            Assert.True(KeptStatements.CountOn(c) >= 8, $"{KeptStatements.CountOn(c)} statements kept");
            AssertNoneCompiledAgain(c);
        }
        finally { KeptStatements.Forget(c); }
    }

    [Fact]
    public async Task The_statements_of_a_races_life_compile_once_on_a_kept_connection()
    {
        await using var server = await TestServer.StartAsync(new SqliteBackend());
        var s = server.Service<ServerServices>();
        using var client = await server.NewPlayerAsync();
        var tournamentId = (await client.MeAsync()).tournamentID ?? "";
        var now = server.Clock.GetUtcNow().ToUnixTimeMilliseconds();
        await using var c = await KeptConnectionAsync(server);
        try
        {
            // Opened, reported, settled (and doubled), or reported and forfeited: each statement on races,
            // the player and its tournament runs in every round with values of its own.
            for (int round = 0; round < 4; round++)
            {
                var at = now + round * 100_000L;
                var fileName = PoolRepository.NewFileName();
                await using (var report = await c.BeginTransactionAsync())
                {
                    await s.Races.OpenAllAsync(c, report, [new OpenedRace(client.Uid, "USA", 2, "", at), new OpenedRace("other-" + round, "USA", 3, "", at)]);
                    var player = await s.Players.StampRaceReportAsync(c, report, client.Uid, at, 1000);
                    Assert.NotNull(await s.Races.ReportNewestOpenAsync(c, report, client.Uid, "USA", 2, at - 1, round % 4, 1, player!.Point, tournamentId, fileName, at + 1));
                    await report.CommitAsync();
                }
                var waiting = await s.Races.AwaitingRunAsync(c, client.Uid, fileName);
                await using var tx = await c.BeginTransactionAsync();
                if (round % 2 == 0)
                {
                    Assert.NotNull(await s.Races.SettleAsync(c, tx, waiting!.Id, round % 4, 10 + round));
                    await s.Players.PayRaceAsync(c, tx, client.Uid, 10 + round);
                    await s.Tournaments.AddPointsAsync(c, tx, tournamentId, client.Uid, 10 + round, at + 2);
                    var latest = await s.Races.LatestReportedAsync(c, tx, client.Uid);
                    Assert.True(await s.Races.MarkDoubledAsync(c, tx, latest!.Id));
                    await s.Players.PayRaceAgainAsync(c, tx, client.Uid, 10 + round);
                }
                else Assert.Equal(1, await s.Races.ForfeitAsync(c, tx, client.Uid, fileName));
                await tx.CommitAsync();
            }
            AssertNoneCompiledAgain(c);
        }
        finally { KeptStatements.Forget(c); }
    }

    /// <summary>
    /// A connection that keeps its statements, as the writer's does; SQLite lists its statements only
    /// when asked to before any is compiled.
    /// </summary>
    private static async Task<SqliteConnection> KeptConnectionAsync(TestServer server)
    {
        var c = new SqliteConnection($"Data Source={Path.Combine(server.Options.DataDirectory!, "ridgerun.db")};Pooling=False");
        await c.OpenAsync();
        c.Handle!.enable_sqlite3_next_stmt(true);
        KeptStatements.Keep(c);
        return c;
    }

    /// <summary>Every statement compiled on the connection, with the times SQLite compiled it again: none.</summary>
    private static void AssertNoneCompiledAgain(SqliteConnection c)
    {
        var recompiled = new List<string>();
        for (var statement = raw.sqlite3_next_stmt(c.Handle, null); statement is not null; statement = raw.sqlite3_next_stmt(c.Handle, statement))
        {
            var again = raw.sqlite3_stmt_status(statement, SQLITE_STMTSTATUS_REPREPARE, 0);
            if (again > 0) recompiled.Add($"{again}x {raw.sqlite3_sql(statement).utf8_to_string()}");
        }
        Assert.True(recompiled.Count == 0, "compiled again:\n" + string.Join("\n", recompiled));
    }

    [Fact]
    public async Task The_uploads_quota_read_sums_a_players_bytes_from_an_index_alone()
    {
        await using var server = await TestServer.StartAsync(new SqliteBackend());
        await using var c = await server.Db.OpenAsync();
        var plan = await Dapper.SqlMapper.QueryAsync<(long Id, long Parent, long Unused, string Detail)>(c, "EXPLAIN QUERY PLAN " + PoolRepository.FillTargetSql,
            new { fileName = "f", playerId = "p" });
        var sum = Assert.Single(plan, step => step.Detail.StartsWith("SEARCH q ", StringComparison.Ordinal)).Detail;
        Assert.Contains("COVERING INDEX", sum);
    }
}

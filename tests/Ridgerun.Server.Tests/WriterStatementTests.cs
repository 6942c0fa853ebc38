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
        // A connection that keeps its statements, as the writer's does; SQLite lists its statements only when asked to before any is compiled.
        await using var c = new SqliteConnection($"Data Source={Path.Combine(server.Options.DataDirectory!, "ridgerun.db")};Pooling=False");
        await c.OpenAsync();
        c.Handle!.enable_sqlite3_next_stmt(true);
        KeptStatements.Keep(c);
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

            // Every statement compiled on the connection, with the times SQLite compiled it again.
            var recompiled = new List<string>();
            for (var statement = raw.sqlite3_next_stmt(c.Handle, null); statement is not null; statement = raw.sqlite3_next_stmt(c.Handle, statement))
            {
                var again = raw.sqlite3_stmt_status(statement, SQLITE_STMTSTATUS_REPREPARE, 0);
                if (again > 0) recompiled.Add($"{again}x {raw.sqlite3_sql(statement).utf8_to_string()}");
            }
            Assert.True(KeptStatements.CountOn(c) >= 8, $"{KeptStatements.CountOn(c)} statements kept");
            Assert.True(recompiled.Count == 0, "compiled again:\n" + string.Join("\n", recompiled));
        }
        finally { KeptStatements.Forget(c); }
    }
}

/*
 * Tests the storage layer against real databases: schema migrations on SQLite and PostgreSQL, and
 * the copying back of SQLite's write-ahead log. Migration tests either start a whole server or
 * build an older schema with SchemaBeforeAsync, insert rows as that schema held them, apply the
 * remaining steps and read the result back. The log tests create a SQLite file through the same
 * dialect and Database classes and then look at the files on disk. Whoever receives a dialect from
 * one of the two set-up helpers must dispose it.
 */
using System.Net;
using Dapper;
using Microsoft.Extensions.Logging.Abstractions;

namespace Ridgerun.Server.Tests;

public abstract class StorageTests(TestBackend backend)
{
    [SkippableFact]
    public async Task Migrations_run_once_and_a_restart_keeps_the_data()
    {
        await using var server = await TestServer.StartAsync(backend);
        using var client = await server.SignedInClientAsync();

        await server.RestartAsync();
        await server.RestartAsync();
        // A new client holds no tokens of its own, so the saved refresh token works only if the
        // account outlived both restarts in the database.
        using var again = new ApiClient(server.Url);

        Assert.Equal(HttpStatusCode.OK, await again.ExchangeAsync(new { refreshToken = client.RefreshToken }));
        Assert.Equal(client.Uid, again.Uid);
        // Logs gathers lines across restarts. The word after the number keeps steps such as 10 or
        // 11 from matching.
        Assert.Single(server.Logs.Lines, line => line.Contains("Schema step 1 applied"));
    }

    [SkippableFact]
    public async Task A_new_migration_step_is_applied_once_on_top_of_an_existing_schema()
    {
        await using var server = await TestServer.StartAsync(backend);
        // Opens the running server's own database a second time: a connection string means
        // PostgreSQL, otherwise it is the SQLite file in the data directory.
        var dialect = server.Options.ConnectionString is { } cs ? (SqlDialect)new PostgresDialect(cs)
            : new SqliteDialect(Path.Combine(server.Options.DataDirectory!, "ridgerun.db"));
        var db = new Database(dialect, NullLogger<Database>.Instance);
        var extra = Migrations.Steps.Append(new Migrations.Step(1000, "test table", _ => "CREATE TABLE test_extra (id INTEGER PRIMARY KEY)")).ToList();

        // ApplyAsync returns the versions it applied in this call. The server's start has run the
        // built-in steps already, so only 1000 is left, and the second call finds nothing.
        var first = await Migrations.ApplyAsync(db, server.Clock, NullLogger.Instance, extra);
        var second = await Migrations.ApplyAsync(db, server.Clock, NullLogger.Instance, extra);

        Assert.Equal([1000], first);
        Assert.Empty(second);
        var versions = await db.ReadAsync(c => c.QueryAsync<int>("SELECT version FROM schema_migrations ORDER BY version"));
        Assert.Equal(Migrations.Steps.Select(s => s.Version).Append(1000), versions);
    }

    /// <summary>A fresh database with the schema steps before <paramref name="version"/> applied.</summary>
    private async Task<(SqlDialect Dialect, Database Db, ManualClock Clock)> SchemaBeforeAsync(int version)
    {
        var options = new BackendOptions { DataDirectory = Path.Combine(Path.GetTempPath(), "ridgerun-test-" + Guid.NewGuid().ToString("N")) };
        // Has to run before the connection string is read, since the backend may set it here;
        // without one the SQLite file is used.
        backend.UseFreshDatabase(options);
        SqlDialect dialect = options.ConnectionString is { } cs ? new PostgresDialect(cs) : new SqliteDialect(Path.Combine(options.DataDirectory, "ridgerun.db"));
        await dialect.PrepareAsync();
        var db = new Database(dialect, NullLogger<Database>.Instance);
        var clock = new ManualClock();
        // The given version itself is left out: 15 stops the schema at the last step below 15, so
        // the test's own ApplyAsync is the one that runs step 15.
        await Migrations.ApplyAsync(db, clock, NullLogger.Instance, Migrations.Steps.Where(s => s.Version < version).ToList());
        return (dialect, db, clock);
    }

    /// <summary>A database from before runs were kept apart: its runs move out of their slots, and the counters start from what is there.</summary>
    [SkippableFact]
    public async Task Runs_stored_in_their_slots_move_apart_and_the_usage_counters_start_from_them()
    {
        // No TestServer is started here, so the test itself must skip when the backend gives a
        // reason for being unavailable.
        Skip.If(backend.Unavailable is not null, backend.Unavailable);
        var (dialect, db, clock) = await SchemaBeforeAsync(15);
        // Three cases: three bytes in state 2, two bytes in state 1, and a slot in state 0 that
        // has no run.
        var runs = new[] { ("a", 2, new byte[] { 1, 2, 3 }), ("b", 1, new byte[] { 4, 5 }), ("c", 0, null) };
        await db.InTransactionAsync(async (c, tx) =>
        {
            foreach (var (name, state, gzip) in runs)
                await c.ExecuteAsync("""
                    INSERT INTO player_pools (file_name, player_id, user_name, country, point, map_name, track_id, random_id, car_id, state, run_gzip, content_bytes, created_at)
                    VALUES (@name, 'p', 'Ann', 'FR', 0, 'USA', 2, 1, 1, @state, @gzip, @bytes, 0)
                    """, new { name, state, gzip, bytes = gzip?.Length ?? 0 }, tx);
            return 0;
        });

        await Migrations.ApplyAsync(db, clock, NullLogger.Instance);

        var pools = new PoolRepository(dialect: dialect);
        var moved = await db.InTransactionAsync(async (c, tx) => (
            (await pools.StoredRunAsync(c, tx, "a"))?.RunGzip, (await pools.StoredRunAsync(c, tx, "b"))?.RunGzip, (await pools.StoredRunAsync(c, tx, "c"))?.RunGzip));
        Assert.Equal(runs[0].Item3, moved.Item1);
        Assert.Equal(runs[1].Item3, moved.Item2);
        Assert.Null(moved.Item3);
        var (inRows, apart, bytes, unpublished) = await db.ReadAsync(async c => (
            await c.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM player_pools WHERE run_gzip IS NOT NULL"),
            await c.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM ghost_runs"),
            await c.ExecuteScalarAsync<long>("SELECT SUM(stored_bytes) FROM pool_usage"),
            await c.ExecuteScalarAsync<long>("SELECT SUM(unpublished) FROM pool_usage")));
        // No run is left in a slot, and two stand apart with 3 + 2 = 5 bytes. Slots b and c count
        // as unpublished; a, in state 2, does not.
        Assert.Equal((0L, 2L, 5L, 2L), (inRows, apart, bytes, unpublished));
        // Deleting a slot must take its separate run with it, so only b's remains.
        await db.InTransactionAsync((c, tx) => c.ExecuteAsync("DELETE FROM player_pools WHERE file_name = 'a'", transaction: tx));
        Assert.Equal(1L, await db.ReadAsync(c => c.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM ghost_runs")));
        await dialect.DisposeAsync();
    }

    /// <summary>
    /// A database from when every paid race wrote a report row too: the rows of races the races table
    /// holds as settled are read from those races once, older rows stay, and later settlements count.
    /// </summary>
    [SkippableFact]
    public async Task Report_rows_of_settled_races_are_read_from_the_races_once_and_older_rows_stay()
    {
        Skip.If(backend.Unavailable is not null, backend.Unavailable);
        var (dialect, db, clock) = await SchemaBeforeAsync(21);
        await db.InTransactionAsync(async (c, tx) =>
        {
            // p's race at 100 was settled (its report row mirrors it), its race at 200 still waits,
            // and its report at 50 and q's at 70 are older than the races table.
            await c.ExecuteAsync("""
                INSERT INTO races (player_id, map_name, track_id, rivals, state, opened_at, reported_at, claimed_place, paid_place, car_id, paid_reward, file_name)
                VALUES ('p', 'USA', 2, '', 2, 90, 100, 0, 1, 3, 40, 'a'), ('p', 'USA', 2, '', 1, 190, 200, 0, -1, 3, 0, 'b')
                """, transaction: tx);
            // The first row repeats the settled race above: place 1, car 3, reward 40 as both gem
            // and star, time 100. Kept as well as read from the race, it would show up twice.
            await c.ExecuteAsync("""
                INSERT INTO race_reports (player_id, map_name, track_id, place, car_id, earned_gem, earned_star, created_at)
                VALUES ('p', 'USA', 2, 1, 3, 40, 40, 100), ('p', 'ITALY', 1, 0, 1, 25, 25, 50), ('q', 'USA', 2, 2, 1, 5, 5, 70)
                """, transaction: tx);
            return 0;
        });

        await Migrations.ApplyAsync(db, clock, NullLogger.Instance);
        // Settles the waiting race after the migration and writes no report row, so its line below
        // can only come from the races table.
        await db.InTransactionAsync((c, tx) => c.ExecuteAsync("UPDATE races SET state = 2, paid_place = 3, paid_reward = 10 WHERE file_name = 'b'", transaction: tx));

        var reports = (await db.ReadAsync(c => c.QueryAsync<(string, string, long, long, long, long)>(
            "SELECT player_id, map_name, place, earned_gem, earned_star, created_at FROM race_reports ORDER BY player_id, created_at"))).ToList();
        // Four rows: p's race at 100 appears once, its race at 200 shows paid place 3 and reward
        // 10 in both columns, and the reports at 50 and 70 are unchanged.
        Assert.Equal([("p", "ITALY", 0L, 25L, 25L, 50L), ("p", "USA", 1L, 40L, 40L, 100L), ("p", "USA", 3L, 10L, 10L, 200L), ("q", "USA", 2L, 5L, 5L, 70L)], reports);
        await dialect.DisposeAsync();
    }
}

public sealed class SqliteStorageTests() : StorageTests(new SqliteBackend());
public sealed class PostgresStorageTests() : StorageTests(new PostgresBackend());

/// <summary>SQLite's writers leave the log's checkpoints to the background: the log must still be copied back and start over.</summary>
public sealed class WalCheckpointTests
{
    /// <summary>A fresh SQLite file written through the server's own write path, with one table.</summary>
    private static async Task<(string Path, SqliteDialect Dialect, Database Db)> NewDatabaseAsync(string table)
    {
        var path = Path.Combine(Path.GetTempPath(), "ridgerun-test-" + Guid.NewGuid().ToString("N"), "ridgerun.db");
        var dialect = new SqliteDialect(path);
        await dialect.PrepareAsync();
        var db = new Database(dialect, NullLogger<Database>.Instance);
        await db.InTransactionAsync((c, tx) => c.ExecuteAsync(table, transaction: tx));
        return (path, dialect, db);
    }

    [Fact]
    public async Task The_log_stays_small_while_far_more_than_it_holds_is_written()
    {
        var (path, dialect, db) = await NewDatabaseAsync("CREATE TABLE blobs (id INTEGER PRIMARY KEY, data BLOB NOT NULL)");
        await using var _ = dialect;
        var data = new byte[256 * 1024];
        Random.Shared.NextBytes(data);
        // Keeps the peak, since a last reading alone would miss a log that grew large and was cut
        // back before the end.
        long largest = 0;
        for (int i = 0; i < 120; i++) // 30 MiB through the log, one commit every 25 ms
        {
            await db.InTransactionAsync((c, tx) => c.ExecuteAsync("INSERT INTO blobs (data) VALUES (@data)", new { data }, tx));
            largest = Math.Max(largest, new FileInfo(path + "-wal").Length);
            await Task.Delay(25);
        }
        // 20 << 20 is 20 MiB, less than the 30 MiB written, so the log can only pass if its space
        // was used again.
        Assert.True(largest < 20 << 20, $"the log grew to {largest >> 20} MiB");
        Assert.Equal(120L, await db.ReadAsync(c => c.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM blobs")));
    }

    /// <summary>The probe's commit leaves checkpoints out of the writer's turn, and checkpoints its own write after it: an idle server's log does not grow.</summary>
    [Fact]
    public async Task The_storage_probe_write_reaches_the_database_file_when_nothing_else_writes()
    {
        var (path, dialect, _) = await NewDatabaseAsync("CREATE TABLE storage_probes (instance TEXT PRIMARY KEY, stamp BIGINT NOT NULL)");
        await using var __ = dialect;
        // If the table's commit were still waiting, its checkpoint could carry the probe's row
        // along and hide that the probe made none.
        await Task.Delay(WalCheckpointer.Interval * 5); // the table's own commit is in the file

        Assert.True((await new StorageProbe(dialect, TimeProvider.System).RunAsync(CancellationToken.None)).Healthy);

        // SQLite finds the log by the database's file name, so a copy under another name is read
        // without it. Opening the original would also show rows that are still only in the log.
        var copy = path + ".copy";
        File.Copy(path, copy);
        await using var c = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={copy};Mode=ReadOnly;Pooling=False");
        Assert.Equal(1L, await c.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM storage_probes"));
    }

    [Fact]
    public async Task The_last_commit_of_a_burst_reaches_the_database_file_soon_after()
    {
        var (path, dialect, db) = await NewDatabaseAsync("CREATE TABLE marks (id INTEGER PRIMARY KEY)");
        await using var _ = dialect;
        // Each insert is a transaction of its own, so five commits follow closely, with no later
        // write to set off a checkpoint for the last one.
        for (int i = 1; i <= 5; i++) await db.InTransactionAsync((c, tx) => c.ExecuteAsync("INSERT INTO marks (id) VALUES (@i)", new { i }, tx));

        await Task.Delay(WalCheckpointer.Interval * 5);

        // The database file alone, without its log, holds every commit once they are checkpointed.
        var copy = path + ".copy";
        File.Copy(path, copy);
        await using var c = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={copy};Mode=ReadOnly;Pooling=False");
        Assert.Equal(5L, await c.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM marks"));
    }
}

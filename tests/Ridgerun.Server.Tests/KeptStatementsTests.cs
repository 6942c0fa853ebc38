/*
 * Checks that statements kept on a SQLite connection answer as plain Dapper does. Two connections
 * share one temporary database: `plain` builds the table and gives the expected answers, while
 * `kept` is handed to `KeptStatements.Keep` and runs the same SQL through the `...KeptAsync`
 * methods. The tests also read `CountOn`, which shows whether a statement was reused or left to
 * Dapper. xUnit makes a new instance for each case, so every case has its own file, connections
 * and count.
 */
using Dapper;
using Microsoft.Data.Sqlite;

namespace Ridgerun.Server.Tests;

public sealed class KeptStatementsTests : IAsyncLifetime
{
    /// <summary>
    /// The GUID gives each test case its own file, so cases neither see one another's rows nor fail
    /// on a table that exists already.
    /// </summary>
    private readonly string path = Path.Combine(Path.GetTempPath(), "ridgerun-kept-" + Guid.NewGuid().ToString("N") + ".db");
    private SqliteConnection plain = null!, kept = null!;

    private sealed class Row
    {
        public string FileName { get; set; } = "";
        public int State { get; set; }
        public long? FinishMs { get; set; }
        public byte[]? RunGzip { get; set; }
    }

    public async Task InitializeAsync()
    {
        // With pooling off, disposing a connection really closes the file. A pooled one would keep
        // it open, and on Windows the delete in `DisposeAsync` would then fail.
        plain = new SqliteConnection($"Data Source={path};Pooling=False");
        kept = new SqliteConnection($"Data Source={path};Pooling=False");
        await plain.OpenAsync();
        await kept.OpenAsync();
        await plain.ExecuteAsync("CREATE TABLE runs (file_name TEXT PRIMARY KEY, state INTEGER NOT NULL, finish_ms INTEGER, run_gzip BLOB)");
        // Gives r0 to r4 the states 0, 1, 2, 0, 1. The finish is 40000 to 40004 but null for r2,
        // and the blob is null for r4 only, so both kinds of null come up. The expected values in
        // the tests below rest on these rows.
        for (int i = 0; i < 5; i++)
            await plain.ExecuteAsync("INSERT INTO runs VALUES (@name, @state, @finish, @gzip)",
                new { name = "r" + i, state = i % 3, finish = i == 2 ? (long?)null : 40_000L + i, gzip = i == 4 ? null : new byte[] { (byte)i, 7 } });
        KeptStatements.Keep(kept);
    }

    public async Task DisposeAsync()
    {
        // The order matters: the statements are forgotten while their connection is still open,
        // and the file goes last, once neither connection holds it.
        KeptStatements.Forget(kept);
        await kept.DisposeAsync();
        await plain.DisposeAsync();
        File.Delete(path);
    }

    // Each case: a statement, the values of three runs of it, and how both answers are compared.
    public static TheoryData<string, string> Statements => new()
    {
        { "scalar", "SELECT finish_ms FROM runs WHERE file_name = @name" },
        { "count by an enum", "SELECT COUNT(*) FROM runs WHERE state = @State" },
        { "a narrower number", "SELECT state FROM runs WHERE file_name = @name" },
        { "numbers", "SELECT state FROM runs WHERE state >= @State ORDER BY file_name" },
        { "one row", "SELECT * FROM runs WHERE file_name = @name" },
        { "a tuple", "SELECT file_name, finish_ms FROM runs WHERE state = @State ORDER BY file_name LIMIT 1" },
        { "rows", "SELECT * FROM runs WHERE state <> @State ORDER BY file_name" },
    };

    [Theory]
    [MemberData(nameof(Statements))]
    public async Task A_kept_statement_answers_as_Dapper_does_each_time_it_runs(string what, string sql)
    {
        // The four names reach a full row, a null finish (r2), a null blob (r4) and no row at all.
        // The last must give the same default or null as Dapper, even right after runs that found
        // something.
        foreach (var name in new[] { "r0", "r2", "r4", "missing" })
        {
            // The state comes from the name's length: the two-letter names give 2 and "missing"
            // gives 7 % 3 = 1. So the statements that filter by state also see their parameter
            // change between runs, and see it bound from an enum.
            var values = new { name, State = (PoolState)(name.Length % 3) };
            // Rows and lists compare by reference, so both answers are turned into JSON text,
            // which compares their contents and reads well in the failure message.
            string Show<T>(T value) => System.Text.Json.JsonSerializer.Serialize(value);
            var (expected, actual) = what switch
            {
                "scalar" => (Show(await plain.ExecuteScalarAsync<long?>(sql, values)), Show(await kept.ExecuteScalarKeptAsync<long?>(sql, values))),
                "count by an enum" => (Show(await plain.ExecuteScalarAsync<long>(sql, values)), Show(await kept.ExecuteScalarKeptAsync<long>(sql, values))),
                "a narrower number" => (Show(await plain.ExecuteScalarAsync<int>(sql, values)), Show(await kept.ExecuteScalarKeptAsync<int>(sql, values))),
                "numbers" => (Show((await plain.QueryAsync<int>(sql, values)).ToList()), Show(await kept.QueryKeptAsync<int>(sql, values))),
                "one row" => (Show(await plain.QuerySingleOrDefaultAsync<Row>(sql, values)), Show(await kept.QuerySingleOrDefaultKeptAsync<Row>(sql, values))),
                "a tuple" => (Show(await plain.QuerySingleOrDefaultAsync<(string, long?)>(sql, values)), Show(await kept.QuerySingleOrDefaultKeptAsync<(string, long?)>(sql, values))),
                _ => (Show((await plain.QueryAsync<Row>(sql, values)).ToList()), Show(await kept.QueryKeptAsync<Row>(sql, values))),
            };
            Assert.True(expected == actual, $"{what} with {name}: Dapper {expected}, kept {actual}");
        }
        Assert.Equal(1, KeptStatements.CountOn(kept)); // compiled once, run four times
    }

    [Fact]
    public async Task Writes_through_kept_statements_bind_nulls_and_bytes_and_count_the_rows_changed()
    {
        // The three runs share this text and one anonymous type, which is why the nulls are cast:
        // an uncast null would not compile. The last line can therefore expect a single kept
        // statement.
        const string update = "UPDATE runs SET finish_ms = @finish, run_gzip = @gzip WHERE state = @state";
        Assert.Equal(2, await kept.ExecuteKeptAsync(update, new { finish = (long?)null, gzip = new byte[] { 9 }, state = 0 }));
        Assert.Equal(2, await kept.ExecuteKeptAsync(update, new { finish = (long?)12L, gzip = (byte[]?)null, state = 1 }));
        Assert.Equal(0, await kept.ExecuteKeptAsync(update, new { finish = (long?)1L, gzip = (byte[]?)null, state = 9 }));
        var rows = (await plain.QueryAsync<(long? Finish, byte[]? Gzip)>("SELECT finish_ms, run_gzip FROM runs ORDER BY file_name")).ToList();
        // State 0 is r0 and r3, now without a finish; state 1 is r1 and r4, now 12. r2 has state
        // 2, so it keeps its null finish and its bytes 02 07. Reading through `plain` shows that
        // the writes reached the database and not just the `kept` connection.
        Assert.Equal([null, 12L, null, null, 12L], rows.Select(r => r.Finish));
        Assert.Equal(["09", null, "0207", "09", null], rows.Select(r => r.Gzip is null ? null : Convert.ToHexString(r.Gzip)));
        Assert.Equal(1, KeptStatements.CountOn(kept));
    }

    [Fact]
    public async Task A_list_spread_into_the_statement_is_left_to_Dapper_and_other_connections_keep_nothing()
    {
        var names = await kept.QueryKeptAsync<string>("SELECT file_name FROM runs WHERE file_name IN @names ORDER BY file_name", new { names = new[] { "r1", "r3", "x" } });
        Assert.Equal(["r1", "r3"], names);
        // `plain` was not given to `Keep`, yet the method still answers. The count is 3 because r0
        // equals the bound and r2's null is not greater than anything.
        Assert.Equal(3L, await plain.ExecuteScalarKeptAsync<long>("SELECT COUNT(*) FROM runs WHERE finish_ms > @at", new { at = 40_000L }));
        Assert.Equal(0, KeptStatements.CountOn(kept));
        Assert.Equal(0, KeptStatements.CountOn(plain));
    }
}

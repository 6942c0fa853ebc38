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
        using var again = new ApiClient(server.Url);

        Assert.Equal(HttpStatusCode.OK, await again.ExchangeAsync(new { refreshToken = client.RefreshToken }));
        Assert.Equal(client.Uid, again.Uid);
        Assert.Single(server.Logs.Lines, line => line.Contains("Schema step 1 applied"));
    }

    [SkippableFact]
    public async Task A_new_migration_step_is_applied_once_on_top_of_an_existing_schema()
    {
        await using var server = await TestServer.StartAsync(backend);
        var dialect = server.Options.ConnectionString is { } cs ? (SqlDialect)new PostgresDialect(cs)
            : new SqliteDialect(Path.Combine(server.Options.DataDirectory!, "ridgerun.db"));
        var db = new Database(dialect, NullLogger<Database>.Instance);
        var extra = Migrations.Steps.Append(new Migrations.Step(1000, "test table", _ => "CREATE TABLE test_extra (id INTEGER PRIMARY KEY)")).ToList();

        var first = await Migrations.ApplyAsync(db, server.Clock, NullLogger.Instance, extra);
        var second = await Migrations.ApplyAsync(db, server.Clock, NullLogger.Instance, extra);

        Assert.Equal([1000], first);
        Assert.Empty(second);
        var versions = await db.ReadAsync(c => c.QueryAsync<int>("SELECT version FROM schema_migrations ORDER BY version"));
        Assert.Equal(Migrations.Steps.Select(s => s.Version).Append(1000), versions);
    }
}

public sealed class SqliteStorageTests() : StorageTests(new SqliteBackend());
public sealed class PostgresStorageTests() : StorageTests(new PostgresBackend());

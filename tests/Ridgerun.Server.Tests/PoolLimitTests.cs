/*
 * Checks, on SQLite and on PostgreSQL, that a single player or address cannot fill a track's ghost
 * pool. A test lowers or raises the limits it is about, publishes runs through the client API, and
 * compares the returned statuses with the published rows in the database. The abstract class holds
 * the tests; the two sealed classes at the end pass in the backend, and xUnit runs the inherited
 * tests once for each.
 */
using Ridgerun.Game;

namespace Ridgerun.Server.Tests;

/// <summary>A ghost pool one player cannot flood: daily publishing limits per player and per address, and varied retention.</summary>
public abstract class PoolLimitTests(TestBackend backend)
{
    /// <summary>
    /// Races with needSave 1 to get a slot, then asks for it to be published. The status is
    /// returned unasserted, 1 for published and 0 for refused, so callers can test refusals too.
    /// </summary>
    private static async Task<int> PublishAsync(ApiClient client, int track = 2)
    {
        var slot = (await client.RaceAsync(3, "USA", track, needSave: 1)).playerPool!;
        return (await client.CallOkAsync<SavePlayerPoolResponse>("savePlayerPool", new SavePlayerPoolRequest(slot))).status;
    }

    /// <summary>
    /// A null playerId switches the player filter off, so the same query counts the whole pool.
    /// </summary>
    private static Task<long> PublishedAsync(TestServer server, string? playerId = null) =>
        server.Db.ReadAsync(c => Dapper.SqlMapper.ExecuteScalarAsync<long>(c,
            "SELECT COUNT(*) FROM player_pools WHERE state = @Published AND (@playerId IS NULL OR player_id = @playerId)",
            new { PoolState.Published, playerId }));

    [SkippableFact]
    public async Task One_player_publishes_a_few_runs_of_a_track_a_day_and_more_the_next_day()
    {
        await using var server = await TestServer.StartAsync(backend, o => o.Pool.MaxPublishedPerPlayerPerTrackPerDay = 2);
        using var client = await server.NewPlayerAsync("Busy");

        // The third run of track 2 is over the limit of 2, while the run of track 3 is counted
        // apart. With the next day's run that makes 3 + 1 = 4 published.
        var today = new[] { await PublishAsync(client), await PublishAsync(client), await PublishAsync(client), await PublishAsync(client, track: 3) };
        server.Clock.Advance(TimeSpan.FromDays(1));
        await client.RefreshAsync();
        var tomorrow = await PublishAsync(client);

        Assert.Equal([1, 1, 0, 1], today);
        Assert.Equal(1, tomorrow);
        Assert.Equal(4, await PublishedAsync(server, client.Uid));
    }

    [SkippableFact]
    public async Task Many_accounts_from_one_address_share_its_daily_limit()
    {
        await using var server = await TestServer.StartAsync(backend, o => o.Pool.MaxPublishedPerAddressPerTrackPerDay = 3);
        var answers = new List<int>();
        for (int i = 0; i < 5; i++)
        {
            using var account = await server.NewPlayerAsync("Sock" + i);
            answers.Add(await PublishAsync(account));
        }

        Assert.Equal([1, 1, 1, 0, 0], answers);
        Assert.Equal(3, await PublishedAsync(server));
    }

    [SkippableFact]
    public async Task A_full_track_keeps_every_players_newest_run_before_anyones_second()
    {
        await using var server = await TestServer.StartAsync(backend, o =>
        {
            // With room for 4, the newest runs of the three players take 3 places and the
            // flooder's second newest takes the last.
            o.Pool.KeepPerTrack = 4;
            o.Pool.MaxPublishedPerPlayerPerTrackPerDay = 100;
        });
        using var quiet = await server.NewPlayerAsync("Quiet");
        using var other = await server.NewPlayerAsync("Other");
        using var flooder = await server.NewPlayerAsync("Flooder");
        Assert.Equal(1, await PublishAsync(quiet));
        Assert.Equal(1, await PublishAsync(other));
        for (int i = 0; i < 10; i++) Assert.Equal(1, await PublishAsync(flooder));
        await server.TrimmedAsync();

        Assert.Equal(4, await PublishedAsync(server));
        Assert.Equal((1L, 1L, 2L), (await PublishedAsync(server, quiet.Uid), await PublishedAsync(server, other.Uid), await PublishedAsync(server, flooder.Uid)));
    }
}

public sealed class SqlitePoolLimitTests() : PoolLimitTests(new SqliteBackend());
public sealed class PostgresPoolLimitTests() : PoolLimitTests(new PostgresBackend());

/*
 * Posts batches of analytics events to a running server and compares the counts it answers, and
 * the rows it stores, with what was sent. Event and PostAsync build and send a batch, and
 * RowsAsync reads the table directly, since the answer holds only counts. Limits and the days to
 * keep are set small when a server starts, and its clock is moved to reach the next day or the end
 * of an event's life. The concrete classes at the end run the tests on each database.
 */
using System.Net;
using System.Text.Json;
using System.Text.Json.Nodes;
using Dapper;

namespace Ridgerun.Server.Tests;

public abstract class AnalyticsTests(TestBackend backend)
{
    /// <summary>
    /// A missing param is sent as an empty object, and a missing time as null.
    /// </summary>
    private static object Event(string name, object? param = null, long? time = null) => new { name, param = param ?? new { }, time };

    /// <summary>
    /// The counts are read only from a 200 answer; any other status comes back with 0 and 0. Events
    /// are plain objects so that a test can also slip in something that is no event, such as a bare
    /// string.
    /// </summary>
    private static async Task<(HttpStatusCode Status, int Accepted, int Dropped)> PostAsync(ApiClient client, params object[] events)
    {
        var (status, body) = await client.SendAsync(HttpMethod.Post, "v1/analytics", JsonSerializer.Serialize(new { events }));
        if (status != HttpStatusCode.OK) return (status, 0, 0);
        var answer = JsonNode.Parse(body)!;
        return (status, (int)answer["accepted"]!, (int)answer["dropped"]!);
    }

    /// <summary>
    /// Records compare by value, so whole rows can be checked at once. Keep the parameters in the
    /// order of the SELECT's columns: Dapper matches a constructor by position as well as by name.
    /// </summary>
    private sealed record Row(string PlayerId, string Name, string? ParamKey, string? ParamValue, long ClientTime);

    /// <summary>
    /// Ordering by id gives the order of storing, which the list comparisons in the tests rely on.
    /// </summary>
    private static Task<List<Row>> RowsAsync(TestServer server) =>
        server.Db.ReadAsync(async c => (await c.QueryAsync<Row>(
            "SELECT player_id, name, param_key, param_value, client_time FROM analytics_events ORDER BY id")).ToList());

    [SkippableFact]
    public async Task A_batch_is_stored_for_its_caller_event_by_event()
    {
        await using var server = await TestServer.StartAsync(backend);
        using var ann = await server.SignedInClientAsync();
        using var ben = await server.SignedInClientAsync();
        var now = server.Clock.NowMillis;

        var annBatch = await PostAsync(ann, Event("START_ENGINE", new { USER_NAME = "Ann" }, now - 5000), Event("GAME_COMPLETE", new { USER_RANK = "1" }, now));
        // The L matters: 90 days are 7,776,000,000 ms, more than an int can hold.
        var benBatch = await PostAsync(ben, Event("GO_HOME", time: now - 90L * 86_400_000)); // a clock far off gets the arrival time

        Assert.Equal((HttpStatusCode.OK, 2, 0), annBatch);
        Assert.Equal((HttpStatusCode.OK, 1, 0), benBatch);
        Assert.Equal(
            [new Row(ann.Uid, "START_ENGINE", "USER_NAME", "Ann", now - 5000), new Row(ann.Uid, "GAME_COMPLETE", "USER_RANK", "1", now),
             new Row(ben.Uid, "GO_HOME", null, null, now)],
            await RowsAsync(server));
    }

    [SkippableFact]
    public async Task Events_that_are_not_events_are_dropped_one_by_one()
    {
        await using var server = await TestServer.StartAsync(backend);
        using var ann = await server.SignedInClientAsync();

        // Kept are the first event and the one with the 500-character value, which is cut to
        // MaxValue and not dropped. The other four go: two parameters, a name with a space and an
        // exclamation mark, a value that is a number, and a string in place of an object. A bad
        // event does not stop the ones after it.
        var answer = await PostAsync(ann,
            Event("RATE_US", new { RATE_FROM = "SETTINGS" }),
            Event("TWO_PARAMS", new { A = "1", B = "2" }),
            Event("bad name!"),
            Event("NUMBER_VALUE", new { V = 5 }),
            Event("LONG_VALUE", new { V = new string('x', 500) }),
            "not an object");

        Assert.Equal((HttpStatusCode.OK, 2, 4), answer);
        var rows = await RowsAsync(server);
        Assert.Equal(["RATE_US", "LONG_VALUE"], rows.Select(r => r.Name));
        Assert.Equal(AnalyticsEndpoints.MaxValue, rows[1].ParamValue!.Length);
    }

    [SkippableFact]
    public async Task Batches_and_days_are_capped()
    {
        await using var server = await TestServer.StartAsync(backend, o =>
        {
            o.Analytics.MaxEventsPerBatch = 10;
            o.Analytics.MaxEventsPerDay = 6;
            o.Analytics.MaxBatchBytes = 2048;
        });
        using var ann = await server.SignedInClientAsync();
        using var ben = await server.SignedInClientAsync();
        object[] Many(int n) => Enumerable.Range(0, n).Select(i => Event("E" + i)).ToArray();

        var tooMany = await PostAsync(ann, Many(11));
        var tooBig = await PostAsync(ann, Event("BIG", new { V = new string('x', 3000) }));
        // The two refused batches used up nothing of the day's 6: this one gets all 4 of its
        // events in, the next one only 2.
        var first = await PostAsync(ann, Many(4));
        var second = await PostAsync(ann, Many(4));
        var othersOwnDay = await PostAsync(ben, Many(4));
        server.Clock.Advance(TimeSpan.FromDays(1));
        await ann.RefreshAsync();
        var nextDay = await PostAsync(ann, Many(4));

        Assert.Equal(HttpStatusCode.BadRequest, tooMany.Status);
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, tooBig.Status);
        Assert.Equal([(HttpStatusCode.OK, 4, 0), (HttpStatusCode.OK, 2, 2), (HttpStatusCode.OK, 4, 0), (HttpStatusCode.OK, 4, 0)],
            new[] { first, second, othersOwnDay, nextDay });
        // 4 + 2 + 4 + 4 events were accepted, and nothing from the refused batches was stored.
        Assert.Equal(14, (await RowsAsync(server)).Count);
    }

    [SkippableFact]
    public async Task Events_older_than_the_kept_days_are_deleted()
    {
        await using var server = await TestServer.StartAsync(backend, o => o.Analytics.KeepDays = 30);
        using var ann = await server.SignedInClientAsync();
        await PostAsync(ann, Event("OLD"));
        server.Clock.Advance(TimeSpan.FromDays(20));
        await ann.RefreshAsync();
        await PostAsync(ann, Event("NEWER"));
        server.Clock.Advance(TimeSpan.FromDays(11));

        // Runs the clean-up directly, without waiting for a schedule. The clock stands at day 31,
        // so OLD is 31 days old and goes, while NEWER is 11 days old and stays.
        var deleted = await server.Service<AnalyticsRetention>().RunOnceAsync();

        Assert.Equal(1, deleted);
        Assert.Equal(["NEWER"], (await RowsAsync(server)).Select(r => r.Name));
    }

    [SkippableFact]
    public async Task Analytics_needs_a_signed_in_caller_and_an_events_array()
    {
        await using var server = await TestServer.StartAsync(backend);
        using var ann = await server.SignedInClientAsync();

        // The body is valid, so only the missing token can cause the refusal. The next two are
        // signed in and fail on the body: an object where the array belongs, then text that is not
        // JSON.
        Assert.Equal(HttpStatusCode.Unauthorized, (await ann.SendAsync(HttpMethod.Post, "v1/analytics", "{\"events\":[]}", withToken: false)).Status);
        Assert.Equal(HttpStatusCode.BadRequest, (await ann.SendAsync(HttpMethod.Post, "v1/analytics", "{\"events\":{}}")).Status);
        Assert.Equal(HttpStatusCode.BadRequest, (await ann.SendAsync(HttpMethod.Post, "v1/analytics", "nonsense")).Status);
        Assert.Empty(await RowsAsync(server));
    }
}

public sealed class SqliteAnalyticsTests() : AnalyticsTests(new SqliteBackend());
public sealed class PostgresAnalyticsTests() : AnalyticsTests(new PostgresBackend());

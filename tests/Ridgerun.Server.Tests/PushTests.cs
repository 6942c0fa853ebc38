/*
 * Exercises push messaging from end to end: players save tokens or subscribe them to topics, the
 * admin route posts messages, and open streams receive them. A test starts a server, creates
 * players, opens a PushStream for a listener and compares what arrives with what was sent. Two
 * tests start a second BackendServer on the same options, and so on the same database, to cover
 * delivery between servers and the shutdown of one of them. The abstract class is run once per
 * backend through the sealed classes at the end.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using Dapper;
using Ridgerun.Game;

namespace Ridgerun.Server.Tests;

/// <summary>
/// xUnit does not run tests of one collection in parallel with each other, which matters here
/// because a test below measures delivery time.
/// </summary>
[Collection(TimingCollection.Name)]
public abstract class PushTests(TestBackend backend)
{
    /// <summary>
    /// Serves both as the server's setting in StartAsync and as the default key in AdminPushAsync,
    /// so the two match unless a test passes another key.
    /// </summary>
    private const string AdminKey = "test-admin-key-0123456789";

    private static Task<TestServer> StartAsync(TestBackend backend) => TestServer.StartAsync(backend, o => o.AdminKey = AdminKey);

    /// <summary>
    /// A GUID's 16 bytes give 32 hex digits, and the fixed tail adds 16, so a token is 48
    /// characters long and differs on every call.
    /// </summary>
    private static string NewToken() => Convert.ToHexString(Guid.NewGuid().ToByteArray()).ToLowerInvariant() + "0011223344556677";

    private static async Task<HttpStatusCode> SubscribeAsync(ApiClient client, string token, string topic) =>
        (await client.SendAsync(HttpMethod.Post, "v1/push/subscribe", JsonSerializer.Serialize(new { token, topic }))).Status;

    /// <summary>
    /// A null key leaves the header out altogether, while an empty string still sends it with no
    /// value; the admin key test relies on that difference. Nothing is asserted here, so callers
    /// can expect a refusal.
    /// </summary>
    private static async Task<(HttpStatusCode Status, string Body)> AdminPushAsync(string url, object message, string? key = AdminKey)
    {
        using var http = new HttpClient { BaseAddress = new Uri(url + "/") };
        using var request = new HttpRequestMessage(HttpMethod.Post, "v1/admin/push") { Content = JsonContent.Create(message) };
        if (key is not null) request.Headers.Add("X-Admin-Key", key);
        using var answer = await http.SendAsync(request);
        return (answer.StatusCode, await answer.Content.ReadAsStringAsync());
    }

    private static async Task SaveTokenAsync(ApiClient client, string token) =>
        Assert.Equal(1, (await client.CallOkAsync<SaveTokenResponse>("saveToken", new SaveTokenRequest(client.Uid, token))).status);

    [SkippableFact]
    public async Task A_topic_message_published_on_one_server_reaches_a_stream_on_another_within_a_second()
    {
        await using var server = await StartAsync(backend);
        // Subscriptions go to the first server and streams open on this one, so a message can
        // arrive only by way of what the two share.
        await using var other = await BackendServer.StartAsync(server.Options); // the same database
        using var ann = await server.NewPlayerAsync("Ann");
        using var ben = await server.NewPlayerAsync("Ben");
        string annToken = NewToken(), benToken = NewToken();
        await SaveTokenAsync(ann, annToken);
        Assert.Equal(HttpStatusCode.OK, await SubscribeAsync(ann, annToken, "w20260316-aaaa1111"));
        Assert.Equal(HttpStatusCode.OK, await SubscribeAsync(ben, benToken, "w20260316-bbbb2222"));
        await using var annStream = await PushStream.OpenAsync(other.Url, ann.IdToken, annToken);
        await using var benStream = await PushStream.OpenAsync(other.Url, ben.IdToken, benToken);

        // Taken before the admin call, so the one second allowed below covers the request, the
        // storing and the delivery. The end point is the time the stream reports for the message,
        // not the time the test gets round to reading it.
        var sentAt = Stopwatch.GetTimestamp();
        var (status, _) = await AdminPushAsync(server.Url, new { topic = "w20260316-aaaa1111", title = "Hello", body = "Race now", data = new { kind = "TEST" } });
        var (at, _, data) = await annStream.NextAsync(TimeSpan.FromSeconds(10));
        await AdminPushAsync(server.Url, new { topic = "w20260316-bbbb2222", title = "For Ben" });
        var (_, _, forBen) = await benStream.NextAsync(TimeSpan.FromSeconds(10));

        Assert.Equal(HttpStatusCode.OK, status);
        Assert.InRange(Stopwatch.GetElapsedTime(sentAt, at), TimeSpan.Zero, TimeSpan.FromSeconds(1));
        Assert.Equal("/topics/w20260316-aaaa1111", (string?)data["from"]);
        Assert.Equal(("Hello", "Race now", "TEST"), ((string?)data["notification"]!["title"], (string?)data["notification"]!["body"], (string?)data["data"]!["kind"]));
        Assert.Equal("For Ben", (string?)forBen["notification"]!["title"]); // Ben's first message is his own topic's, not Ann's
        // Checked without waiting, but after Ben's later message has come through the same server,
        // so a copy sent to Ann by mistake would have had time to show up.
        Assert.False(annStream.TryTake(out _));
    }

    [SkippableFact]
    public async Task A_message_to_a_token_reaches_only_the_player_who_saved_that_token()
    {
        await using var server = await StartAsync(backend);
        using var ann = await server.NewPlayerAsync("Ann");
        using var eve = await server.NewPlayerAsync("Eve");
        var annToken = NewToken();
        await SaveTokenAsync(ann, annToken);
        await using var annStream = await PushStream.OpenAsync(server.Url, ann.IdToken, null); // the saved token by default
        await using var eveStream = await PushStream.OpenAsync(server.Url, eve.IdToken, annToken); // knows Ann's token, not her account

        await AdminPushAsync(server.Url, new { token = annToken, title = "Just for Ann" });
        // The id is kept because the reconnect at the end passes it as the last event seen.
        var (_, id, data) = await annStream.NextAsync(TimeSpan.FromSeconds(10));
        // Does two jobs: once it has reached Ann, a first message leaking to Eve would have had
        // time to arrive, and it is the message that the reconnecting stream must be given again.
        await AdminPushAsync(server.Url, new { token = annToken, title = "Second" });
        await annStream.NextAsync(TimeSpan.FromSeconds(10));

        Assert.Equal("Just for Ann", (string?)data["notification"]!["title"]);
        Assert.False(eveStream.TryTake(out _));
        // A reconnecting stream goes on after the last message it saw.
        await using var again = await PushStream.OpenAsync(server.Url, ann.IdToken, annToken, lastEventId: id);
        Assert.Equal("Second", (string?)(await again.NextAsync(TimeSpan.FromSeconds(10))).Data["notification"]!["title"]);
    }

    [SkippableFact]
    public async Task A_stopping_server_closes_its_open_streams_instead_of_waiting_for_them()
    {
        await using var server = await StartAsync(backend);
        // Not declared with await using, because stopping this server is the step under test and
        // happens in the middle.
        var other = await BackendServer.StartAsync(server.Options);
        using var ann = await server.NewPlayerAsync("Ann");
        var token = NewToken();
        await SaveTokenAsync(ann, token);
        await using var stream = await PushStream.OpenAsync(other.Url, ann.IdToken, token);

        // Well inside the host's 30 s grace period for requests still running.
        await other.DisposeAsync().AsTask().WaitAsync(TimeSpan.FromSeconds(10));
        // The server coming down in time is half of it; the client must also see its stream end
        // rather than hang.
        await stream.Ended.WaitAsync(TimeSpan.FromSeconds(10));
    }

    [SkippableFact]
    public async Task An_account_holds_only_a_few_streams_at_once()
    {
        await using var server = await TestServer.StartAsync(backend, o => o.Push.MaxStreamsPerCaller = 2);
        using var ann = await server.NewPlayerAsync("Ann");
        using var ben = await server.NewPlayerAsync("Ben");
        var token = NewToken();
        await using var first = await PushStream.OpenAsync(server.Url, ann.IdToken, token);
        // Held without await using, since it is closed halfway through to free a place.
        var second = await PushStream.OpenAsync(server.Url, ann.IdToken, token);

        // A refused stream still comes back as an object carrying its status, so the 429 can be
        // compared instead of caught.
        await using var third = await PushStream.OpenAsync(server.Url, ann.IdToken, token);
        // Ben gets in while Ann is at her limit of 2, which shows that the count is kept per
        // player and not for the whole server.
        await using var bens = await PushStream.OpenAsync(server.Url, ben.IdToken, NewToken());
        Assert.Equal((HttpStatusCode.TooManyRequests, HttpStatusCode.OK), (third.Status, bens.Status));

        await second.DisposeAsync(); // a stream that ends frees its place
        PushStream? again = null;
        // The server may notice the closed stream a little late, so opening is retried up to 100
        // times, 100 ms apart, or roughly 10 seconds plus the calls. A refused attempt is disposed
        // before the next one. The loop body runs at least once, so the variable is not null
        // afterwards.
        for (int i = 0; i < 100 && again?.Status != HttpStatusCode.OK; i++)
        {
            if (again is not null) await again.DisposeAsync();
            await Task.Delay(100);
            again = await PushStream.OpenAsync(server.Url, ann.IdToken, token);
        }
        await using var reopened = again!;
        Assert.Equal(HttpStatusCode.OK, reopened.Status);
    }

    [SkippableTheory]
    [InlineData(null)]
    [InlineData("wrong-key")]
    [InlineData("")]
    public async Task The_admin_route_needs_the_admin_key(string? key)
    {
        await using var server = await StartAsync(backend);
        await using var unset = await TestServer.StartAsync(backend);

        Assert.Equal(HttpStatusCode.Forbidden, (await AdminPushAsync(server.Url, new { topic = "t1", title = "x" }, key)).Status);
        // On a server started without an admin key, a null case is turned into an empty header, so
        // an empty key must not count as equal to a key that was never set.
        Assert.Equal(HttpStatusCode.Forbidden, (await AdminPushAsync(unset.Url, new { topic = "t1", title = "x" }, key ?? "")).Status);
        // The refusal must come before anything is stored: a 403 with a row left behind would
        // still deliver the message.
        Assert.Equal(0L, await server.Db.ReadAsync(c => c.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM push_messages")));
    }

    [SkippableTheory]
    [InlineData("""{"token":"0123456789abcdef","topic":"../etc"}""")]
    [InlineData("""{"token":"0123456789abcdef","topic":""}""")]
    [InlineData("""{"token":"short","topic":"w1"}""")]
    [InlineData("""{"token":"has a blank inside","topic":"w1"}""")]
    [InlineData("""{"topic":"w1"}""")]                                  // no token given and none saved
    [InlineData("""[1,2]""")]
    public async Task Subscriptions_need_a_valid_token_and_topic(string body)
    {
        await using var server = await StartAsync(backend);
        using var ann = await server.NewPlayerAsync("Ann");

        Assert.Equal(HttpStatusCode.BadRequest, (await ann.SendAsync(HttpMethod.Post, "v1/push/subscribe", body)).Status);
        // The same bad body without a sign-in gives 401 and not 400, so the caller is checked
        // before the body is.
        Assert.Equal(HttpStatusCode.Unauthorized, (await ann.SendAsync(HttpMethod.Post, "v1/push/subscribe", body, withToken: false)).Status);
    }

    [SkippableFact]
    public async Task Each_tournament_topic_hears_once_an_hour_before_the_end()
    {
        await using var server = await StartAsync(backend);
        using var ann = await server.NewPlayerAsync("Ann");
        var tournamentId = (await ann.MeAsync()).tournamentID!;
        // The end is read from the database in Unix milliseconds, so the clock can be placed
        // relative to the real end of this tournament.
        var end = await server.Db.ReadAsync(c => c.ExecuteScalarAsync<long>("SELECT end_date FROM tournaments WHERE id = @tournamentId", new { tournamentId }));
        var token = NewToken();
        Assert.Equal(HttpStatusCode.OK, await SubscribeAsync(ann, token, tournamentId));
        var reminder = server.Service<TournamentReminder>();

        // At 61 minutes before the end nothing is due, at 59 minutes one reminder goes out, and a
        // repeated run finds it already sent: 0, 1, 0. Moving the two times to the same side of
        // the hour would leave the threshold untested.
        server.Clock.Set(DateTimeOffset.FromUnixTimeMilliseconds(end).AddMinutes(-61));
        var early = await reminder.RunOnceAsync();
        server.Clock.Set(DateTimeOffset.FromUnixTimeMilliseconds(end).AddMinutes(-59));
        await ann.RefreshAsync();
        // Opened before the run that sends the reminder, so the message is received live.
        await using var stream = await PushStream.OpenAsync(server.Url, ann.IdToken, token);
        var due = await reminder.RunOnceAsync();
        var again = await reminder.RunOnceAsync();
        var (_, _, data) = await stream.NextAsync(TimeSpan.FromSeconds(10));

        Assert.Equal((0, 1, 0), (early, due, again));
        Assert.Equal("/topics/" + tournamentId, (string?)data["from"]);
        Assert.Equal(TournamentReminder.Title, (string?)data["notification"]!["title"]);
        Assert.Equal(tournamentId, (string?)data["data"]!["tournamentId"]);
    }
}

public sealed class SqlitePushTests() : PushTests(new SqliteBackend());
public sealed class PostgresPushTests() : PushTests(new PostgresBackend());

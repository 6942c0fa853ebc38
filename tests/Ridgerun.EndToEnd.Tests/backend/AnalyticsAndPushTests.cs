/*
 * Drives a headless ClientGame against a real TestBackendServer and judges analytics and push
 * handling by the requests RecordingHandler saw and the lines the game logged. xUnit builds the
 * class anew for each test case, so server, game and log are not shared between cases. Tests that
 * need the backend sign up first, then act, then pump frames until the effect shows. To prove that
 * nothing more is sent, they pump for a fixed 0.3 seconds with a condition that stays false.
 */
using System.Text.Json.Nodes;
using Ridgerun.Engine;
using Ridgerun.Game;

namespace Ridgerun.EndToEnd.Tests;

/// <summary>Analytics events on the wire, their bounded retry, and the push handler's token and message handling.</summary>
public sealed class AnalyticsAndPushTests : IDisposable
{
    private readonly TestBackendServer server = new();
    private readonly ClientGame game;

    public AnalyticsAndPushTests()
    {
        game = new ClientGame(server.Url);
        game.Start();
        var analytics = BackendServices.Current.analytics;
        // With a flush every 50 ms, the fixed waits of 0.3 seconds span about six flushes, enough
        // for an unwanted request to show up.
        analytics.flushInterval = TimeSpan.FromMilliseconds(50);
        analytics.retryPause = TimeSpan.FromMilliseconds(20);
    }

    public void Dispose()
    {
        // The game goes first, so its client shuts down while the server is still there.
        game.Dispose();
        server.Dispose();
    }

    /// <summary>
    /// Flattens the batches into one list in the order recorded: requests with 20 and 5 events give
    /// 25 entries. A call is recorded once its answer is back, not when it starts.
    /// </summary>
    private List<JsonObject> SentEvents() => game.wire.To("/v1/analytics")
        .SelectMany(c => JsonNode.Parse(c.body)!["events"]!.AsArray().Select(e => e!.AsObject())).ToList();

    [Theory]
    [InlineData("GAME_COMPLETE", "USER_RANK", "1")]
    [InlineData("GAME_MAP", "MAP_VALUE", "USA_3")]
    [InlineData("START_ENGINE", "USER_NAME", "Ace")]
    [InlineData("NICK_REGISTERED", null, null)]
    public void An_event_goes_out_with_its_name_and_its_one_parameter(string name, string? key, string? value)
    {
        game.SignUp();
        // The arguments differ from what goes out: rank 0 is sent as "1", and the map USA with
        // track 3 as "USA_3".
        Action log = name switch
        {
            "GAME_COMPLETE" => () => AnalyticsHelper.GameCompleted(0),
            "GAME_MAP" => () => AnalyticsHelper.GameStarted("USA", 3),
            "START_ENGINE" => () => AnalyticsHelper.StartGameClicked("Ace"),
            _ => () => AnalyticsHelper.NickRegistered(),
        };
        log();
        Assert.True(game.Pump(() => SentEvents().Count > 0));
        var e = Assert.Single(SentEvents());
        Assert.Equal(name, (string?)e["name"]);
        var param = e["param"]!.AsObject();
        if (key is null) Assert.Empty(param);
        else Assert.Equal(value, (string?)Assert.Single(param).Value);
    }

    [Fact]
    public void Events_wait_for_sign_in_and_go_in_batches_of_at_most_twenty()
    {
        // These are logged before sign-in and must be kept, not lost: all 45 have to arrive later,
        // which takes at least three batches of twenty or fewer.
        for (int i = 0; i < 45; i++) AnalyticsHelper.MapsClicked();
        game.Pump(() => false, wallSeconds: 0.3);
        Assert.Empty(game.wire.To("/v1/analytics"));
        game.SignUp();
        Assert.True(game.Pump(() => SentEvents().Count >= 45));
        // The lower bound of 1 also rules out an empty batch being sent.
        Assert.All(game.wire.To("/v1/analytics"), c => Assert.InRange(JsonNode.Parse(c.body)!["events"]!.AsArray().Count, 1, AnalyticsClient.BatchSize));
    }

    [Fact]
    public void With_the_backend_gone_a_batch_is_tried_a_few_times_then_dropped_and_logging_never_waits()
    {
        // Sign-up needs the server, and events wait for sign-in, so the server may only be stopped
        // after this.
        game.SignUp();
        server.Stop();
        var analytics = BackendServices.Current.analytics;
        AnalyticsHelper.CarsClicked();
        Assert.True(game.Pump(() => analytics.droppedBatches == 1));
        // A dropped batch must leave the queue too, or it would be tried again for ever.
        Assert.Equal(0, analytics.pending);
        Assert.Contains(game.host.log.Messages, l => l.StartsWith("Analytics: dropped 1 events after 3 attempts (HttpRequestException", StringComparison.Ordinal));
    }

    [Fact]
    public void The_same_registration_token_twice_is_sent_once_and_stored()
    {
        var me = game.SignUp();
        var go = new GameObject("push");
        var push = go.AddComponent<PushMessageHandler>();
        var token = new TokenReceivedEventArgs("token-abc");
        // Both calls come before a frame is pumped, so the second must be recognised without
        // waiting for the first save to be answered.
        push.OnTokenReceived(null, token);
        push.OnTokenReceived(null, token);
        Assert.True(game.Pump(() => game.wire.To("/v1/functions/saveToken").Any()));
        // Pumping on after the first request gives a second one time to appear before
        // Assert.Single counts them.
        game.Pump(() => false, wallSeconds: 0.3);
        var sent = Assert.Single(game.wire.To("/v1/functions/saveToken"));
        Assert.Equal(me, (string?)JsonNode.Parse(sent.body)!["data"]!["userId"]);
        Assert.Equal("token-abc", game.pref.getFCMToken());
        Assert.DoesNotContain(game.log, l => l.Contains("token-abc"));
    }

    [Fact]
    public void A_one_character_tournament_id_subscribes_to_nothing()
    {
        game.SignUp();
        game.pref.setTournamentId("x");
        var push = new GameObject("push").AddComponent<PushMessageHandler>();
        push.startInit();
        // This log line shows that startInit got past its permission step; the wait after it
        // leaves time for a subscription.
        Assert.True(game.Pump(() => game.log.Contains("RequestPermissionAsync completed")));
        game.Pump(() => false, wallSeconds: 0.3);
        Assert.Empty(game.wire.To("/v1/push/subscribe"));
    }

    [Fact]
    public void A_message_writes_its_lines_and_a_bare_one_only_the_first()
    {
        var push = new GameObject("push").AddComponent<PushMessageHandler>();
        push.OnMessageReceived(null, new MessageReceivedEventArgs(new PushMessage()));
        Assert.Equal(["Received a new message"], game.log.ToList());

        // Cleared so that the exact list below holds the second message's lines only.
        game.host.log.Clear();
        var message = PushClient.Parse("""{"from":"/topics/w1","notification":{"title":"Hurry","body":"One hour left","channelId":"t"},"link":"https://example.com/t","data":{"k":"v"}}""")!;
        push.OnMessageReceived(null, new MessageReceivedEventArgs(message));
        Assert.Equal(["Received a new message", "title: Hurry", "body: One hour left", "android channel_id: t", "from: /topics/w1",
            "link: https://example.com/t", "data:", "  k: v"], game.log.ToList());
    }

    [Fact]
    public void Task_outcomes_are_logged_with_the_backend_error_code()
    {
        var push = new GameObject("push").AddComponent<PushMessageHandler>();
        Assert.True(push.LogTaskCompletion(Task.CompletedTask, "Op"));
        // A token created as cancelled gives a task that is already cancelled; only the completed
        // task above returns true.
        Assert.False(push.LogTaskCompletion(Task.FromCanceled(new CancellationToken(true)), "Op"));
        Assert.False(push.LogTaskCompletion(Task.FromException(new BackendException(System.Net.HttpStatusCode.NotFound, "NOT_FOUND", "gone")), "Op"));
        Assert.Equal(["Op completed", "Op canceled.", "Op encounted an error.", "Error.NOT_FOUND: BackendException: gone"], game.log.ToList());
    }
}

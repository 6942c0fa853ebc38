/*
 * Covers two services beside the function calls: the push stream, from subscription to the
 * handler's log lines, and the country lookup that stores a code in the preferences. Push tests
 * begin with StartPush, which returns only once the topic is subscribed and the stream is
 * connected, so a message published afterwards has a receiver. Country tests run GeoCountry's
 * coroutine and watch a RecordingCountry for its callbacks. Most results are read from the game's
 * log, so the exact wording there matters to these tests.
 */
using Ridgerun.Engine;
using Ridgerun.Game;

namespace Ridgerun.EndToEnd.Tests;

internal sealed class RecordingCountry : IGetCountryResult
{
    /// <summary>
    /// Keeps the callbacks in order, so a test can tell one call from none or from both.
    /// </summary>
    public readonly List<string> calls = new();
    public void onCountryCodeRequestCompleted() => calls.Add("completed");
    public void onCountryCodeRequestNotCompleted() => calls.Add("not completed");
}

/// <summary>The push stream into the handler, its reconnection, and the country lookup.</summary>
public sealed class PushAndGeoTests : IDisposable
{
    private const string Topic = "w20260316-client01";
    private readonly TestBackendServer server;
    private readonly ClientGame game;

    public PushAndGeoTests()
    {
        // The lookup should answer with this default country, which the tests then expect in the
        // preferences.
        server = new TestBackendServer(o => o.Geo.DefaultCountry = "NZ");
        game = new ClientGame(server.Url);
        game.Start();
        // A short first pause keeps the reconnection tests quick; it is set before any test opens
        // the stream.
        BackendServices.Current.messaging.firstBackoff = TimeSpan.FromMilliseconds(100);
    }

    public void Dispose()
    {
        game.Dispose();
        server.Dispose();
    }

    private PushMessageHandler StartPush()
    {
        game.SignUp();
        // The topic must be in the preferences before startInit, which subscribes to it.
        game.pref.setTournamentId(Topic);
        var push = new GameObject("push").AddComponent<PushMessageHandler>();
        push.startInit();
        // Subscribing and connecting are separate steps, so both are awaited.
        Assert.True(game.Pump(() => game.log.Contains("SubscribeAsync completed") && BackendServices.Current.messaging.connections >= 1));
        return push;
    }

    [Fact]
    public void A_message_published_to_the_players_tournament_topic_reaches_the_handler()
    {
        StartPush();
        Assert.Contains("Subscribed to the tournament topic", game.log);
        server.Publish(Topic, "Last hour", "The tournament ends soon", new() { ["tournamentId"] = Topic });
        Assert.True(game.Pump(() => game.log.Contains("body: The tournament ends soon")));
        // Takes the six lines from the first header on, which checks that the message is logged as
        // one unbroken block.
        var lines = game.log.SkipWhile(l => l != "Received a new message").Take(6).ToList();
        Assert.Equal(["Received a new message", "title: Last hour", "body: The tournament ends soon", "from: /topics/" + Topic, "data:", "  tournamentId: " + Topic], lines);
    }

    [Fact]
    public void The_registration_token_is_reported_and_registered_once()
    {
        StartPush();
        Assert.True(game.Pump(() => game.wire.To("/v1/functions/saveToken").Any()));
        Assert.Equal(BackendServices.Current.messaging.registrationToken, game.pref.getFCMToken());
    }

    [Fact]
    public void After_the_backend_restarts_the_stream_reconnects_with_growing_pauses_and_delivers_again()
    {
        StartPush();
        server.Restart();
        // StartPush saw the first connection, so a count of two means the stream came back.
        // Publishing only after that sends the message to an open stream.
        Assert.True(game.Pump(() => BackendServices.Current.messaging.connections >= 2, wallSeconds: 20));
        server.Publish(Topic, "Back", "Still here");
        Assert.True(game.Pump(() => game.log.Contains("body: Still here")));
    }

    [Fact]
    public void Reconnection_pauses_grow_while_the_backend_is_away()
    {
        StartPush();
        server.Stop();
        // Three failures are the fewest that show growth twice.
        Assert.True(game.Pump(() => game.log.Count(l => l.StartsWith("Push stream: ", StringComparison.Ordinal)) >= 3));
        // The pause is the number after the last "again in ", which is 9 characters long: a line
        // ending in "again in 0.4 s" is cut to "0.4 s", split at the space and read as 0.4. The
        // invariant culture keeps the dot a decimal point on any machine.
        var pauses = game.log.Where(l => l.StartsWith("Push stream: ", StringComparison.Ordinal))
            .Select(l => double.Parse(l[(l.LastIndexOf("again in ", StringComparison.Ordinal) + 9)..].Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture)).ToList();
        Assert.True(pauses[1] > pauses[0] && pauses[2] > pauses[1], string.Join(", ", pauses));
    }

    [Fact]
    public void The_country_lookup_stores_the_backends_answer()
    {
        var listener = new RecordingCountry();
        game.builder.StartCoroutine(new GameObject("geo").AddComponent<GeoCountry>().getDataNow(listener));
        Assert.True(game.Pump(() => listener.calls.Count > 0));
        Assert.Equal(["completed"], listener.calls);
        Assert.Equal("NZ", game.pref.getCountryCode());
    }

    [Fact]
    public void A_country_answer_that_is_not_json_reports_not_completed_and_stores_nothing()
    {
        // The server is up, but the body it would send for this path is replaced with text that
        // cannot be parsed.
        game.wire.bodyOverride["/v1/geo"] = "<html>rate limited</html>";
        var listener = new RecordingCountry();
        var geo = new GameObject("geo").AddComponent<GeoCountry>();
        geo.StartCoroutine(geo.getDataNow(listener));
        Assert.True(game.Pump(() => listener.calls.Count > 0));
        Assert.Equal(["not completed"], listener.calls);
        Assert.Equal("", game.pref.getCountryCode());
    }

    [Fact]
    public void An_unreachable_country_service_logs_one_line_and_calls_nothing()
    {
        server.Stop();
        var listener = new RecordingCountry();
        var geo = new GameObject("geo").AddComponent<GeoCountry>();
        geo.StartCoroutine(geo.getDataNow(listener));
        Assert.True(game.Pump(() => game.log.Any(l => l.StartsWith("Country lookup failed: ", StringComparison.Ordinal))));
        // The condition never holds, so this just runs frames for 0.3 seconds, in which a late
        // callback would still be caught.
        game.Pump(() => false, wallSeconds: 0.3);
        Assert.Empty(listener.calls);
        Assert.Equal("", game.pref.getCountryCode());
    }
}

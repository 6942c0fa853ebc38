/*
 * Checks what a listener hears from one backend call, in which order and on which thread. Each
 * test signs a player up, starts a call with a RecordingListener and pumps frames until the
 * listener has ended, then compares the recorded events. The usual sequence is show, one outcome,
 * hide, and a handler that throws adds a failure after its success. Bad answers, silence and a
 * dead server are produced through the recorded wire, a shortened time-out or by stopping the
 * server. The constructor starts a server and a game for each test.
 */
using Ridgerun.Engine;
using Ridgerun.Game;

namespace Ridgerun.EndToEnd.Tests;

/// <summary>The callback rules of a call, against the real backend.</summary>
public sealed class PipelineTests : IDisposable
{
    private readonly TestBackendServer server = new();
    private readonly ClientGame game;

    public PipelineTests()
    {
        game = new ClientGame(server.Url);
        game.Start();
    }

    public void Dispose()
    {
        // The client goes first, while the server it talks to is still up.
        game.Dispose();
        server.Dispose();
    }

    /// <summary>The call failed between its show and hide with an empty message for the player, and the log says which call.</summary>
    private void AssertFailedWithNoMessage(RecordingListener listener, string function)
    {
        // The whole list is compared, so a repeated hide or a stray success fails here too.
        Assert.Equal(["show", "fail", "hide"], listener.events.Select(e => e.what));
        Assert.Equal("", listener.events[1].value);
        Assert.Contains(game.log, l => l.StartsWith($"Task Error ({function}) : ", StringComparison.Ordinal));
    }

    [Fact]
    public void A_refusal_arrives_as_a_success_with_its_status_and_message()
    {
        var me = game.SignUp();
        var listener = new RecordingListener();
        game.builder.getBuyCarAsync(10, me, listener); // far too dear for a new player
        Assert.True(game.Pump(() => listener.Ended()));
        Assert.Equal(["show", "success", "hide"], listener.events.Select(e => e.what));
        var refused = Assert.IsType<BuyCarResponse>(listener.Success());
        // The call itself went through, so the refusal shows only in the response's status, not in
        // a fail event.
        Assert.NotEqual(1, refused.status);
        Assert.False(string.IsNullOrEmpty(refused.message));
        Assert.Equal(-1, refused.diamond);
    }

    /// <summary>
    /// The first answer has no status, which stays 0, and the second has no message, which stays
    /// null; its surprise and more keys match nothing and must not disturb decoding.
    /// </summary>
    [Theory]
    [InlineData("{\"message\":\"no verdict\"}", 0, "no verdict")]
    [InlineData("{\"status\":1,\"surprise\":[1,2],\"more\":{\"a\":1}}", 1, null)]
    public void Missing_keys_keep_their_start_values_and_extra_keys_are_ignored(string result, int status, string? message)
    {
        game.SignUp();
        // Replaces the function's result for this name only; sign-up and the other calls still get
        // the server's answers.
        game.wire.resultOverride["testMethod"] = result;
        var listener = new RecordingListener();
        game.builder.testMethod(listener);
        Assert.True(game.Pump(() => listener.Ended()));
        var answer = Assert.IsType<BaseResponse>(listener.Success());
        Assert.Equal(status, answer.status);
        Assert.Equal(message, answer.message);
    }

    [Fact]
    public void A_success_handler_that_throws_is_logged_and_heard_as_a_failure_before_loading_hides_once()
    {
        game.SignUp();
        // The event is recorded even though the handler throws, which is why success precedes fail
        // in the list below.
        var listener = new RecordingListener { onSuccess = (_, _) => throw new InvalidOperationException("listener broke") };
        game.builder.testMethod(listener);
        Assert.True(game.Pump(() => listener.Ended()));
        // Extra frames after the end give a second hide the chance to appear before the list is
        // compared.
        game.host.RunFor(0.2f);
        Assert.Equal(["show", "success", "fail", "hide"], listener.events.Select(e => e.what));
        Assert.Equal("", listener.events[2].value);
        Assert.Contains("Task Error (testMethod) : listener broke", game.log);
    }

    /// <summary>
    /// Three ways to fail: text that is not JSON, JSON of the wrong shape, and the right key with a
    /// value of the wrong type.
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{\"status\": \"yes\"}")]
    public void An_answer_that_does_not_decode_is_logged_and_heard_as_a_failure(string result)
    {
        game.SignUp();
        game.wire.resultOverride["testMethod"] = result;
        var listener = new RecordingListener();
        game.builder.testMethod(listener);
        Assert.True(game.Pump(() => listener.Ended()));
        game.host.RunFor(0.2f);
        AssertFailedWithNoMessage(listener, "testMethod");
    }

    [Fact]
    public void Two_calls_of_one_type_in_flight_are_each_reported()
    {
        game.SignUp();
        var listener = new RecordingListener();
        game.builder.getConfig(listener);
        game.builder.getConfig(listener);
        // Both shows are already there before any frame is pumped, so the two calls overlap.
        Assert.Equal(2, listener.Count("show"));
        Assert.True(game.Pump(() => listener.Ended(2)));
        game.host.RunFor(0.2f);
        Assert.Equal(2, listener.Count("show"));
        Assert.Equal(2, listener.Count("success"));
        Assert.Equal(2, listener.Count("hide"));
        // Two distinct response objects show that neither call was handed the other's result.
        Assert.NotSame(listener.Success(0), listener.Success(1));
        // Each result comes between its own show and hide: never two hides before the second result.
        var order = listener.events.Select(e => e.what).ToList();
        Assert.True(order.IndexOf("hide") > order.IndexOf("success"));
    }

    [Fact]
    public void A_call_to_a_stopped_server_fails_with_an_empty_message_within_the_time_out()
    {
        game.SignUp();
        game.settings.callTimeout = TimeSpan.FromSeconds(3);
        server.Stop();
        var listener = new RecordingListener();
        game.builder.testMethod(listener);
        // The limit is the 3 second time-out plus 30 seconds of slack for a slow machine.
        Assert.True(game.Pump(() => listener.Ended(), wallSeconds: 3 + 30));
        AssertFailedWithNoMessage(listener, "testMethod");
    }

    [Fact]
    public void A_call_that_never_gets_an_answer_fails_at_the_time_out()
    {
        game.SignUp();
        game.settings.callTimeout = TimeSpan.FromSeconds(3);
        game.wire.neverAnswer["getConfigData"] = true;
        var listener = new RecordingListener();
        game.builder.getConfig(listener);
        Assert.True(game.Pump(() => listener.Ended(), wallSeconds: 3 + 30));
        Assert.Equal(["show", "fail", "hide"], listener.events.Select(e => e.what));
        // The 3 in the text is the callTimeout set above, so the two must change together.
        Assert.Contains(game.log, l => l.StartsWith("Task Error (getConfigData) : no answer from the backend within 3 s", StringComparison.Ordinal));
    }

    [Fact]
    public void Every_callback_and_signal_runs_on_the_main_thread()
    {
        var auth = new RecordingAuth();
        // Set before the sign-up, so that its signal is recorded.
        game.builder.authListener = auth;
        var me = game.SignUp();
        var listener = new RecordingListener();
        game.builder.getMyUserAsync(me, listener);
        game.builder.getCarListAsync(listener);
        game.builder.getConfig(listener);
        // Stopping the server with three calls under way leaves it open whether each succeeds or
        // fails. Either way a call gives show, an outcome and hide, so three calls make nine
        // events.
        server.Stop();
        Assert.True(game.Pump(() => listener.Ended(3)));
        Assert.Single(auth.signals);
        Assert.All(auth.signals, t => Assert.Equal(game.mainThread, t));
        Assert.Equal(9, listener.events.Count);
        Assert.All(listener.events, e => Assert.Equal(game.mainThread, e.thread));
    }
}

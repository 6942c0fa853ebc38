/*
 * Follows an account from its first anonymous sign-in through restarts, token refreshes and lost
 * sessions, and checks how often the sign-in signal fires. A restart is played by disposing one
 * ClientGame and making another on the same data folder, where the session and the fetched
 * configuration are kept. MovableTime ages tokens without waiting; it is given only to the client,
 * so the server stays on real time. Requests are counted on the recorded wire, to tell a refresh
 * from a new sign-in.
 */
using Ridgerun.Engine;
using Ridgerun.Game;

namespace Ridgerun.EndToEnd.Tests;

/// <summary>A movable clock for token lifetimes on the client's side.</summary>
internal sealed class MovableTime : TimeProvider
{
    /// <summary>
    /// Added to the real time, so the clock keeps running between jumps, and repeated advances add
    /// up.
    /// </summary>
    private TimeSpan offset;
    public override DateTimeOffset GetUtcNow() => System.GetUtcNow() + offset;
    public void Advance(TimeSpan by) => offset += by;
}

/// <summary>Sign-in, the sign-in signal across two starts, token refresh and the remote configuration.</summary>
public sealed class SignInTests : IDisposable
{
    private readonly TestBackendServer server = new();
    private readonly string dataDir = Path.Combine(Path.GetTempPath(), "ridgerun-client-data-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        server.Dispose();
        // Covers a folder that was never created as well as one that cannot be deleted yet.
        try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void First_run_signals_once_after_authNow_and_a_restarted_game_signals_once_without_it()
    {
        string uid;
        using (var first = new ClientGame(server.Url, dataDir))
        {
            var auth = new RecordingAuth();
            var builder = first.Start(auth);
            // Half a second of frames without authNow, long enough for an unwanted signal to show.
            first.host.RunFor(0.5f);
            Assert.Empty(auth.signals); // nobody signed in yet: no signal without authNow
            Assert.Equal(0, first.pref.isAuthBefore());

            var listener = new RecordingListener();
            builder.authNow(listener);
            Assert.True(first.Pump(() => auth.signals.Count > 0));
            // Sign-in hides the loading before it reports its outcome, unlike a function call,
            // which hides last.
            Assert.Equal(["show", "hide", "success"], listener.events.Select(e => e.what));
            Assert.Equal("", listener.Success());
            Assert.Same(ServerRequestType.AUTH, listener.events[0].type);
            Assert.Equal(1, first.pref.isAuthBefore());
            Assert.True(builder.isReady);

            // A second sign-in changes the token again: no second signal.
            var again = new RecordingListener();
            builder.authNow(again);
            Assert.True(first.Pump(() => again.Ended()));
            // Runs on past the second sign-in before counting, so a late second signal would be
            // seen.
            first.host.RunFor(0.5f);
            Assert.Single(auth.signals);
            // Kept outside the block to compare with the account the second game restores.
            uid = builder.user!.uid;
        }

        using var second = new ClientGame(server.Url, dataDir);
        var restored = new RecordingAuth();
        var next = second.Start(restored);
        // authNow is not called on this game: the signal has to come from the kept session alone.
        Assert.True(second.Pump(() => restored.signals.Count > 0));
        second.Pump(() => false, wallSeconds: 0.5);
        Assert.Single(restored.signals);
        Assert.Equal(uid, next.user!.uid);
        // The user is also registered under the default app's name, and both entries must name the
        // same account.
        Assert.Equal(uid, next.userByAuth[BackendServices.DefaultAppName]!.uid);
        // Without an anonymous sign-in request, the account can only have come from the data
        // folder.
        Assert.DoesNotContain(second.wire.calls, c => c.path == "/v1/auth/anonymous");

        // The restored session calls functions as the same account.
        var listener2 = new RecordingListener();
        next.testMethod(listener2);
        Assert.True(second.Pump(() => listener2.Ended()));
        Assert.Equal(1, Assert.IsType<BaseResponse>(listener2.Success()).status);
    }

    [Fact]
    public void The_token_file_holds_no_token_in_clear()
    {
        // The game is disposed before its file is read, so the store is closed by then.
        using (var game = new ClientGame(server.Url, dataDir))
        {
            game.Start();
            game.SignUp();
        }
        var bytes = File.ReadAllBytes(Path.Combine(dataDir, BackendServices.StoreFileName));
        // Latin-1 turns each byte into one character, so the binary file can be searched as text
        // without losing any.
        Assert.DoesNotContain("eyJ", System.Text.Encoding.Latin1.GetString(bytes)); // a JWT's header would start so
        Assert.StartsWith("RRPS", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
    }

    [Fact]
    public void A_token_near_its_expiry_is_refreshed_before_the_call_without_a_second_signal()
    {
        var time = new MovableTime();
        using var game = new ClientGame(server.Url, dataDir, time: time);
        var auth = new RecordingAuth();
        game.Start(auth);
        game.SignUp();
        // The token path is counted by body, since only requests carrying a refreshToken are
        // refreshes.
        int refreshesBefore = game.wire.To("/v1/auth/token").Count(c => c.body.Contains("refreshToken"));

        // The test relies on 58 minutes being close enough to the expiry to make the next call
        // refresh first.
        time.Advance(TimeSpan.FromMinutes(58));
        var listener = new RecordingListener();
        game.builder.testMethod(listener);
        Assert.True(game.Pump(() => listener.Ended()));
        Assert.Equal(1, Assert.IsType<BaseResponse>(listener.Success()).status);
        // Exactly one more: the call must neither go out on the old token nor refresh twice.
        Assert.Equal(refreshesBefore + 1, game.wire.To("/v1/auth/token").Count(c => c.body.Contains("refreshToken")));
        game.host.RunFor(0.3f);
        Assert.Single(auth.signals);
    }

    [Fact]
    public void A_refresh_whose_answer_is_lost_is_sent_again_and_keeps_the_session()
    {
        var time = new MovableTime();
        using var game = new ClientGame(server.Url, dataDir, time: time);
        var auth = new RecordingAuth();
        game.Start(auth);
        game.SignUp();
        var uid = game.builder.auth!.CurrentUser!.uid;
        // A local function, so each use counts the wire's requests anew.
        int Refreshes() => game.wire.To("/v1/auth/token").Count(c => c.body.Contains("refreshToken"));
        int before = Refreshes();

        time.Advance(TimeSpan.FromMinutes(58));
        // One answer is dropped; the next refresh gets through.
        game.wire.loseAnswers["/v1/auth/token"] = 1;
        var lost = new RecordingListener();
        game.builder.testMethod(lost);
        // How this call ends does not matter here, only that it is over before the retry begins.
        Assert.True(game.Pump(() => lost.Ended()));
        var retried = new RecordingListener();
        game.builder.testMethod(retried);
        Assert.True(game.Pump(() => retried.Ended()));

        Assert.Equal(1, Assert.IsType<BaseResponse>(retried.Success()).status);
        // One refresh whose answer was lost and one that was answered.
        Assert.Equal(before + 2, Refreshes());
        var sent = game.wire.To("/v1/auth/token").Where(c => c.body.Contains("refreshToken")).TakeLast(2).Select(c => c.body).ToList();
        Assert.Equal(sent[0], sent[1]); // the same refresh token twice, answered the second time
        Assert.Equal(uid, game.builder.auth.CurrentUser?.uid);
        // The session was not revoked: the next refresh goes on with the successor.
        time.Advance(TimeSpan.FromMinutes(58));
        var later = new RecordingListener();
        game.builder.testMethod(later);
        Assert.True(game.Pump(() => later.Ended()));
        Assert.Equal(1, Assert.IsType<BaseResponse>(later.Success()).status);
        Assert.Equal(uid, game.builder.auth.CurrentUser?.uid);
    }

    [Fact]
    public void A_failed_sign_in_reports_its_error_text()
    {
        // The short time-out keeps the wait brief once the server is stopped.
        using var game = new ClientGame(server.Url, dataDir, callTimeout: TimeSpan.FromSeconds(3));
        var auth = new RecordingAuth();
        game.Start(auth);
        // Stopped after the start, so it is the sign-in itself that meets a dead server.
        server.Stop();
        var listener = new RecordingListener();
        game.builder.authNow(listener);
        Assert.True(game.Pump(() => listener.Ended()));
        // As with a successful sign-in, loading hides before the outcome is heard.
        Assert.Equal(["show", "hide", "fail"], listener.events.Select(e => e.what));
        Assert.StartsWith("Error: ", (string)listener.events[2].value!);
        Assert.Contains(game.log, l => l.StartsWith("IsFaulted AUTH: ", StringComparison.Ordinal));
        Assert.Empty(auth.signals);
    }

    [Fact]
    public void Remote_configuration_reads_defaults_then_the_fetched_values_and_keeps_them_for_the_next_run()
    {
        using (var game = new ClientGame(server.Url, dataDir))
        {
            game.Start();
            var config = ServerRequestBuilder.remoteConfig;
            // Read before anyone signs in, so these are the built-in defaults; the last of them is
            // the one the server later changes.
            Assert.False(config.GetBool(Constants.IS_LEADERBOARD_FIRST));
            Assert.Equal(50, config.GetLong(Constants.WIN_RATIO));
            Assert.Equal(6, config.GetLong(Constants.WIN_FIRST_PLAY_COUNT));
            Assert.False(config.GetBool(Constants.NEED_SEND_PLAY_DATA));
            game.SignUp(); // the fetch waits for a signed-in user
            Assert.True(game.Pump(() => game.log.Contains("Fetch completed successfully!")));
            Assert.True(game.Pump(() => config.GetBool(Constants.NEED_SEND_PLAY_DATA))); // the server's value, once activated
        }

        server.Stop();
        using var later = new ClientGame(server.Url, dataDir, callTimeout: TimeSpan.FromSeconds(2));
        later.Start();
        // Read straight after the start, before a frame is pumped, and with the server stopped:
        // the value true can only be the one the first run kept.
        Assert.True(ServerRequestBuilder.remoteConfig.GetBool(Constants.NEED_SEND_PLAY_DATA));
        Assert.True(later.Pump(() => later.log.Contains("Fetch encountered an error.")));
        // Read again after the failed fetch, which must not throw the kept value away.
        Assert.True(ServerRequestBuilder.remoteConfig.GetBool(Constants.NEED_SEND_PLAY_DATA));
    }

    [Fact]
    public void A_fetch_with_the_backend_down_logs_the_error_and_leaves_the_defaults()
    {
        server.Stop();
        using var game = new ClientGame(server.Url, dataDir, callTimeout: TimeSpan.FromSeconds(2));
        // Nobody signs in here, so the fetch would wait for a user; one second keeps that wait
        // short. It is set before Start, which sets the fetch going.
        game.settings.signInWait = TimeSpan.FromSeconds(1);
        game.Start();
        Assert.True(game.Pump(() => game.log.Contains("Fetch encountered an error.")));
        var config = ServerRequestBuilder.remoteConfig;
        Assert.Equal(50, config.GetLong(Constants.WIN_RATIO));
        Assert.False(config.GetBool(Constants.NEED_SEND_PLAY_DATA));
    }

    [Fact]
    public void A_restored_session_signals_even_when_the_clients_were_made_frames_before_the_component_started()
    {
        using (var first = new ClientGame(server.Url, dataDir))
        {
            first.Start();
            first.SignUp();
        }
        using var later = new ClientGame(server.Url, dataDir);
        AnalyticsHelper.SettingsClicked(); // opens the clients first
        // Ten frames pass with the clients open and no listener yet; the restored session must
        // still be signalled to the one that comes later.
        later.host.Step(10);
        var auth = new RecordingAuth();
        later.Start(auth);
        Assert.True(later.Pump(() => auth.signals.Count > 0));
        // Keeps frames running, so that a second signal would be counted by the Single below.
        later.Pump(() => false, wallSeconds: 0.3);
        Assert.Single(auth.signals);
    }

    [Fact]
    public void A_kept_session_the_backend_no_longer_knows_signs_out_and_authNow_brings_the_signal()
    {
        var time = new MovableTime();
        using (var first = new ClientGame(server.Url, dataDir, time: time))
        {
            first.Start();
            first.SignUp();
        }
        using var otherBackend = new TestBackendServer(); // a fresh database: the kept refresh token means nothing there
        time.Advance(TimeSpan.FromHours(2)); // the kept ID token has expired, so the restore must refresh
        using var later = new ClientGame(otherBackend.Url, dataDir, time: time);
        var auth = new RecordingAuth();
        var builder = later.Start(auth);
        // Waits for the restore to give the session up, as its refresh is refused by a backend
        // that does not know the token.
        Assert.True(later.Pump(() => !builder.hasSignedInUser));
        later.Pump(() => false, wallSeconds: 0.3);
        // The kept session never became valid, so it must not have been announced.
        Assert.Empty(auth.signals);

        var listener = new RecordingListener();
        builder.authNow(listener);
        // The new sign-in brings the first signal this listener hears.
        Assert.True(later.Pump(() => auth.signals.Count == 1));
        Assert.True(builder.hasSignedInUser);
    }
}

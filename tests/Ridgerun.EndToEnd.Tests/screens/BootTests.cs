/*
 * Drives the splash screen's steps (services check, sign-in, configuration, player) frame by frame
 * against a running test backend. A test boots a MenuGame, pumps frames until a condition holds or
 * runs a fixed stretch of game time, and then looks at the scene, the progress, the alert and the
 * number of calls per backend path. Failures are staged through the game's wire or by replacing a
 * check on the splash, always before the step in question runs. Servers and games are registered
 * in one list and disposed in reverse, so games go before their servers.
 */
using Ridgerun.Engine;
using Ridgerun.Game;

namespace Ridgerun.EndToEnd.Tests;

/// <summary>The boot from the splash to the main menu against the real backend, and the ways it stops.</summary>
public sealed class BootTests : IDisposable
{
    private readonly List<IDisposable> owned = new();

    public void Dispose()
    {
        for (int i = owned.Count - 1; i >= 0; i--) owned[i].Dispose();
    }

    /// <summary>
    /// Turns a delegate into a disposable, so that work such as deleting a folder can take its
    /// place in the disposal order.
    /// </summary>
    private sealed class Cleanup(Action action) : IDisposable
    {
        public void Dispose() => action();
    }

    private T Own<T>(T d) where T : IDisposable { owned.Add(d); return d; }

    /// <summary>
    /// The game is registered here, so call it after the server has been registered; otherwise the
    /// server would be disposed first.
    /// </summary>
    private MenuGame Game(TestBackendServer server, string? dataDir = null, string version = "1.0.0") => Own(new MenuGame(server.Url, dataDir, version));

    [Fact]
    public void A_new_player_is_looked_up_signed_in_created_stored_and_lands_in_the_menu()
    {
        var server = Own(MenuServers.Start());
        var game = Game(server);
        game.Boot();
        Assert.True(game.Pump(() => game.scene == Scenes.MainMenu), "the boot did not reach the main menu");

        Assert.Equal(1, game.Calls("/v1/geo"));
        Assert.Equal(1, game.Calls("/v1/auth/anonymous"));
        Assert.Equal(1, game.Calls("/v1/functions/getConfigData"));
        // A new player is created and not fetched, hence one addUser and no getMyUser; the
        // returning player's test expects exactly the reverse.
        Assert.Equal(1, game.Calls("/v1/functions/addUser"));
        Assert.Equal(0, game.Calls("/v1/functions/getMyUser"));
        var pref = game.pref;
        var user = pref.getCurrentUser()!;
        Assert.NotEqual("", pref.getUserid());
        Assert.Equal(user.userName, pref.getUsername());
        Assert.Equal(user.diamond, pref.getCurrentUserDiamond());
        Assert.Equal(user.tournamentID, pref.getTournamentId());
        Assert.NotNull(pref.getCurrentConfig());
        Assert.NotNull(pref.getRaceSettings());
        Assert.NotNull(pref.getCurrentTournament());

        // The menu shows the stored player.
        var menu = game.Find<MainMenu>();
        // Gives the menu two frames to fill in its labels before they are read.
        game.host.Step(2);
        Assert.Equal(user.diamond.ToString(), menu.diamond!.text);
        Assert.Equal(user.point.ToString(), menu.point!.text);
    }

    [Fact]
    public void A_second_sign_in_signal_does_not_ask_for_the_configuration_again()
    {
        var server = Own(MenuServers.Start());
        var game = Game(server);
        var splash = game.Boot();
        Assert.True(game.Pump(() => splash.isAuthCompleted));
        // Taken right after sign-in, so that a repeated signal adding its share of the bar a
        // second time would show as a difference.
        float progress = splash.currentProgress;
        splash.onAuthCompleted();
        Assert.Equal(progress, splash.currentProgress);
        Assert.True(game.Pump(() => game.scene == Scenes.MainMenu));
        // Counted only in the menu, when a second request set off by the extra signal would have
        // had time to go out.
        Assert.Equal(1, game.Calls("/v1/functions/getConfigData"));
    }

    [Fact]
    public void A_returning_player_makes_no_country_lookup_nor_anonymous_sign_in_and_keeps_the_time_offset()
    {
        var server = Own(MenuServers.Start());
        var data = Path.Combine(Path.GetTempPath(), "ridgerun-boot-" + Guid.NewGuid().ToString("N"));
        string userId;
        // Disposed at the end of the block, so the second game opens a folder that nobody else is
        // using.
        using (var first = new MenuGame(server.Url, data))
        {
            first.Boot();
            Assert.True(first.Pump(() => first.scene == Scenes.MainMenu));
            first.pref.setCountryCode("DE");
            // An arbitrary marker: if the second boot worked out the offset again, 4242 would be
            // replaced.
            first.pref.setDateDiff(4242);
            userId = first.pref.getUserid();
        }

        var game = Game(server, data);
        // Goes to the front because disposal runs backwards: the list becomes cleanup, server,
        // game, so the folder is deleted after the game using it has closed.
        owned.Insert(0, new Cleanup(() => { try { Directory.Delete(data, recursive: true); } catch (IOException) { } }));
        game.Boot();
        Assert.True(game.Pump(() => game.scene == Scenes.MainMenu), "the second boot did not reach the main menu");
        Assert.Equal(0, game.Calls("/v1/geo"));
        Assert.Equal(0, game.Calls("/v1/auth/anonymous"));
        Assert.Equal(0, game.Calls("/v1/functions/addUser"));
        Assert.Equal(1, game.Calls("/v1/functions/getMyUser"));
        Assert.Equal(userId, game.pref.getUserid());
        Assert.Equal(4242, game.pref.getDateDiff());
    }

    /// <summary>
    /// One row of backend settings with the outcome expected of it: the alert's text, whether
    /// dismissing it quits, and whether it opens the store.
    /// </summary>
    public sealed record ConfigCase(string name, bool active, bool forceUpdate, string currentVersion, bool message, string expected, bool quits, bool opensStore)
    {
        /// <summary>
        /// Shows the short case name in place of the listing of all properties that a record
        /// generates.
        /// </summary>
        public override string ToString() => name;
    }

    /// <summary>
    /// The second row sets everything at once: switched off, an update due (9.9.9 reads 999, above
    /// 110) and a message. It expects the closing text, so being switched off has to win over the
    /// other two. The third row leaves the game active, so the update text is what remains.
    /// </summary>
    public static TheoryData<ConfigCase> StoppingConfigs => new()
    {
        new("inactive", false, false, "1.0.0", false, "Closed for a race track repair", true, false),
        new("inactive before update", false, true, "9.9.9", true, "Closed for a race track repair", true, false),
        new("forced update", true, true, "1.9.1", false, "Please update", false, true),
    };

    [Theory]
    [MemberData(nameof(StoppingConfigs))]
    public void A_configuration_that_switches_the_game_off_or_forces_an_update_stops_the_boot_at_its_alert(ConfigCase c)
    {
        var server = Own(MenuServers.Start(o =>
        {
            o.Config.IsActive = c.active;
            o.Config.ForceUpdate = c.forceUpdate;
            o.Config.CurrentVrs = c.currentVersion;
            o.Config.IsMessage = c.message;
            o.Config.Message = "Closed for a race track repair";
            o.Config.UpdateMessage = "Please update";
        }));
        // 1.10 reads 110, lower than 191 (1.9.1): an update is due.
        var game = Game(server, version: "1.10");
        var splash = game.Boot();
        var alert = splash.alertDialog!;
        Assert.True(game.Pump(() => alert.isShowing), "no alert");
        Assert.Equal(c.expected, alert.tvAlert!.text);
        // Compared to three decimals. The bar stays at 0.3 because the boot has not moved on from
        // the configuration.
        Assert.Equal(0.3f, splash.currentProgress, 3);
        // Three more seconds of game time give a boot that wrongly ran on behind the alert the
        // chance to make its player call.
        game.host.RunFor(3f);
        Assert.Equal(0, game.Calls("/v1/functions/addUser"));

        alert.dismissDialog();
        // The request to quit is only recorded here, so frames can still be run afterwards to see
        // that nothing else happens.
        Assert.Equal(c.quits, game.host.context.application.quitRequested);
        // Both sides are booleans: a forced update must have opened exactly one address.
        Assert.Equal(c.opensStore, game.host.context.application.openedUrls.Count == 1);
        game.host.RunFor(3f);
        Assert.Equal(Scenes.Splash, game.scene);
        Assert.Equal(0, game.Calls("/v1/functions/addUser"));
    }

    [Fact]
    public void A_configuration_message_holds_the_bar_at_its_share_until_dismissed_then_the_boot_goes_on()
    {
        var server = Own(MenuServers.Start(o => { o.Config.IsMessage = true; o.Config.Message = "Double rewards this weekend!"; }));
        var game = Game(server);
        var splash = game.Boot();
        var alert = splash.alertDialog!;
        Assert.True(game.Pump(() => alert.isShowing));
        Assert.Equal("Double rewards this weekend!", alert.tvAlert!.text);
        game.host.RunFor(2f);
        Assert.Equal(0.3f, splash.currentProgress, 3);
        // The slider follows currentProgress: after two seconds it may trail by 0.01 at most, and
        // the small excess above 0.3 only allows for float rounding.
        Assert.InRange(splash.slider!.value, 0.29f, 0.3001f);
        Assert.Equal(0, game.Calls("/v1/functions/addUser"));

        alert.dismissDialog();
        Assert.True(game.Pump(() => game.scene == Scenes.MainMenu));
        Assert.False(game.host.context.application.quitRequested);
    }

    [Fact]
    public void A_backend_that_never_answers_is_tried_three_times_then_the_message_box_quits()
    {
        var server = Own(MenuServers.Start());
        var game = Game(server);
        // Set before the boot so that the very first request is already left hanging. The wire's
        // tables take the bare function name, while Calls takes the whole path.
        game.wire.neverAnswer["getConfigData"] = true;
        var splash = game.Boot();
        // Sign-in takes a time of its own, so the count of seconds below starts only once the
        // configuration step has begun.
        Assert.True(game.Pump(() => splash.step == SplashScript.Step.Config), "the sign-in did not complete");

        // Three tries of 25 s with pauses of 2 and 4 s between them: the frames run on game time.
        game.host.RunFor(3 * splash.stepTimeoutSeconds + 6f + 1f);
        var alert = splash.alertDialog!;
        Assert.True(alert.isShowing);
        Assert.Equal(SplashScript.ServerUnreachableText, alert.tvAlert!.text);
        Assert.Equal(SplashScript.MaxTries, splash.triesOfStep);
        Assert.Equal(Scenes.Splash, game.scene);

        alert.dismissDialog();
        Assert.True(game.host.context.application.quitRequested);
    }

    [Fact]
    public void A_failed_player_call_is_retried_and_a_later_success_still_lands_in_the_menu()
    {
        var server = Own(MenuServers.Start());
        var game = Game(server);
        game.wire.neverAnswer["addUser"] = true;
        var splash = game.Boot();
        Assert.True(game.Pump(() => splash.step == SplashScript.Step.Player));
        // With a 25 s step this stops at 25.5 s: the first try has timed out, but the 2 s pause
        // before the next is still running, so the count is exactly 1.
        game.host.RunFor(splash.stepTimeoutSeconds + 0.5f);
        Assert.Equal(1, splash.triesOfStep);
        // Cleared during that pause, so the second try reaches the backend and is answered.
        game.wire.neverAnswer.Clear();
        Assert.True(game.Pump(() => game.scene == Scenes.MainMenu), "the retry did not reach the main menu");
        // Passes the object itself through its conversion to bool, which is false once the game
        // has left the splash.
        Assert.False(splash.alertDialog);
    }

    [Fact]
    public void Back_from_a_long_stay_in_the_background_the_game_boots_again_and_fetches_the_same_player()
    {
        var server = Own(MenuServers.Start());
        var game = Game(server);
        game.Boot();
        Assert.True(game.Pump(() => game.scene == Scenes.MainMenu));
        // The first splash is gone with its scene, so the splash seen further down must belong to
        // a new boot.
        Assert.Null(EngineObject.FindObjectOfType<SplashScript>());
        var userId = game.pref.getUserid();

        game.host.SetPaused(true);
        // One frame while paused lets the game take note of the pause before the clock jumps; the
        // resume then sees the whole gap at once.
        game.host.Step();
        game.host.clock.Advance(5000);
        game.host.SetPaused(false);
        Assert.True(game.Pump(() => game.scene == Scenes.Splash, 5), "no restart from the splash");
        Assert.True(game.Pump(() => game.scene == Scenes.MainMenu), "the second boot did not reach the main menu");
        // The counts cover both boots of this one game: addUser and the anonymous sign-in come
        // from the first, getMyUser from the second.
        Assert.Equal(1, game.Calls("/v1/functions/addUser"));
        Assert.Equal(1, game.Calls("/v1/functions/getMyUser"));
        Assert.Equal(1, game.Calls("/v1/auth/anonymous"));
        Assert.Equal(userId, game.pref.getUserid());
        // The handler must not double when the splash scene is loaded a second time.
        Assert.Single(EngineObject.FindObjectsOfType<PushMessageHandler>());
    }

    [Fact]
    public void Missing_backend_services_stop_the_boot_with_their_alert_and_quit_on_ok()
    {
        var server = Own(MenuServers.Start());
        var game = Game(server);
        var splash = game.Boot();
        // Replacing the check after Boot still works because the splash asks for it in a later
        // frame.
        splash.dependencyStatus = () => false;
        game.host.RunFor(1f);
        Assert.Equal(SplashScript.ServicesMissingText, splash.alertDialog!.tvAlert!.text);
        Assert.Equal(0f, splash.currentProgress);
        // No progress and no calls: the services check comes ahead of everything that uses the
        // network.
        Assert.Empty(game.wire.calls);
        splash.alertDialog.dismissDialog();
        Assert.True(game.host.context.application.quitRequested);
    }

    [Fact]
    public void Without_internet_the_network_check_quits_through_the_message_box()
    {
        var server = Own(MenuServers.Start());
        var game = Game(server);
        var splash = game.Boot();
        game.host.context.application.reachability = () => NetworkReachability.NotReachable;
        // Half a second past the interval, so that one check is sure to have run with the network
        // reported as gone.
        game.host.RunFor(splash.networkCheckSeconds + 0.5f);
        Assert.Equal(SplashScript.NoInternetText, splash.alertDialog!.tvAlert!.text);
        splash.alertDialog.dismissDialog();
        Assert.True(game.host.context.application.quitRequested);
    }
}

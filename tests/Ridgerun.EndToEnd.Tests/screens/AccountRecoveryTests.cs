/*
 * Checks what the boot does with an identity that has gone missing. Each test first boots a whole
 * game against a live test backend so that the data folder holds a real player, then deletes
 * stored files or swaps the backend, and boots a second game on the same folder. The outcome is
 * read from the stored player id and from how often each backend path was called. The folder is
 * the only thing that passes from one game to the next, so the earlier game is disposed before its
 * files are touched.
 */
using Ridgerun.Engine;
using Ridgerun.Game;

namespace Ridgerun.EndToEnd.Tests;

/// <summary>
/// A returning game whose sign-in is lost comes back as the same player where this device can
/// prove it, and otherwise as a new player with a message; it never quits and never waits out the
/// boot's time-out for a sign-in that cannot come.
/// </summary>
public sealed class AccountRecoveryTests : IDisposable
{
    /// <summary>
    /// The random suffix gives each test instance a folder of its own, so one test never finds
    /// another's player.
    /// </summary>
    private readonly string data = Path.Combine(Path.GetTempPath(), "ridgerun-recovery-" + Guid.NewGuid().ToString("N"));
    private readonly List<IDisposable> owned = new();

    public void Dispose()
    {
        // Last in, first out: a game registered after its server is closed while that server still
        // runs, and the files are let go before the folder is deleted.
        for (int i = owned.Count - 1; i >= 0; i--) owned[i].Dispose();
        // A folder that was never created also ends here, since DirectoryNotFoundException is an
        // IOException.
        try { Directory.Delete(data, recursive: true); } catch (IOException) { }
    }

    private T Own<T>(T d) where T : IDisposable { owned.Add(d); return d; }

    /// <summary>A first boot into the menu on the data folder; the player id it stored.</summary>
    private static string FirstBoot(TestBackendServer server, string data)
    {
        // The id is read before the using declaration disposes the game, and the caller gets
        // control only after that, so it may delete files at once.
        using var first = new MenuGame(server.Url, data);
        first.Boot();
        Assert.True(first.Pump(() => first.scene == Scenes.MainMenu), "the first boot did not reach the main menu");
        return first.pref.getUserid();
    }

    private static TimeSpan GameTimeOf(MenuGame game, Func<bool> until)
    {
        // Measures on the game's own clock, so a slow test machine does not lengthen the result.
        var start = game.host.clock.NowMillis;
        Assert.True(game.Pump(until), "the boot did not get there");
        return TimeSpan.FromMilliseconds(game.host.clock.NowMillis - start);
    }

    [Fact]
    public void A_lost_session_file_comes_back_as_the_same_player_through_the_recovery_secret()
    {
        var server = Own(MenuServers.Start());
        var userId = FirstBoot(server, data);
        File.Delete(Path.Combine(data, BackendServices.StoreFileName));

        var game = Own(new MenuGame(server.Url, data));
        var splash = game.Boot();
        Assert.True(game.Pump(() => game.scene == Scenes.MainMenu), "the boot did not reach the main menu");

        Assert.Equal(userId, game.pref.getUserid());
        // Together the four counts tell recovery from its look-alikes: one recover call, no fresh
        // account, no new player, and the old player fetched once.
        Assert.Equal(1, game.Calls("/v1/auth/recover"));
        Assert.Equal(0, game.Calls("/v1/auth/anonymous"));
        Assert.Equal(0, game.Calls("/v1/functions/addUser"));
        Assert.Equal(1, game.Calls("/v1/functions/getMyUser"));
        Assert.False(game.host.context.application.quitRequested);
    }

    [Fact]
    public void A_kept_session_without_a_recovery_secret_gets_one_and_then_survives_losing_the_session_file()
    {
        var server = Own(MenuServers.Start());
        var userId = FirstBoot(server, data);
        File.Delete(Path.Combine(data, BackendServices.RecoveryFileName)); // as kept by a game from before recovery secrets

        using (var second = new MenuGame(server.Url, data))
        {
            second.Boot();
            Assert.True(second.Pump(() => second.scene == Scenes.MainMenu));
            // Has a wait of its own, because reaching the menu does not prove that the secret has
            // arrived.
            Assert.True(second.Pump(() => ServerRequestBuilder.Instance!.canRecover(userId)), "no recovery secret was fetched");
            Assert.Equal(1, second.Calls("/v1/auth/recovery-secret"));
        }
        // The second game is disposed by now, so the third has only the recovery file to prove the
        // player with.
        File.Delete(Path.Combine(data, BackendServices.StoreFileName));

        var game = Own(new MenuGame(server.Url, data));
        game.Boot();
        Assert.True(game.Pump(() => game.scene == Scenes.MainMenu));
        Assert.Equal(userId, game.pref.getUserid());
        Assert.Equal(0, game.Calls("/v1/functions/addUser"));
    }

    /// <summary>
    /// Only the first text is compared in the test; the other one takes the else branch, which
    /// keeps both files but changes the backend.
    /// </summary>
    public static TheoryData<string> Losses => ["both files lost", "backend data reset"];

    [Theory]
    [MemberData(nameof(Losses))]
    public void A_player_that_cannot_be_proved_starts_anew_with_a_message_at_once_and_without_quitting(string loss)
    {
        var first = Own(MenuServers.Start());
        var userId = FirstBoot(first, data);
        var server = first;
        if (loss == "both files lost")
        {
            File.Delete(Path.Combine(data, BackendServices.StoreFileName));
            File.Delete(Path.Combine(data, BackendServices.RecoveryFileName));
        }
        else
        {
            server = Own(MenuServers.Start()); // a backend with none of the first one's accounts, tokens or key
        }

        var game = Own(new MenuGame(server.Url, data));
        var splash = game.Boot();
        var alert = splash.alertDialog!;
        var waited = GameTimeOf(game, () => alert.isShowing);

        Assert.Equal(SplashScript.NewPlayerText, alert.tvAlert!.text);
        // Ending below one step's time-out shows that the message came from the refusal itself and
        // not from a step running out of time.
        Assert.True(waited.TotalSeconds < splash.stepTimeoutSeconds, $"the boot waited {waited.TotalSeconds:0.0} s before it said so");
        Assert.Equal(0, game.Calls("/v1/functions/getMyUser")); // nobody asked for a stranger's player
        alert.dismissDialog();
        Assert.True(game.Pump(() => game.scene == Scenes.MainMenu), "the boot did not go on to the main menu");
        Assert.False(game.host.context.application.quitRequested);
        Assert.NotEqual(userId, game.pref.getUserid());
        // An empty id would also differ from the old one, so it is ruled out separately.
        Assert.NotEqual("", game.pref.getUserid());
        Assert.Equal(1, game.Calls("/v1/functions/addUser"));
    }
}

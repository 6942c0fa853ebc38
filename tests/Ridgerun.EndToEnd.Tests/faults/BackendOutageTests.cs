using Ridgerun.Engine;
using Ridgerun.Game;

namespace Ridgerun.EndToEnd.Tests;

/// <summary>
/// The backend down (stopped: connections refused) while the game boots and while it searches for
/// rivals: the game says so and goes on once the backend is back on the same address.
/// </summary>
public sealed class BackendOutageTests
{
    [Fact]
    public void A_backend_down_at_boot_is_retried_and_the_boot_recovers_when_it_comes_back()
    {
        using var server = new TestBackendServer(o => o.Seeding.RunsPerTrack = 0);
        server.Stop();
        using var game = new MenuGame(server.Url);
        var splash = game.Boot();

        // Refused connections: the first tries fail and the splash says it retries; nothing is stored.
        Assert.True(game.Pump(() => splash.statusText?.text == "Retrying", wallSeconds: 30), "the splash did not report the failure");
        Assert.Equal(Scenes.Splash, game.scene);
        Assert.Equal("", game.pref.getUserid());

        server.Restart();
        Assert.True(game.Pump(() => game.scene == Scenes.MainMenu, wallSeconds: 60), "the boot did not recover when the backend came back");
        Assert.NotEqual("", game.pref.getUserid());
        Assert.False(splash.alertDialog);
    }

    [Fact]
    public void A_backend_down_during_the_search_closes_it_with_a_message_and_a_search_after_it_is_back_starts_the_race()
    {
        using var server = new TestBackendServer(o => o.Seeding.RunsPerTrack = 0);
        using var game = new MenuGame(server.Url);
        var menu = AtTheMenu(game);
        int diamonds = game.pref.getCurrentUserDiamond();

        server.Stop();
        var search = menu.searchPlayerScript!;
        search.showSearchPlayerDialog();
        Assert.True(game.Pump(() => !search.isSearching && menu.textAlertDialog!.isShowing, 60), "the failed search did not say so");
        Assert.Equal(SearchPlayerScript.NoRivalsText, menu.textAlertDialog!.tvAlert!.text);
        Assert.Equal(Scenes.MainMenu, game.scene);
        Assert.Equal(diamonds, game.pref.getCurrentUserDiamond());
        menu.textAlertDialog.dismissDialog();

        server.Restart();
        search.showSearchPlayerDialog();
        Assert.True(game.Pump(() => game.scene == Scenes.GameScene, 60), "the search after the backend came back did not launch the race");
    }

    /// <summary>Boots against a running backend into the main menu, privacy accepted, nickname set.</summary>
    private static MainMenu AtTheMenu(MenuGame game)
    {
        var menu = game.BootToMenu();
        var user = game.pref.getCurrentUser()!;
        user.nickCount = 0; // a player with a nickname goes straight to the search
        game.pref.setCurrentUser(user);
        return menu;
    }

    [Fact]
    public void The_backend_stopped_at_the_main_menu_brings_up_the_no_internet_message()
    {
        using var server = new TestBackendServer(o => o.Seeding.RunsPerTrack = 0);
        using var game = new MenuGame(server.Url);
        var menu = AtTheMenu(game);
        game.host.RunFor(6f); // a check or two with the backend there: no message
        Assert.False(menu.textAlertDialog!.isShowing);

        server.Stop();
        Assert.True(game.Pump(() => menu.textAlertDialog!.isShowing, 60), "the menu's network check never noticed the backend was gone");
        Assert.Equal(SplashScript.NoInternetText, menu.textAlertDialog!.tvAlert!.text);
    }

    [Fact]
    public void The_backend_stopped_mid_race_abandons_the_race_after_three_failed_checks_and_stores_no_result()
    {
        using var server = new TestBackendServer(o => o.Seeding.RunsPerTrack = 0);
        using var game = new MenuGame(server.Url);
        var menu = AtTheMenu(game);
        menu.searchPlayerScript!.showSearchPlayerDialog();
        Assert.True(game.Pump(() => game.scene == Scenes.GameScene, 60), "the search did not launch the race");
        var race = game.Find<GameController>();
        Assert.True(game.Pump(() => race.isBuilt, 30), "the race did not start");

        // Nobody drives: the race cannot end by itself, only by the checks.
        server.Stop();
        var failedChecks = new List<int>();
        Assert.True(game.Pump(() =>
        {
            if (game.scene != Scenes.GameScene) return true;
            if (failedChecks.Count == 0 || failedChecks[^1] != race.lostInternetCount) failedChecks.Add(race.lostInternetCount);
            return false;
        }, 90), "the race went on without the backend");
        // One failed check after another, and the race left at the third (counted 1, 2, then gone).
        Assert.Equal([0, 1, 2], failedChecks.Take(3));
        Assert.Equal(Scenes.MainMenu, game.scene);
        Assert.Null(Scenes.getParam(Constants.OPEN_ENDGAME_SCREEN)); // no results screen, no race report
        Assert.Equal(0, game.Calls("/v1/functions/gameFinished"));
    }
}

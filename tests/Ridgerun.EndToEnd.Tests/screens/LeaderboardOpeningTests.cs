/*
 * Checks what the main menu opens by itself after its intro, depending on a remote configuration
 * flag and on the validity of the stored tournament. Boot starts a backend with the flag set as
 * asked and brings a game to its first menu. Each test then loads the menu scene again, because
 * what it prepares has to be in place before a menu starts, and looks the menu and dialog up anew.
 */
using Ridgerun.Engine;
using Ridgerun.Game;

namespace Ridgerun.EndToEnd.Tests;

/// <summary>When the main menu opens the leaderboard by itself: the remote configuration asks for it, or the tournament is over.</summary>
public sealed class LeaderboardOpeningTests : IDisposable
{
    /// <summary>
    /// Both stay null until Boot runs, since each test chooses its own server options. Dispose
    /// therefore copes with a boot that failed half way.
    /// </summary>
    private TestBackendServer? server;
    private MenuGame? game;

    public void Dispose()
    {
        game?.Dispose();
        server?.Dispose();
    }

    /// <summary>
    /// The menu and dialog returned belong to the first menu scene, so tests that load the scene
    /// again discard them.
    /// </summary>
    private (MenuGame game, MainMenu menu, LeaderboardScript dialog) Boot(bool leaderboardFirst)
    {
        server = MenuServers.Start(o => o.RemoteConfig.IsLeaderboardFirst = leaderboardFirst);
        game = new MenuGame(server.Url);
        game.Boot();
        Assert.True(game.Pump(() => game.scene == Scenes.MainMenu), "the boot did not reach the main menu");
        var menu = game.Find<MainMenu>();
        return (game, menu, (LeaderboardScript)menu.leaderboardButton!.Target!);
    }

    /// <summary>
    /// Asked for, the leaderboard is requested exactly once, even when the end of the intro is
    /// reported a second time; otherwise it is never requested.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void After_the_intro_the_leaderboard_opens_once_exactly_when_the_configuration_asks(bool leaderboardFirst)
    {
        var (game, _, _) = Boot(leaderboardFirst);
        // The configuration is activated in the background; the next menu reads the activated value.
        Assert.True(game.Pump(() => ServerRequestBuilder.remoteConfig.GetBool(Constants.IS_LEADERBOARD_FIRST) == leaderboardFirst, 10));
        game.host.LoadSceneNow(Scenes.MainMenu);
        var menu = game.Find<MainMenu>();
        var dialog = (LeaderboardScript)menu.leaderboardButton!.Target!;
        // The first menu may have made requests already, so only the difference counts.
        int before = game.Calls("/v1/functions/getLeaderboard");
        game.Pump(() => menu.isFirstAnimationCompleted, 10);
        Assert.True(menu.isFirstAnimationCompleted);
        game.host.RunFor(0.5f);
        Assert.Equal(leaderboardFirst, dialog.gameObject.activeSelf);
        // Without the flag the expected difference is 0 and this holds at once; the check at the
        // end, after more frames, is what would catch a late request.
        Assert.True(game.Pump(() => game.Calls("/v1/functions/getLeaderboard") - before == (leaderboardFirst ? 1 : 0), 5));
        menu.onAnimationCompleted();
        game.host.RunFor(0.5f);
        Assert.Equal(leaderboardFirst ? 1 : 0, game.Calls("/v1/functions/getLeaderboard") - before);
    }

    [Fact]
    public void A_menu_started_with_an_ended_tournament_shows_the_panel_first_and_its_OK_opens_the_leaderboard()
    {
        var (game, _, _) = Boot(false);
        // Only the game's stored copy is marked as ended; the backend's tournament goes on.
        var ended = game.pref.getCurrentTournament()!;
        ended.isValid = false;
        game.pref.setCurrentTournament(ended);
        game.host.LoadSceneNow(Scenes.MainMenu);
        var menu = game.Find<MainMenu>();
        var dialog = (LeaderboardScript)menu.leaderboardButton!.Target!;
        var panel = menu.tournamentCompleteScript!;
        Assert.True(game.Pump(() => menu.isFirstAnimationCompleted, 10));
        game.host.RunFor(1f);
        Assert.True(panel.gameObject.activeInHierarchy && panel.confetti!.activeSelf);
        // The panel comes first: the leaderboard must stay closed until OK is pressed.
        Assert.False(dialog.gameObject.activeSelf);

        game.Press(panel.transform.Find("Panel/Ok")!.gameObject);
        game.host.Step(2);
        Assert.False(panel.gameObject.activeSelf);
        Assert.True(game.Pump(() => dialog.gameObject.activeSelf && game.Calls("/v1/functions/getTournament") > 0, 10));
        Assert.False(panel.gameObject.activeSelf);
        // Closing the leaderboard must not bring the panel back.
        dialog.dismissLeaderboard(true);
        game.host.RunFor(1f);
        Assert.False(dialog.gameObject.activeSelf);
        Assert.False(panel.gameObject.activeSelf);
    }
}

/*
 * Builds the whole main menu scene on a simulated host and checks its counters, layout, intro,
 * rival search and placeholder message. The constructor stores the player, settings and privacy
 * answer before any scene exists, so the menu finds them when it comes up. Each test then calls
 * Build, which registers the scenes, loads the menu and hands back its MainMenu component, and
 * moves time forward on the same host.
 */
using Ridgerun.Engine;
using Ridgerun.Game;

namespace Ridgerun.Game.Tests.menus;

/// <summary>The main menu scene built headless, without a backend client.</summary>
public sealed class MainMenuSceneTests : IDisposable
{
    private readonly GameTestHost game = new();
    private SimulationHost host => game.host;

    public MainMenuSceneTests()
    {
        host.clockFollowsFrames = true;
        TagsAndLayers.Install();
        game.pref.setCurrentUser(new User { userName = "Ann", diamond = 321, point = 1200, adsDiamond = 7, nickCount = 0 });
        game.pref.setUserid("u-1");
        game.pref.setCountryCode("FR");
        game.pref.setCurrentConfig(new Config { isActive = true, isAdsActive = true });
        game.pref.setPrivacyChecked(1);
    }

    public void Dispose() => game.Dispose();

    private MainMenu Build()
    {
        // An empty builder is enough here: a switch to the game scene finds a registered name and
        // builds no race.
        SceneManager.Register(Scenes.GameScene, _ => { });
        SceneManager.Register(Scenes.MainMenu, _ => MainMenuScene.Build());
        host.LoadSceneNow(Scenes.MainMenu);
        // A few frames let the freshly built objects start up before a test reads them.
        host.Step(3);
        return EngineObject.FindObjectOfType<MainMenu>()!;
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    [InlineData(2560, 1080)]
    public void The_menu_shows_the_stored_counters_and_keeps_its_corners_on_screen(int w, int h)
    {
        host.SetScreenSize(w, h);
        var menu = Build();
        Assert.Equal("321", menu.diamond!.text);
        Assert.Equal("1200", menu.point!.text);
        Assert.Equal("7", menu.adsDiamond1!.text);
        Assert.Same(menu.textAlertDialog, GlobalVars.Instance!.alert);
        // Settles the layout now, so the rectangles read below are the final ones for this screen
        // size.
        Canvas.ForceUpdateCanvases();
        var screen = new Rect(0, 0, w, h);
        foreach (var part in new[] { "Counters", "PlayerCard", "Play", "MapCard", "LeftButtons", "SettingsArea" })
        {
            var rt = (RectTransform)menu.mainMenu!.transform.Find(part)!;
            var r = rt.screenRect;
            Assert.True(r.xMin >= -1 && r.yMin >= -1 && r.xMax <= w + 1 && r.yMax <= h + 1, $"{part} leaves the {w}x{h} screen: {r}");
            // The one-pixel tolerance above would still accept a strip from x = -1 to 0, wholly
            // off screen; the overlap check rejects it.
            Assert.True(screen.Overlaps(r));
        }
    }

    [Fact]
    public void The_intro_ends_by_telling_the_menu_once_and_storing_the_remote_values()
    {
        // Stores a value other than the expected 50, so the final check proves that the intro
        // overwrote it.
        game.pref.setWinRatio(1);
        var menu = Build();
        host.RunFor(MainMenuScene.IntroSeconds + 0.2f);
        Assert.True(menu.isFirstAnimationCompleted);
        Assert.Equal(50, game.pref.getWinRatio());
    }

    [Fact]
    public void A_search_without_a_backend_client_closes_with_the_message_and_can_be_tried_again()
    {
        var menu = Build();
        var search = menu.searchPlayerScript!;
        search.showSearchPlayerDialog();
        host.RunFor(0.5f);
        Assert.False(search.isSearching);
        Assert.Equal(SearchPlayerScript.NoRivalsText, menu.textAlertDialog!.tvAlert!.text);
        host.RunFor(1f);
        Assert.False(search.rootObject!.activeSelf);
        search.showSearchPlayerDialog();
        Assert.True(search.rootObject.activeSelf);
    }

    [Fact]
    public void Buttons_without_their_screen_say_it_is_coming()
    {
        var menu = Build();
        // Without the reference, openGift has no screen to open and must fall back on the message.
        menu.gift = null;
        menu.openGift();
        Assert.Equal(MainMenu.ComingSoonText, menu.textAlertDialog!.tvAlert!.text);
    }
}

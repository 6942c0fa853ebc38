/*
 * Lets the attract-mode player run three complete races in a freshly installed game and watches
 * every pumped frame for an advert. The backend is given its default race number for adverts and
 * seeded runs to race against, and seeding must be over before the game is created. Races are
 * counted by the scene changing, and the final checks also cover the log and the backend's race
 * reports.
 */
using Ridgerun.Engine;
using Ridgerun.Game;
using Ridgerun.Server;

namespace Ridgerun.EndToEnd.Tests;

/// <summary>A fresh install's first session, played by the game itself, against the backend's own ad policy.</summary>
public sealed class FirstSessionAdsTests : IDisposable
{
    /// <summary>
    /// The value is read from a fresh settings object, so the test follows the default when it
    /// changes.
    /// </summary>
    private readonly TestBackendServer server = MenuServers.Start(o => o.Config.AdsFromRace = new GameConfigSettings().AdsFromRace, seededRunsPerTrack: 3);
    private readonly MenuGame game;

    public FirstSessionAdsTests()
    {
        MenuServers.WaitForSeeding(server);
        game = new MenuGame(server.Url);
    }

    public void Dispose()
    {
        game.Dispose();
        server.Dispose();
    }

    [Fact]
    [Trait("Duration", "Long")] // three whole races
    public void Three_races_of_a_new_players_first_session_show_no_interstitial()
    {
        game.Boot();
        AttractMode.Install(seed: 3);
        int races = 0, adsSeen = 0;
        bool inRace = false;
        HouseAdView? lastAd = null;
        Assert.True(game.Pump(() =>
        {
            // An advert stays up for many frames; comparing it with the last one seen counts it
            // once.
            if (EngineObject.FindObjectOfType<HouseAdView>() is { } ad && ad != lastAd) { lastAd = ad; adsSeen++; }
            bool racing = game.scene == Scenes.GameScene;
            // A race counts when its scene is left, not when it starts, so three means three
            // finished.
            if (inRace && !racing) races++;
            inRace = racing;
            return races == 3 && game.Find<MainMenu>().afterGameScript!.gameObject.activeInHierarchy;
        }, 600), $"the game did not play three races ({races})");

        // The report may still be on its way when the menu shows, so it gets its own wait.
        Assert.True(game.Pump(() => game.Calls("/v1/functions/gameFinished") == 3, 60), "the third race was not reported");
        Assert.Equal(0, adsSeen);
        Assert.DoesNotContain(game.host.log.Messages, m => m.StartsWith("Ad shown:", StringComparison.Ordinal));
        // The backend knew the player as new when the session fetched its configuration.
        Assert.False(game.pref.getCurrentConfig()!.isAdsActive);
    }
}

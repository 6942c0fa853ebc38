/*
 * Checks AdsManager from loading through showing, rewarding, closing and reloading, along with the
 * settings that hold ads back. The constructor prepares a game host with ads allowed; a test then
 * takes AdsManager.Instance, attaches an AdsLog as listener and runs host time forward. Loading
 * needs frames to pass, so most tests start from LoadedManager, which waits for the ads and
 * empties the log. From there the log's order of callbacks, the visible HouseAdView and the
 * guard's isNeedRestart flag show what happened.
 */
using Ridgerun.Engine;
using Ridgerun.Game;

namespace Ridgerun.Game.Tests.meta;

/// <summary>Records every ads callback as "callback:kind".</summary>
internal sealed class AdsLog : IAdsManagerListener
{
    public readonly List<string> events = new();
    public void onAdsReady(string adsType) => events.Add("ready:" + adsType);
    public void onAdsClosed(string adsType) => events.Add("closed:" + adsType);
    public void onAdsOpening(string adsType) => events.Add("opening:" + adsType);
    /// <summary>
    /// The isClickable value is left out of the entry.
    /// </summary>
    public void onClickableStatusChanged(string adsType, bool isClickable) => events.Add("clickable:" + adsType);
    public void onRewardAdsCompleted(string adsType) => events.Add("reward:" + adsType);
    public void onAdsLoadError(string adsType) => events.Add("error:" + adsType);
}

public sealed class AdsManagerTests : IDisposable
{
    private readonly GameTestHost game = new();
    /// <summary>
    /// The host belongs to game and is reached through it, so Dispose has just game to release.
    /// </summary>
    private SimulationHost host => game.host;
    private readonly AdsLog log = new();

    public AdsManagerTests()
    {
        host.SetScreenSize(1280, 720);
        host.clockFollowsFrames = true;
        ArtCatalog.RegisterAll();
        SetGates(adsActive: true, adsRemoved: false);
    }

    public void Dispose() => game.Dispose();

    /// <summary>
    /// Rewrites the stored config, user and privacy flag. It can be called again in the middle of a
    /// test, because the manager follows the new values when an ad is next shown. It also sets the
    /// privacy notice to accepted, so a test that needs it unaccepted must change that afterwards.
    /// </summary>
    private void SetGates(bool adsActive, bool adsRemoved)
    {
        game.pref.setCurrentConfig(new Config { isActive = true, isAdsActive = adsActive, isFistAdsEnable = true });
        game.pref.setCurrentUser(new User { userName = "Ann", isAdsRemoved = adsRemoved });
        game.pref.setPrivacyChecked(1);
    }

    /// <summary>A manager whose ads are all loaded.</summary>
    private AdsManager LoadedManager()
    {
        var ads = AdsManager.Instance;
        // Attached before any frame runs, so no ready event is missed.
        ads.listener = log;
        host.RunFor(2f);
        // Stops the test here if loading failed. Clearing the log afterwards lets tests compare it
        // with exact lists of their own events.
        Assert.Equal(4, log.events.Count(e => e.StartsWith("ready:")));
        log.events.Clear();
        return ads;
    }

    /// <summary>
    /// Null when no ad is on screen, which tests use to tell that an ad was closed or refused.
    /// </summary>
    private static HouseAdView? ShownAd() => EngineObject.FindObjectOfType<HouseAdView>();

    [Fact]
    public void The_manager_starts_once_with_its_guard_and_loads_the_four_full_screen_kinds_and_a_hidden_banner()
    {
        var ads = AdsManager.Instance;
        ads.listener = log;
        Assert.Same(ads, AdsManager.Instance);
        Assert.NotNull(ads.backgroundController);
        host.RunFor(2f);
        // The order matters too: the ready events must come in the order of this list.
        Assert.Equal(
            new[] { AdUnitType.FIRST_OPEN_INTERVAL_ADS, AdUnitType.EARN_ADS_DIAMOND_REWARD_ADS, AdUnitType.AFTER_GAME_INTERVAL_ADS, AdUnitType.EARN_X2_DIAMOND_REWARD_ADS }
                .Select(k => "ready:" + k),
            log.events);
        // The banner raises no ready event of its own in this log; it is loaded but stays hidden
        // until showBanner is called.
        Assert.NotNull(ads._bannerView);
        Assert.False(ads._bannerView!.isVisible);
        Assert.True(ads.isFirstIntersAdsReady());
        Assert.True(ads.isAfterGameIntersAdsReady());
        // This is false although the kind has just reported ready, so for this rewarded kind the
        // ready event, not isAdsReady, tells that it is loaded.
        Assert.False(ads.isAdsReady(AdUnitType.EARN_X2_DIAMOND_REWARD_ADS));
        // The privacy notice not accepted yet: the banner stays hidden whoever asks for it.
        game.pref.setPrivacyChecked(0);
        ads.showBanner();
        Assert.False(ads._bannerView.isVisible);
        game.pref.setPrivacyChecked(1);
        ads.showBanner();
        Assert.True(ads._bannerView.isVisible);
        ads.hideBanner();
        Assert.False(ads._bannerView.isVisible);
    }

    [Fact]
    public void A_rewarded_ad_counts_down_reports_the_paid_impression_and_is_loaded_again_after_closing()
    {
        var ads = LoadedManager();
        var guard = ads.backgroundController!;
        ads.ShowAds(AdUnitType.EARN_X2_DIAMOND_REWARD_ADS);
        var view = ShownAd();
        Assert.NotNull(view);
        // While the ad is up the guard must not restart the game; closing the ad turns the flag on
        // again.
        Assert.False(guard.isNeedRestart);
        Assert.Equal("Reward in 5 s", view!.countdown!.text);
        host.RunFor(3.1f);
        Assert.DoesNotContain("reward:" + AdUnitType.EARN_X2_DIAMOND_REWARD_ADS, log.events);
        // The count is rounded up: 3.1 s into a 5 s count leaves 1.9 s, shown as 2.
        Assert.Equal("Reward in 2 s", view.countdown.text);
        host.RunFor(2f);
        // The reward comes when the count ends, before the ad is closed. The exact list also shows
        // that a rewarded ad raises no opening event, unlike an interstitial.
        Assert.Equal(["reward:" + AdUnitType.EARN_X2_DIAMOND_REWARD_ADS], log.events);

        view.Close();
        host.Step();
        Assert.True(guard.isNeedRestart);
        Assert.Equal("closed:" + AdUnitType.EARN_X2_DIAMOND_REWARD_ADS, log.events[1]);
        // Closing starts a new load, and 1.5 s is enough for its ready event to arrive.
        host.RunFor(1.5f);
        Assert.Equal("ready:" + AdUnitType.EARN_X2_DIAMOND_REWARD_ADS, log.events[^1]);
    }

    [Fact]
    public void A_rewarded_ad_closed_before_its_count_ends_grants_nothing()
    {
        var ads = LoadedManager();
        ads.ShowAds(AdUnitType.EARN_ADS_DIAMOND_REWARD_ADS);
        host.RunFor(1f);
        ShownAd()!.Close();
        // Runs past the point where the 5 s count would have ended, to show that a closed ad does
        // not go on counting and pay later.
        host.RunFor(6f);
        Assert.DoesNotContain(log.events, e => e.StartsWith("reward:"));
        Assert.Contains("closed:" + AdUnitType.EARN_ADS_DIAMOND_REWARD_ADS, log.events);
    }

    [Fact]
    public void An_interstitial_opens_holds_the_guard_off_and_can_be_closed_only_after_its_wait()
    {
        var ads = LoadedManager();
        var guard = ads.backgroundController!;
        ads.showFirstOpenInstersAds();
        Assert.Equal(["opening:" + AdUnitType.FIRST_OPEN_INTERVAL_ADS], log.events);
        Assert.False(guard.isNeedRestart);
        var view = ShownAd()!;
        host.RunFor(1f);
        Assert.False(view.canClose);
        // The two runs add up to 3.1 s, just past the wait, which lies between 1 s and this point.
        host.RunFor(2.1f);
        Assert.True(view.canClose);
        // An ad on show is used up, so the kind is not ready again until it has been reloaded
        // after closing.
        Assert.False(ads.isFirstIntersAdsReady());

        view.Close();
        Assert.True(guard.isNeedRestart);
        Assert.Equal("closed:" + AdUnitType.FIRST_OPEN_INTERVAL_ADS, log.events[^1]);
        host.RunFor(1.5f);
        Assert.True(ads.isFirstIntersAdsReady());
    }

    /// <summary>
    /// Escape is the ad's close control: it leaves a rewarded ad at any time (paid only once its
    /// count ended) and an interstitial once it may be closed, never sooner.
    /// </summary>
    [Theory]
    [InlineData(AdUnitType.EARN_X2_DIAMOND_REWARD_ADS, 5.5f, true, true)]
    [InlineData(AdUnitType.EARN_ADS_DIAMOND_REWARD_ADS, 1f, true, false)]
    [InlineData(AdUnitType.AFTER_GAME_INTERVAL_ADS, 1f, false, false)]
    [InlineData(AdUnitType.AFTER_GAME_INTERVAL_ADS, 3.5f, true, false)]
    public void Escape_closes_an_ad_as_its_close_control_would(string kind, float after, bool closes, bool paid)
    {
        var ads = LoadedManager();
        ads.ShowAds(kind);
        host.RunFor(after);
        host.PressKey(KeyCode.Escape);
        Assert.Equal(closes, ShownAd() is null);
        Assert.Equal(closes, log.events.Contains("closed:" + kind));
        Assert.Equal(paid, log.events.Contains("reward:" + kind));
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void With_ads_switched_off_or_removed_interstitials_and_the_banner_stay_away_but_rewarded_ads_still_show(bool adsActive, bool adsRemoved)
    {
        var ads = LoadedManager();
        // The ads are already loaded at this point, so the settings are tested when an ad is
        // shown, not when it is loaded.
        SetGates(adsActive, adsRemoved);
        ads.showAfterGameInstersAds();
        ads.showBanner();
        // A refused interstitial is silent: neither an opening nor an error is reported, so a
        // caller waiting for a callback gets none.
        Assert.Empty(log.events);
        Assert.Null(ShownAd());
        Assert.False(ads._bannerView!.isVisible);

        // Neither setting holds back a rewarded ad.
        ads.showEarnAdsDiamondRewardAds();
        Assert.NotNull(ShownAd());
    }

    [Fact]
    public void A_show_before_the_service_has_started_reports_a_load_error()
    {
        var ads = AdsManager.Instance;
        ads.listener = log;
        // No frame has run since the manager was created, so nothing is loaded. The errors are in
        // the log as soon as ShowAds returns, without a step.
        ads.ShowAds(AdUnitType.EARN_X2_DIAMOND_REWARD_ADS);
        ads.ShowAds(AdUnitType.FIRST_OPEN_INTERVAL_ADS);
        // An unknown kind is ignored without any callback.
        ads.ShowAds("SOMETHING_ELSE");
        Assert.Equal(["error:" + AdUnitType.EARN_X2_DIAMOND_REWARD_ADS, "error:" + AdUnitType.FIRST_OPEN_INTERVAL_ADS], log.events);
    }

    [Fact]
    public void Without_fill_every_kind_reports_a_load_error_once_and_is_not_retried()
    {
        // Must come before the first use of Instance, because the manager is built from the
        // registered template. A fill rate of 0 makes the loads fail.
        Resources.RegisterTemplate(AdsManager.TemplatePath, () =>
        {
            var go = AdsManager.BuildTemplate();
            go.GetComponent<HouseAdService>()!.fillRate = 0;
            return go;
        });
        var ads = AdsManager.Instance;
        ads.listener = log;
        host.RunFor(10f);
        // Ten seconds is far longer than a load takes, so a retry would show up as a fifth entry.
        Assert.Equal(4, log.events.Count);
        Assert.All(log.events, e => Assert.StartsWith("error:", e));
        ads.ShowAds(AdUnitType.EARN_X2_DIAMOND_REWARD_ADS);
        Assert.Equal("error:" + AdUnitType.EARN_X2_DIAMOND_REWARD_ADS, log.events[^1]);
    }

    [Fact]
    public void Only_the_last_listener_hears_the_reload_of_an_ad_the_first_one_showed()
    {
        var ads = LoadedManager();
        ads.ShowAds(AdUnitType.AFTER_GAME_INTERVAL_ADS);
        host.RunFor(3.5f);
        ShownAd()!.Close();
        var second = new AdsLog();
        // Replaces the listener instead of adding one. The closed event was sent before the swap
        // and went to the first log; the reload finishes after it and goes to the second.
        ads.setListener(second);
        host.RunFor(1.5f);
        Assert.Equal(["opening:" + AdUnitType.AFTER_GAME_INTERVAL_ADS, "closed:" + AdUnitType.AFTER_GAME_INTERVAL_ADS], log.events);
        Assert.Equal(["ready:" + AdUnitType.AFTER_GAME_INTERVAL_ADS], second.events);
    }

    [Fact]
    public void Leaving_the_app_while_a_full_screen_ad_is_up_does_not_restart_the_game()
    {
        int splashLoads = 0;
        // Counts loads of the splash scene, which is where a restart would lead.
        SceneManager.Register(Scenes.Splash, _ => splashLoads++);
        var ads = LoadedManager();
        ads.ShowAds(AdUnitType.EARN_X2_DIAMOND_REWARD_ADS);
        host.SetPaused(true);
        host.Step();
        // Moves the clock on while the app is paused, so the guard sees a long absence on return.
        // It must still not restart the game, since the open ad holds it off.
        host.clock.Advance(10_000);
        host.SetPaused(false);
        host.RunFor(1f);
        Assert.Equal(0, splashLoads);
        Assert.True(ads.gameObject);
    }

    [Fact]
    public void Unit_ids_are_38_characters_five_different_in_production_and_three_shared_in_test()
    {
        var prod = AdUnitType.Kinds.Select(AdUnitType.getUnitAdsId).ToList();
        var test = AdUnitType.Kinds.Select(AdUnitType.getUnitTestAdsId).ToList();
        Assert.All(prod.Concat(test), id => Assert.Equal(38, id.Length));
        Assert.Equal(5, prod.Distinct().Count());
        // Some kinds share a test id, so a test id cannot be traced back to one kind.
        Assert.Equal(3, test.Distinct().Count());
        // An unknown kind gets NO_ADS from both lookups instead of an exception.
        Assert.Equal(AdUnitType.NO_ADS, AdUnitType.getUnitAdsId("OTHER"));
        Assert.Equal(AdUnitType.NO_ADS, AdUnitType.getUnitTestAdsId("OTHER"));
    }
}

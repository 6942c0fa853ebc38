/*
 * Opens the main menu scene in its after-race state and checks the finishing order, the placing of
 * the home control, the keys that press it and the timing of the rating prompt. OpenAfterRace
 * stores a player, passes the race through the scene parameters, loads the menu and returns its
 * AfterGameScript. No backend answers, so the report stays pending until a test hands a
 * GameFinishResponse to onRequestSuccess. The last test needs no scene and checks
 * RaceStandings.Order alone.
 */
using Ridgerun.Engine;
using Ridgerun.Game;

namespace Ridgerun.Game.Tests.menus;

/// <summary>The results screen tells the race: the finishing order, a home control in the middle once the double-diamonds offer goes, no caption without its control.</summary>
public sealed class ResultsScreenTests : IDisposable
{
    private readonly GameTestHost game = new();
    private SimulationHost host => game.host;

    public void Dispose() => game.Dispose();

    /// <summary>
    /// A car with a time has finished, at progress 1. Maggie has none: she was still driving, 0.834
    /// of the way through. The true flag marks the player's own car.
    /// </summary>
    private static readonly RaceStanding[] Race =
    [
        new("Ann", "fr", true, 61.5f, 1f),
        new("Kenji", "jp", false, 62.04f, 1f),
        new("Ayla", "tr", false, 75.25f, 1f),
        new("Maggie", "gb", false, null, 0.834f),
    ];

    private AfterGameScript OpenAfterRace()
    {
        host.SetScreenSize(1280, 720);
        host.clockFollowsFrames = true;
        TagsAndLayers.Install();
        game.pref.setCurrentUser(new User { userName = "Ann", diamond = 321, point = 1200, nickCount = 1 });
        game.pref.setUserid("u-1");
        game.pref.setCurrentConfig(new Config { isActive = true, isAdsActive = true });
        game.pref.setPrivacyChecked(1);
        SceneManager.Register(Scenes.GameScene, _ => { });
        SceneManager.Register(Scenes.MainMenu, _ => MainMenuScene.Build());
        // Scene parameters are static and outlive a test, so old ones are cleared before new ones
        // are set.
        Scenes.resetParams();
        Scenes.setParam(Constants.MAP_ID, "USA");
        Scenes.setParam(Constants.GAME_RANK, 0);
        Scenes.setParam(Constants.TRACK_ID, 2);
        // The results live inside the menu scene; this parameter makes the menu come up with them
        // showing.
        Scenes.setParam(Constants.OPEN_ENDGAME_SCREEN, true);
        // The standings travel between scenes as text, so this also exercises the way there and
        // back. Parameters must be in place before the load below reads them.
        Scenes.setParam(RaceStandings.Param, RaceStandings.ToText(Race));
        host.LoadSceneNow(Scenes.MainMenu);
        host.Step(3);
        var results = EngineObject.FindObjectOfType<AfterGameScript>()!;
        Assert.True(results.gameObject.activeInHierarchy);
        return results;
    }

    [Fact]
    public void The_finishing_order_shows_each_car_with_flag_name_and_time_or_how_far_it_got()
    {
        var results = OpenAfterRace();
        var rows = results.standings;
        Assert.Equal(4, rows.Length);
        Assert.Equal(new[] { "Ann", "Kenji", "Ayla", "Maggie" }, rows.Select(r => r.name.text));
        // 61.5 seconds reads as one minute and 1.50 seconds, with the seconds padded to two
        // digits. Without a time the progress is shown instead, 0.834 as 83 %.
        Assert.Equal(new[] { "1:01.50", "1:02.04", "1:15.25", "83 %" }, rows.Select(r => r.time.text));
        Assert.All(rows, r => Assert.True(r.back.gameObject.activeInHierarchy && r.flag.sprite is not null));
        Assert.Same(GameUtils.getFlagSprite("jp"), rows[1].flag.sprite);
        Assert.Equal(Palette.OwnRowTint, rows[0].back.color);
        Assert.NotEqual(Palette.OwnRowTint, rows[1].back.color);
    }

    [Fact]
    public void The_caption_goes_with_its_control_and_home_stands_in_the_middle_once_the_offer_has_gone()
    {
        var results = OpenAfterRace();
        // The true includes inactive objects; the caption is still hidden at this point and would
        // not be found otherwise.
        var hint = results.x2DiamondAfterGame!.transform.GetComponentsInChildren<Text>(true).First(t => t.gameObject.name == "Hint");
        var home = (RectTransform)results.btnHome!.transform;
        // The report is pending: no offer, and no caption for it.
        Assert.False(results.btnEarnX2!.activeInHierarchy);
        Assert.False(hint.gameObject.activeInHierarchy);

        results.onRequestSuccess(ServerRequestType.GAME_FINISHED, new GameFinishResponse { status = 1, earnedGem = 30, earnedStar = 50 });
        host.Step();
        Assert.True(results.btnEarnX2.activeInHierarchy);
        Assert.True(hint.gameObject.activeInHierarchy);
        // While the offer is up the two controls share the row, so home stands left of the middle
        // by ButtonsApart.
        Assert.Equal(-AfterGameScript.ButtonsApart, home.anchoredPosition.X);

        results.x2DiamondAfterGame.gameObject.SetActive(false); // the doubled diamonds were paid
        // Home moves back to the middle on a frame, not at the moment the offer is switched off.
        host.Step();
        Assert.Equal(0f, home.anchoredPosition.X);
        Assert.Equal(0f, ((RectTransform)results.btnHomeEmpty!.transform).anchoredPosition.X);
    }

    /// <summary>Escape and Enter press Home once it shows, and nothing while the report is still on its way.</summary>
    [Theory]
    [InlineData(KeyCode.Escape)]
    [InlineData(KeyCode.Return)]
    public void A_key_goes_home_from_the_results_once_home_shows(KeyCode key)
    {
        var results = OpenAfterRace();
        // The report is still pending and home is not showing, so this first press must leave the
        // results open.
        host.PressKey(key);
        host.Step(2);
        Assert.True(results.gameObject.activeInHierarchy);

        results.onRequestSuccess(ServerRequestType.GAME_FINISHED, new GameFinishResponse { status = 1, earnedGem = 30, earnedStar = 50 });
        host.Step();
        host.PressKey(key);
        host.Step(2);
        Assert.False(results.gameObject.activeInHierarchy);
        // The log line shows that the screen was left by way of home and not hidden by something
        // else.
        Assert.Contains(host.log.Lines, l => l.message == "Home from the results");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // the doubled-diamonds ad stays open past the delay
    public void The_rating_prompt_waits_until_the_results_were_read_and_never_covers_the_doubled_diamonds_ad(bool watchingAd)
    {
        var results = OpenAfterRace();
        int prompts = 0;
        results.rateUsScript = () => prompts++;
        // The wish to ask is fixed at true, so only the delay and an open ad can hold the prompt
        // back.
        results.wantsRating = () => true;
        results.startRequest("u-1", "USA", 2, 0, 0);
        var offer = results.x2DiamondAfterGame!;
        if (watchingAd) offer.onAdsOpening(AdUnitType.EARN_X2_DIAMOND_REWARD_ADS);

        host.RunFor(AfterGameScript.RatingDelay - 0.5f);
        Assert.Equal(0, prompts);
        if (watchingAd)
        {
            // By now the delay has passed by 1.5 seconds, so the open ad is the only thing still
            // holding the prompt.
            host.RunFor(2f);
            Assert.Equal(0, prompts);
            offer.onAdsClosed(AdUnitType.EARN_X2_DIAMOND_REWARD_ADS);
        }
        // Without the ad this ends 0.6 seconds past the delay. With it, the prompt must come
        // within 1.1 seconds of the ad closing.
        host.RunFor(1.1f);
        Assert.Equal(1, prompts);
        // More time must not bring a second prompt.
        host.RunFor(5f);
        Assert.Equal(1, prompts);
    }

    [Theory]
    [InlineData(new[] { 70f, 70f, 69.9f }, new[] { false, true, false }, new[] { 2, 1, 0 })]
    [InlineData(new[] { 80f, -1f, -2f }, new[] { true, false, false }, new[] { 0, 2, 1 })]
    public void Finished_cars_come_by_time_with_the_player_first_among_equals_then_the_others_by_progress(float[] times, bool[] player, int[] expected)
    {
        // A negative time stands for a car still on the track, its progress the time's size.
        var cars = times.Select((t, i) => new RaceStanding("car" + i, "", player[i], t >= 0 ? t : null, t >= 0 ? 1f : -t / 10f)).ToList();
        // In the first case 69.9 puts car2 ahead, then car1 beats car0 at an equal 70 because it
        // is the player's. In the second, -1 and -2 become progress 0.1 and 0.2, so car2 comes
        // before car1 behind the finished car0.
        var order = RaceStandings.Order(cars);
        Assert.Equal(expected.Select(i => "car" + i), order.Select(c => c.name));
    }
}

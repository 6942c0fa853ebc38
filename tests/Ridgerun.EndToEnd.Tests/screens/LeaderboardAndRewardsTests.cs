/*
 * Checks the weekly race, the timed gift and the ad diamonds on both sides: the values the game
 * has stored and the user the backend returns. The constructor starts the backend, boots a game
 * against it up to the main menu and keeps the player's id; the helpers then send requests, race
 * or open the dialog and pump the game's frames until an answer is in. Backend and game share one
 * movable time, while the game's host has a clock of its own, so Advance moves the two together. A
 * second client can become the current context, so code that uses the first game's services makes
 * that game's context current again beforehand.
 */
using System.Text.Json.Nodes;
using Ridgerun.Engine;
using Ridgerun.Game;

namespace Ridgerun.EndToEnd.Tests;

/// <summary>
/// The leaderboard dialog, the timed gift and the ad diamonds of the real main menu against the
/// real backend, whose clock the test moves (a week for the tournament, hours for the gift); the
/// game's wall clock moves with it.
/// </summary>
public sealed class LeaderboardAndRewardsTests : IDisposable
{
    /// <summary>
    /// Stepping this far takes the running tournament past its end.
    /// </summary>
    private static readonly TimeSpan Week = TimeSpan.FromDays(7);
    /// <summary>
    /// Given to the backend and to every client here. The host clock is a separate millisecond
    /// counter, set from this one in the constructor.
    /// </summary>
    private readonly MovableTime time = new();
    private readonly TestBackendServer server;
    private readonly MenuGame game;
    private readonly MainMenu menu;
    private readonly string me;

    public LeaderboardAndRewardsTests()
    {
        // The server comes first because the game needs its address.
        server = MenuServers.Start(o => o.Clock = time);
        game = new MenuGame(server.Url, time: time);
        // Both clocks must agree before the boot, or countdowns the menu works out from its own
        // clock would not match the times the backend sends.
        game.host.clock.Set(time.GetUtcNow().ToUnixTimeMilliseconds());
        menu = game.BootToMenu(settle: 1.5f);
        me = game.pref.getUserid();
        // A short flush interval puts queued events on the wire well within the wait of
        // AssertLogged.
        BackendServices.Current.analytics.flushInterval = TimeSpan.FromMilliseconds(50);
    }

    /// <summary>
    /// Reads the recorded analytics requests anew at each call and flattens their batches into
    /// event names. An event sent twice appears twice, so callers can count.
    /// </summary>
    private IEnumerable<string> SentEvents() => game.wire.To("/v1/analytics")
        .SelectMany(c => JsonNode.Parse(c.body)!["events"]!.AsArray().Select(e => (string)e!["name"]!));

    /// <summary>
    /// Passes as soon as at least the given number has been sent, so it does not notice extra
    /// events. A test that needs the exact number has to count again afterwards.
    /// </summary>
    private void AssertLogged(string name, int times = 1) =>
        Assert.True(game.Pump(() => SentEvents().Count(e => e == name) >= times, 10), name + " was not logged " + times + " times");

    /// <summary>
    /// The client stops before the server it talks to.
    /// </summary>
    public void Dispose()
    {
        game.Dispose();
        server.Dispose();
    }

    /// <summary>
    /// Moves the shared time and the host clock by the same span. Moving only one would let the
    /// game's idea of now drift from the backend's.
    /// </summary>
    private void Advance(TimeSpan by)
    {
        time.Advance(by);
        game.host.clock.Advance((long)by.TotalMilliseconds);
    }

    /// <summary>
    /// Sends one request through the game's own builder and pumps frames until the listener has
    /// ended. The context is made current first because the builder is read from a static instance.
    /// IsType demands exactly T, so a failure without a success answer, or a derived type, fails
    /// the test here.
    /// </summary>
    private T Call<T>(Action<ServerRequestBuilder, IServerResponse> send) where T : BaseResponse
    {
        var listener = new RecordingListener();
        game.host.context.MakeCurrent();
        send(ServerRequestBuilder.Instance!, listener);
        Assert.True(game.Pump(() => listener.Ended()), "the call did not end");
        return Assert.IsType<T>(listener.Success());
    }

    /// <summary>
    /// Asks the backend afresh each time, which makes it the counterpart of the copies held in
    /// game.pref.
    /// </summary>
    private User ServerUser() => Call<GetUserResponse>((b, l) => b.getMyUserAsync(me, l)).user!;

    /// <summary>
    /// The place counts from zero: in the two-player test place 0 brings 40 points and place 1
    /// brings 30. Status 1 is the accepted answer.
    /// </summary>
    private void Race(int place)
    {
        game.host.context.MakeCurrent();
        Assert.Equal(1, RaceKit.Race(game.client, me, Advance, place).status);
    }

    /// <summary>
    /// Opens the dialog through the menu and returns it once both lists have stopped loading and an
    /// ad lying over it is closed, so that callers can read the rows at once.
    /// </summary>
    private LeaderboardScript OpenLeaderboard()
    {
        var dialog = (LeaderboardScript)menu.leaderboardButton!.Target!;
        // Counted before opening, so that the request of an earlier opening cannot end the wait
        // below. The global list has no such baseline: one request at any time is enough for it.
        var calls = game.Calls("/v1/functions/getTournament");
        menu.openLeaderboardButton();
        Assert.True(game.Pump(() => game.Calls("/v1/functions/getTournament") > calls && dialog.weeklyTournament!.loading is { activeSelf: false }
            && game.Calls("/v1/functions/getLeaderboard") > 0 && dialog.globalList!.loading is { activeSelf: false }));
        game.host.Step(2);
        // The leaderboard control may bring the interstitial over it: close it once it allows.
        if (EngineObject.FindObjectOfType<HouseAdView>() is { } ad)
        {
            // The ad refuses to be closed at first, so the wait comes before Close.
            Assert.True(game.Pump(() => ad.canClose, 10));
            ad.Close();
            game.host.Step(2);
        }
        return dialog;
    }

    /// <summary>
    /// Sorted by key so that the list follows the order of the rows, whatever order the active
    /// views are enumerated in.
    /// </summary>
    private static List<WeeklyTournamentRowUI> WeeklyRows(LeaderboardScript dialog) =>
        dialog.weeklyTournament!.scroller!.activeCellViews.OrderBy(kv => kv.Key).Select(kv => kv.Value.GetComponent<WeeklyTournamentRowUI>()!).ToList();

    /// <summary>
    /// The points decide the payout: the player has 40 and the rival 30, then two more wins bring
    /// the rival to 30 + 40 + 40 = 110. The player therefore ends the week second, and joining the
    /// next tournament pays the 300 of that place.
    /// </summary>
    [Fact]
    public void Two_players_race_the_week_ends_and_joining_the_next_one_pays_the_place_once_and_subscribes_to_its_topic()
    {
        // The rival is a full client with its own host context but the same server and time, so
        // both players land in the same tournament.
        var rival = new ClientGame(server.Url, time: time);
        try
        {
            rival.host.context.MakeCurrent();
            rival.Start();
            rival.pref.setUsername("Rival");
            var rivalId = rival.SignUp("FR");
            void RivalRace(int place)
            {
                rival.host.context.MakeCurrent();
                Assert.Equal(1, RaceKit.Race(rival, rivalId, time.Advance, place).status);
                // The menu checks that follow belong to the first game, so its context is put back
                // after each rival race.
                game.host.context.MakeCurrent();
            }
            RivalRace(1);
            game.host.context.MakeCurrent();
            Race(0);

            var dialog = OpenLeaderboard();
            var weekly = dialog.weeklyTournament!;
            // Sorted by points, highest first, with the reward belonging to the position: 40
            // points take 500 and 30 points take 300.
            Assert.Equal([me, rivalId], weekly._data!.Select(r => r.user.userId));
            Assert.Equal([40, 30], weekly._data!.Select(r => r.user.point));
            Assert.Equal([500, 300], weekly._data!.Select(r => r.reward));
            var rows = WeeklyRows(dialog);
            Assert.Equal(["1.", "2."], rows.Select(r => r.tvOrder!.text));
            Assert.Equal(["500", "300"], rows.Select(r => r.tvReward!.text));
            // The player's own row is tinted with an alpha of 0.4, while the other row's
            // background is fully transparent.
            Assert.Equal([0.4f, 0f], rows.Select(r => r.imageBackground!.color.a));
            Assert.EndsWith("Days Left", weekly.tvTournamentInfo!.text);
            Assert.False(weekly.btnJoinNextTournamentArea!.activeSelf);
            var global = dialog.globalList!;
            Assert.Equal(2, global._data.Count);
            Assert.Equal([true, false], global._data.Select(r => r.isMe));
            dialog.dismissLeaderboard(false);
            game.host.RunFor(1f);
            Assert.False(dialog.gameObject.activeSelf);

            // The rival overtakes: the player drops to second and the menu's badge says so.
            RivalRace(0);
            RivalRace(0);
            dialog = OpenLeaderboard();
            Assert.Equal([rivalId, me], weekly._data!.Select(r => r.user.userId));
            // Called by hand so that the badge is worked out from the table just loaded.
            menu.upDownAreaScript!.updateAreas();
            Assert.True(menu.upDownAreaScript.gameObject.activeSelf);
            Assert.Equal("2nd", menu.upDownAreaScript.textArea!.text);
            Assert.Equal(GameUtils.getDownArrow()!.name, menu.upDownAreaScript.arrow!.sprite!.name);
            dialog.dismissLeaderboard(false);
            game.host.RunFor(1f);

            // Id and balance are taken before the week passes; the checks after joining compare
            // against them.
            var oldTournament = game.pref.getTournamentId();
            int diamondsBefore = ServerUser().diamond;
            Advance(Week);
            dialog = OpenLeaderboard();
            Assert.Equal("Tournament Completed.", weekly.tvTournamentInfo!.text);
            Assert.True(weekly.btnJoinNextTournamentArea!.activeSelf);

            game.Press(weekly.btnJoinNextTournamentArea.transform.GetChild(0).gameObject);
            // The area is hidden by the press itself, before the wait for the answer, so a second
            // press cannot hit it meanwhile.
            Assert.False(weekly.btnJoinNextTournamentArea.activeSelf);
            Assert.True(game.Pump(() => game.pref.getTournamentId() != oldTournament), "joining did not store the new tournament");
            var newTournament = game.pref.getTournamentId();
            // Read from the backend, so it proves the payment itself and not just a number the
            // game shows.
            Assert.Equal(diamondsBefore + 300, ServerUser().diamond);
            Assert.True(game.Pump(() => game.client.log.Any(l => l == "Tournament topic subscription completed: " + newTournament)));
            // The log line is awaited first, so the request is on record by now. Single also fails
            // if the topic was subscribed to twice.
            var subscribe = Assert.Single(game.wire.To("/v1/push/subscribe"), c => (string?)JsonNode.Parse(c.body)!["topic"] == newTournament);
            Assert.True((int)subscribe.status < 300);
            Assert.False(weekly.btnJoinNextTournamentArea.activeSelf);
            Assert.EndsWith("Days Left", weekly.tvTournamentInfo.text);
            // The new week starts with an empty table apart from the player who joined; the rival
            // has not joined it.
            Assert.Equal([me], weekly._data!.Select(r => r.user.userId));
            Assert.False(game.pref.getTournamentWasCompleteDialogShown());
            // A new week has no trend yet: the badge goes away, the place is kept.
            menu.upDownAreaScript.updateAreas();
            Assert.False(menu.upDownAreaScript.gameObject.activeSelf);
            // Ranks are stored from zero, so 1 is the second place of the old week.
            Assert.Equal(1, game.pref.getLastKnownRank());

            // Joining again in the running week answers the same one and pays nothing more.
            weekly.onJoinNextTournamentClicked();
            // The handler was called directly because the button is hidden now. The expected 2
            // counts the earlier press as well.
            Assert.True(game.Pump(() => game.Calls("/v1/functions/joinNewTournament") == 2 && weekly.loading is { activeSelf: false }));
            Assert.Equal(newTournament, game.pref.getTournamentId());
            Assert.Equal(diamondsBefore + 300, ServerUser().diamond);
            // The dialog was opened three times above and joining was asked for twice.
            AssertLogged("LEADERBOARD_LIST_CLICKED", 3);
            AssertLogged("JOIN_TOURNAMENT_LIST_CLICKED", 2);
        }
        finally
        {
            // Runs after a failed assertion too, and hands the current context back before the
            // game itself is disposed.
            rival.Dispose();
            game.host.context.MakeCurrent();
        }
    }

    private EarnGiftScript Gift() => game.Find<EarnGiftScript>();

    /// <summary>
    /// One collection is worth 25 diamonds and closes the gift for four hours, so two collections
    /// must add 50 to the stored balance and to the backend's.
    /// </summary>
    [Fact]
    public void The_gift_opens_is_collected_on_both_sides_counts_down_and_opens_again()
    {
        var gift = Gift();
        // The gift learns its state after the menu is up, so the balances are read only once it
        // shows OPEN.
        Assert.True(game.Pump(() => gift.tvTimer!.text == "OPEN", 5));
        int local = game.pref.getCurrentUserDiamond(), remote = ServerUser().diamond;
        Assert.Equal(local, remote);

        game.Press(gift.gameObject);
        // The gems fly off together and land 0.5 to 1.1 s later: seen all in flight at some frame of the wait.
        bool allFlew = false;
        Assert.True(game.Pump(() =>
        {
            // The flag latches, as the wait may end on a frame where some gems have already
            // landed. The count check is needed because All is true for an empty list.
            allFlew |= gift.diamondList.Count > 0 && gift.diamondList.All(icon => icon.activeSelf);
            return game.Calls("/v1/functions/achieveDiamond") == 1 && gift.loading is { activeSelf: false };
        }));
        Assert.True(allFlew);
        Assert.Equal(local + 25, game.pref.getCurrentUserDiamond());
        // The balance is stored twice, as a counter and inside the user record, and both have to
        // move.
        Assert.Equal(local + 25, game.pref.getCurrentUser()!.diamond);
        Assert.Equal(remote + 25, ServerUser().diamond);
        Assert.Equal((local + 25).ToString(System.Globalization.CultureInfo.InvariantCulture), menu.diamond!.text);
        // A label cut to whole minutes reads 4H 0M at the very start and 3H 59M as soon as any
        // time has passed.
        Assert.Matches("^(4H 0M|3H 59M)$", gift.tvTimer!.text);
        Assert.False(gift.isClickable);
        Assert.Null(gift.tvTimer.GetComponent<HeartRateAnim>());
        // Longer than the 1.1 s the last gem may take, so every icon must be hidden again.
        game.host.RunFor(1.2f);
        Assert.All(gift.diamondList, icon => Assert.False(icon.activeSelf));

        // Pressed while it counts down: nothing is sent.
        game.Press(gift.gameObject);
        // The condition is never true, so this simply runs the game for the given time and gives a
        // wrongly sent request the chance to show up.
        game.Pump(() => false, 0.5);
        Assert.Equal(1, game.Calls("/v1/functions/achieveDiamond"));

        Advance(TimeSpan.FromHours(4));
        // A minute of menu time in long frames: the countdown refreshes once a minute.
        float frame = game.host.frameTime;
        // At 0.1 s a frame, 61 s take about 610 frames. The old frame time is restored afterwards
        // so that later steps keep their usual length.
        game.host.frameTime = 0.1f;
        game.host.RunFor(61f);
        game.host.frameTime = frame;
        Assert.Equal("OPEN", gift.tvTimer.text);
        Assert.True(gift.isClickable);
        Assert.NotNull(gift.tvTimer.GetComponent<HeartRateAnim>());
        gift.earnCoin();
        Assert.True(game.Pump(() => game.Calls("/v1/functions/achieveDiamond") == 2 && gift.loading is { activeSelf: false }));
        Assert.Equal(remote + 50, ServerUser().diamond);
        Assert.Equal(local + 50, game.pref.getCurrentUserDiamond());
        Assert.Null(gift.tvTimer.GetComponent<HeartRateAnim>());
        AssertLogged("GIFT_EARN_CLICKED", 2);
        // AssertLogged accepts more than two events, so after a short extra wait the exact number
        // is checked.
        game.Pump(() => false, 0.3);
        Assert.Equal(2, SentEvents().Count(e => e == "GIFT_EARN_CLICKED"));
    }

    /// <summary>
    /// Covers the case where the countdown has nothing left to count: the gift must go straight
    /// back to OPEN, without the once-a-minute refresh.
    /// </summary>
    [Fact]
    public void A_collection_answered_with_a_next_time_already_past_shows_open_at_once_and_collects_again()
    {
        var gift = Gift();
        Assert.True(game.Pump(() => gift.tvTimer!.text == "OPEN", 5));
        // One minute before the shared time, hence already over when the game reads it.
        long past = time.GetUtcNow().ToUnixTimeMilliseconds() - 60_000;
        // In this raw string single braces are plain JSON and only the doubled ones insert a
        // value.
        game.wire.resultOverride["achieveDiamond"] = $$"""{"status":1,"earned":25,"nextAchieveDate":{{past}}}""";
        int local = game.pref.getCurrentUserDiamond();
        gift.earnCoin();
        Assert.True(game.Pump(() => game.Calls("/v1/functions/achieveDiamond") == 1 && gift.loading is { activeSelf: false }));
        Assert.Equal("OPEN", gift.tvTimer!.text);
        Assert.True(gift.isClickable);
        Assert.Equal(local + 25, game.pref.getCurrentUserDiamond());
        // A few frames are allowed before the pulsing component is expected on the label.
        game.host.Step(3);
        Assert.NotNull(gift.tvTimer.GetComponent<HeartRateAnim>());
        gift.earnCoin();
        Assert.True(game.Pump(() => game.Calls("/v1/functions/achieveDiamond") == 2));
    }

    /// <summary>
    /// The reward is 2 ad diamonds, which must show up in the counter, the user record, the
    /// backend's user, the menu's label and the popping text.
    /// </summary>
    [Fact]
    public void A_watched_rewarded_ad_adds_the_backends_amount_to_the_ad_diamonds_on_both_sides_and_pops_it()
    {
        var ads = game.Find<EarnDiamondAdsScript>();
        int local = game.pref.getCurrentUserAdsDiamond(), remote = ServerUser().adsDiamond;
        // Pressing before an ad is ready would leave nothing to show.
        Assert.True(game.Pump(() => AdsManager.Instance._earnAdsCoinReward?.CanShowAd() == true, 10), "no rewarded ad loaded");
        game.Press(ads.gameObject);
        // The ad begins once the backend has recorded its impression.
        Assert.True(game.Pump(() => EngineObject.FindObjectOfType<HouseAdView>() is not null, 10), "the rewarded ad did not begin");
        Assert.Equal(1, game.Calls("/v1/functions/startRewardedAd"));
        var view = EngineObject.FindObjectOfType<HouseAdView>();
        Advance(TimeSpan.FromSeconds(5)); // the ad's full length on the backend's clock, which does not follow the frames here
        // The reward is asked for while the ad is still open; the view is closed only after the
        // answer has been handled.
        Assert.True(game.Pump(() => game.Calls("/v1/functions/earnAdsPoint") == 1 && ads.loading is { activeSelf: false }, 15));
        view!.Close();
        game.host.Step(2);
        Assert.Equal(local + 2, game.pref.getCurrentUserAdsDiamond());
        Assert.Equal(local + 2, game.pref.getCurrentUser()!.adsDiamond);
        Assert.Equal(remote + 2, ServerUser().adsDiamond);
        Assert.Equal((local + 2).ToString(System.Globalization.CultureInfo.InvariantCulture), menu.adsDiamond1!.text);
        var pop = ads.txtEarnAnimation!;
        Assert.True(pop.gameObject.activeSelf);
        Assert.Equal("+2", pop.GetComponent<Text>()!.text);
        Assert.True(ads.isClickable);
        AssertLogged("EARN_ADS_DIAMOND_CLICKED");
    }

    /// <summary>
    /// The refusal carries an amount of 5 on purpose: with status 0 the amount must not be added.
    /// </summary>
    [Fact]
    public void A_refused_ad_reward_changes_nothing_and_keeps_the_button()
    {
        var ads = game.Find<EarnDiamondAdsScript>();
        int local = game.pref.getCurrentUserAdsDiamond();
        game.wire.resultOverride["earnAdsPoint"] = """{"status":0,"message":"no","amount":5}""";
        // Calls the completion handler directly, so no ad has to be loaded or watched for this
        // path.
        ads.onRewardAdsCompleted(AdUnitType.EARN_ADS_DIAMOND_REWARD_ADS);
        Assert.True(game.Pump(() => game.Calls("/v1/functions/earnAdsPoint") == 1 && ads.loading is { activeSelf: false }));
        game.host.Step(2);
        Assert.Equal(local, game.pref.getCurrentUserAdsDiamond());
        Assert.False(ads.txtEarnAnimation!.gameObject.activeSelf);
        Assert.True(ads.isClickable);
    }
}

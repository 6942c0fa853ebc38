/*
 * Follows a player from the menu's play control through the rival search and back from a race to
 * the results screen, including lost requests, failed uploads and refused runs. The constructor
 * boots a game to the menu against a fresh backend and stores a user who can go straight to the
 * search. Failures are staged on the game's wire, which can refuse a path, leave a function
 * unanswered or replace its result. The results tests go through FinishRace, which opens a race on
 * the backend, sets the scene parameters and reloads the menu. That replaces the menu field, so
 * references to the earlier menu are stale afterwards.
 */
using Ridgerun.Engine;
using Ridgerun.Game;

namespace Ridgerun.EndToEnd.Tests;

/// <summary>The menu's start order, the rival search's failure path and the results screen's paths, against the real backend.</summary>
public sealed class MenuFlowTests : IDisposable
{
    /// <summary>
    /// Started by the field initializer, so its address is ready when the constructor body creates
    /// the game.
    /// </summary>
    private readonly TestBackendServer server = MenuServers.Start();
    private readonly MenuGame game;
    /// <summary>
    /// Set by the constructor and again by FinishRace, which loads a new menu scene.
    /// </summary>
    private MainMenu menu = null!;

    public MenuFlowTests()
    {
        game = new MenuGame(server.Url);
        menu = game.BootToMenu();
        // A player with a nickname goes straight to the search.
        var user = game.pref.getCurrentUser()!;
        user.nickCount = 0;
        game.pref.setCurrentUser(user);
    }

    public void Dispose()
    {
        game.Dispose();
        server.Dispose();
    }

    /// <summary>
    /// Looks the view up at each call and gives null while no ad is on screen.
    /// </summary>
    private HouseAdView? Ad() => EngineObject.FindObjectOfType<HouseAdView>();

    [Fact]
    public void Play_shows_the_ready_interstitial_first_and_the_search_only_after_it_is_closed()
    {
        // The precondition of the test: with no interstitial ready there would be nothing to hold
        // the search back.
        Assert.True(AdsManager.Instance.isFirstIntersAdsReady());
        menu.startGame();
        var ad = Ad();
        Assert.NotNull(ad);
        // A whole second passes with the ad open, which shows that the search is waiting for it
        // and is not just a few frames late.
        game.host.RunFor(1f);
        Assert.False(menu.searchPlayerScript!.isSearching);
        Assert.True(game.Pump(() => ad!.canClose, 10));
        ad!.Close();
        Assert.True(game.Pump(() => game.scene == Scenes.GameScene, 30), "the search did not launch the race after the ad");
    }

    [Fact]
    public void A_search_closed_mid_way_stops_and_the_next_play_starts_a_new_one_that_launches_the_race()
    {
        var config = game.pref.getCurrentConfig()!;
        // Without the first-open ad, startGame leads directly to the search.
        config.isFistAdsEnable = false;
        game.pref.setCurrentConfig(config);
        var search = menu.searchPlayerScript!;
        menu.startGame();
        game.host.Step(3);
        Assert.True(search.isSearching);
        search.dismissLeaderboard();
        Assert.False(search.isSearching);

        // Nothing of the closed search goes on: no race starts by itself.
        Assert.False(game.Pump(() => game.scene != Scenes.MainMenu, 4), "the closed search launched a race");
        Assert.False(search.rootObject!.activeSelf);

        // A second search on the same object shows that closing the first left no state behind
        // that blocks it.
        menu.startGame();
        game.host.Step(3);
        Assert.True(search.isSearching);
        Assert.True(game.Pump(() => game.scene == Scenes.GameScene, 30), "the new search did not launch the race");
    }

    [Fact]
    public void With_first_open_ads_off_play_goes_to_the_search_at_once()
    {
        var config = game.pref.getCurrentConfig()!;
        config.isFistAdsEnable = false;
        game.pref.setCurrentConfig(config);
        menu.startGame();
        game.host.Step(3);
        Assert.Null(Ad());
        Assert.True(menu.searchPlayerScript!.isSearching);
    }

    [Fact]
    public void A_rival_request_without_an_answer_closes_the_search_with_a_message_and_a_new_search_starts_cleanly()
    {
        game.wire.neverAnswer["getRivals"] = true;
        var search = menu.searchPlayerScript!;
        search.showSearchPlayerDialog();
        // One second beyond the search's own timeout, so the test follows if that setting changes.
        game.host.RunFor(search.callTimeoutSeconds + 1f);
        Assert.False(search.isSearching);
        Assert.True(menu.textAlertDialog!.isShowing);
        Assert.Equal(SearchPlayerScript.NoRivalsText, menu.textAlertDialog.tvAlert!.text);
        // Progress and rows must be back at their starting state, since the same dialog object
        // serves the next search.
        Assert.Equal(0f, search.currentProgress);
        Assert.All(search.playerUI!, r => Assert.True(r.loading!.activeSelf));
        Assert.Equal(Scenes.MainMenu, game.scene);
        menu.textAlertDialog.dismissDialog();

        // Lifts the block, so the same request is answered from here on.
        game.wire.neverAnswer.Clear();
        search.showSearchPlayerDialog();
        Assert.True(game.Pump(() => game.scene == Scenes.GameScene, 30), "the second search did not launch the race");
    }

    [Fact]
    public void A_failed_ghost_download_closes_the_search_and_clears_the_downloaded_ghosts()
    {
        // Builds three rivals whose file names are one letter repeated 32 times: i = 1 gives b, 2
        // gives c and 3 gives d. Nothing in this test uploads such files, so the list arrives but
        // the ghost downloads fail.
        var pools = "[" + string.Join(",", Enumerable.Range(1, 3).Select(i =>
            $"{{\"userName\":\"R{i}\",\"country\":\"DE\",\"point\":{i},\"fileName\":\"{new string((char)('a' + i), 32)}\",\"mapName\":\"USA\",\"trackId\":2,\"randomId\":1,\"carId\":{i}}}")) + "]";
        game.wire.resultOverride["getRivals"] = "{\"status\":1,\"playerPools\":" + pools + "}";
        // A leftover value makes the check below meaningful: an empty slot can only come from
        // clearing it.
        game.pref.setRival1("stale");
        var search = menu.searchPlayerScript!;
        search.showSearchPlayerDialog();
        Assert.True(game.Pump(() => !search.isSearching && menu.textAlertDialog!.isShowing, 20));
        Assert.Equal(SearchPlayerScript.NoRivalsText, menu.textAlertDialog!.tvAlert!.text);
        Assert.Equal("", game.pref.getRival1());
        Assert.Equal(Scenes.MainMenu, game.scene);
    }

    /// <summary>The scene as the race leaves it: the results screen opens on the menu's start.</summary>
    /// <summary>The results screen after a race the rival search opened (the race itself is not driven).</summary>
    private AfterGameScript FinishRace(int rank, Action<MainMenu>? beforeStart = null)
    {
        // The backend needs an open race to settle; its clock is moved through the server's own
        // time.
        RaceKit.Open(game.client, server.Time.Advance);
        Scenes.resetParams();
        Scenes.setParam(Constants.MAP_ID, "USA");
        // Counted from zero: rank 1 is shown as 2 on the results screen.
        Scenes.setParam(Constants.GAME_RANK, rank);
        Scenes.setParam(Constants.TRACK_ID, 2);
        Scenes.setParam(Constants.OPEN_ENDGAME_SCREEN, true);
        // Time stands still as the new menu starts, so the menu has to set it running again.
        Time.timeScale = 0;
        Scenes.Load(Scenes.MainMenu);
        // The requested scene is there after one step, but its start has not run yet. This is the
        // gap in which beforeStart can replace members of the menu; the next step runs the start
        // and opens the results.
        game.host.Step();
        menu = game.Find<MainMenu>();
        beforeStart?.Invoke(menu);
        game.host.Step();
        return menu.afterGameScript!;
    }

    /// <summary>
    /// The reward is granted in the game at once, 30 diamonds and 30 points for rank 1, while the
    /// backend holds its payment until the run arrives. The two balances therefore differ until the
    /// kept run is sent on the next menu start.
    /// </summary>
    [Fact]
    public void The_results_report_the_race_show_the_grant_and_keep_a_run_whose_upload_failed_until_the_next_start_pays_it()
    {
        var before = game.pref.getCurrentUser()!;
        game.pref.setOurGame(RaceKit.Run("USA", 2));
        // Marks the stored run as still to be sent, which the results screen acts on.
        game.pref.setNeedSendPlayData(true);
        game.wire.refuse["/v1/storage/"] = true; // the network fails for the upload
        var results = FinishRace(rank: 1);
        Assert.Equal(1f, Time.timeScale);
        Assert.True(menu.isComeFromAfterGame);
        Assert.False(AdsManager.Instance._bannerView!.isVisible);
        Assert.Equal("2", results.tvRank!.text);
        Assert.True(results.btnHomeEmpty!.activeSelf);
        Assert.False(results.btnHome!.activeSelf);
        // The scene parameters are used up, so a later menu start does not open the results again.
        Assert.Null(Scenes.getSceneParameters());

        Assert.True(game.Pump(() => results.btnHome.activeSelf && results.btnEarnX2!.activeSelf));
        var user = game.pref.getCurrentUser()!;
        Assert.Equal(before.diamond + 30, user.diamond);
        Assert.Equal(before.point + 30, user.point);
        Assert.Equal("+30", results.tvEarnGem!.text);
        Assert.Equal("+30", results.tvEarnStar!.text);
        var slot = results.currentUploadedPlayerPool;
        Assert.NotNull(slot);
        // The kept run must carry the file name of the slot handed out for this race.
        Assert.True(game.Pump(() => game.pref.getPendingUpload().pool?.fileName == slot!.fileName), "the run whose upload failed was not kept");
        // A lost connection neither gives the slot back nor registers the run, so the slot can
        // still take it later.
        Assert.Equal(0, game.Calls("/v1/functions/deletePlayerPool"));
        Assert.Equal(0, game.Calls("/v1/functions/savePlayerPool"));
        Assert.Equal(before.diamond, game.ServerUser().diamond); // the backend pays when the run arrives

        // Home: counters and the stored counts follow the stored user.
        var config = game.pref.getCurrentConfig()!;
        // Keeps an ad from coming up on the way home.
        config.isAdsActive = false;
        game.pref.setCurrentConfig(config);
        menu.goHomeOnGameFinishScreen();
        game.host.Step(2);
        Assert.True(menu.mainMenu!.activeSelf);
        Assert.False(results.gameObject.activeSelf);
        Assert.Equal(user.diamond.ToString(), menu.diamond!.text);
        Assert.Equal(user.diamond, game.pref.getCurrentUserDiamond());
        Assert.Equal(user.point, game.pref.getCurrentUserPoint());

        // The network is back: the next start of the menu sends the run and registers it, and the backend pays the race.
        game.wire.refuse.Clear();
        Scenes.Load(Scenes.MainMenu);
        Assert.True(game.Pump(() => game.Calls("/v1/functions/savePlayerPool") == 1), "the kept run was not sent again");
        // Once registered, the run is no longer pending, so a further start would not send it
        // again.
        Assert.Null(game.pref.getPendingUpload().pool);
        var onServer = game.ServerUser();
        // Now both sides agree: the backend has paid what the game showed earlier.
        Assert.Equal((user.diamond, user.point), (onServer.diamond, onServer.point));
    }

    /// <summary>
    /// A refusal by the backend is final, unlike a network failure: the run is dropped, and the
    /// reward the game had already granted is deducted again.
    /// </summary>
    [Fact]
    public void A_run_the_backend_refuses_is_not_kept_for_another_try_and_its_promised_reward_is_taken_back()
    {
        var before = game.pref.getCurrentUser()!;
        game.pref.setOurGame(RaceKit.Run("USA", 3)); // a run of another track than the race's: it could not have been driven in the slot
        game.pref.setNeedSendPlayData(true);
        int Uploads() => game.wire.calls.Count(c => c.path.StartsWith("/v1/storage/", StringComparison.Ordinal));
        var results = FinishRace(rank: 1);

        // The balance also equals the old one before the grant arrives, so the upload is awaited
        // together with it.
        Assert.True(game.Pump(() => Uploads() == 1 && game.pref.getCurrentUser()!.diamond == before.diamond), "the refused run's reward stayed");
        game.host.Step(5);
        var user = game.pref.getCurrentUser()!;
        Assert.Equal((before.diamond, before.point), (user.diamond, user.point));
        // A zero is written without the plus sign that real gains carry.
        Assert.Equal(("0", "0"), (results.tvEarnGem!.text, results.tvEarnStar!.text));
        Assert.Null(game.pref.getPendingUpload().pool);
        Assert.Equal(0, game.Calls("/v1/functions/savePlayerPool"));
        var onServer = game.ServerUser();
        Assert.Equal((user.diamond, user.point), (onServer.diamond, onServer.point));

        // The next start of the menu sends nothing again.
        Scenes.Load(Scenes.MainMenu);
        game.host.RunFor(2f);
        Assert.Equal(1, Uploads());
    }

    /// <summary>
    /// Joins both failures: the network fails first, so the run is kept, and then the retry reaches
    /// the backend and is refused, which must end the retries.
    /// </summary>
    [Fact]
    public void A_kept_run_the_backend_refuses_on_its_retry_is_let_go_and_not_sent_again()
    {
        game.pref.setOurGame(RaceKit.Run("USA", 3)); // not the race's track: refused once it reaches the backend
        game.pref.setNeedSendPlayData(true);
        game.wire.refuse["/v1/storage/"] = true; // first the network fails
        int Uploads() => game.wire.calls.Count(c => c.path.StartsWith("/v1/storage/", StringComparison.Ordinal));
        FinishRace(rank: 1);
        Assert.True(game.Pump(() => game.pref.getPendingUpload().pool is not null), "the run whose upload failed was not kept");

        game.wire.refuse.Clear();
        Scenes.Load(Scenes.MainMenu);
        Assert.True(game.Pump(() => game.pref.getPendingUpload().pool is null), "the refused run stayed kept");
        // Taken as the baseline after both attempts, so the check needs no fixed number of
        // uploads.
        int sent = Uploads();
        Scenes.Load(Scenes.MainMenu);
        game.host.RunFor(2f);
        Assert.Equal(sent, Uploads());
        Assert.Equal(0, game.Calls("/v1/functions/savePlayerPool"));
    }

    [Fact]
    public void Back_from_a_race_with_an_ended_tournament_the_results_and_the_leaderboard_open_without_an_interstitial()
    {
        var tournament = game.pref.getCurrentTournament()!;
        tournament.isValid = false;
        game.pref.setCurrentTournament(tournament);
        // Stands in for the menu's leaderboard action and records its argument instead of opening
        // the dialog. It has to be set before the menu starts, hence the beforeStart hook.
        var asked = new List<bool>();
        var results = FinishRace(rank: 3, m => m.leaderboard = asked.Add);
        game.host.Step(2);
        Assert.True(results.gameObject.activeSelf);
        Assert.Equal("4", results.tvRank!.text);
        Assert.True(menu.tournamentCompleteScript!.gameObject.activeSelf);
        Assert.True(menu.tournamentCompleteScript.confetti!.activeSelf);
        Assert.Empty(asked); // the leaderboard waits for the panel's OK
        // Takes the place of pressing OK on the panel.
        menu.tournamentCompleteScript.clear();
        game.host.Step(2);
        // Exactly one request to open, with false as its argument, and no ad on screen.
        Assert.Equal([false], asked);
        Assert.Null(Ad());
    }

    /// <summary>
    /// The limit is tested from both sides: after 29 s the control is still hidden, and after 30.5
    /// s it is there.
    /// </summary>
    [Fact]
    public void Without_an_answer_the_home_control_comes_back_after_30_seconds_and_a_late_answer_still_counts()
    {
        game.wire.neverAnswer["gameFinished"] = true;
        var results = FinishRace(rank: 0);
        Assert.Equal("1", results.tvRank!.text);
        // The wall clock moves with the frames here.
        game.host.RunFor(29f);
        Assert.False(results.btnHome!.activeSelf);
        game.host.RunFor(1.5f);
        Assert.True(results.btnHome.activeSelf);
        Assert.False(results.btnHomeEmpty!.activeSelf);
        Assert.Equal("", results.tvEarnGem!.text);

        var before = game.pref.getCurrentUser()!;
        // Hands the late answer to the screen directly. Zero gems show as 0 without a plus, and
        // the 12 stars are added to the stored points.
        results.onRequestSuccess(ServerRequestType.GAME_FINISHED, new GameFinishResponse { status = 1, earnedGem = 0, earnedStar = 12 });
        Assert.Equal("0", results.tvEarnGem.text);
        Assert.Equal("+12", results.tvEarnStar!.text);
        Assert.Equal(before.point + 12, game.pref.getCurrentUser()!.point);
        // This answer names no upload slot, so there is none to send a run to.
        Assert.Null(results.currentUploadedPlayerPool);
    }

    /// <summary>
    /// Rank 2 earns 20, and the bonus adds the same again to diamonds and points, so both labels
    /// read +40.
    /// </summary>
    [Fact]
    public void Doubled_diamonds_come_after_the_rewarded_ad_is_watched_to_its_end_and_add_to_diamonds_and_points()
    {
        game.pref.setOurGame(RaceKit.Run("USA", 2)); // the race's run, which the backend takes
        var results = FinishRace(rank: 2);
        Assert.True(game.Pump(() => results.btnEarnX2!.activeSelf));
        // Read after the normal grant, so the difference later holds the bonus alone.
        var before = game.pref.getCurrentUser()!;
        var x2 = results.x2DiamondAfterGame!;
        results.onEarnX2ClickListener();
        Assert.True(game.Pump(() => Ad() is not null, 10), "the rewarded ad did not begin"); // once the backend recorded its start
        var ad = Ad();
        // The flag is off while the ad covers the game and on again once it is closed.
        Assert.False(AdsManager.Instance.backgroundController!.isNeedRestart);
        server.Time.Advance(TimeSpan.FromSeconds(5)); // the backend's clock does not follow the frames here
        // Just past the ad's 5 s, so it has been watched to its end.
        game.host.RunFor(5.2f);
        Assert.True(game.Pump(() => !x2.gameObject.activeSelf), "the bonus was not applied");
        var after = game.pref.getCurrentUser()!;
        int amount = after.diamond - before.diamond;
        Assert.Equal(20, amount);
        Assert.Equal(before.point + amount, after.point);
        Assert.Equal(after.diamond, game.pref.getCurrentUserDiamond());
        Assert.Equal("+" + 2 * amount, results.tvEarnGem!.text);
        Assert.Equal("+" + 2 * amount, results.tvEarnStar!.text); // the points doubled too, as the backend pays them
        ad!.Close();
        Assert.True(AdsManager.Instance.backgroundController.isNeedRestart);
    }

    /// <summary>
    /// The offer must survive a failed attempt, so that the player can try again later.
    /// </summary>
    [Fact]
    public void No_rewarded_ad_to_show_gives_the_message_and_the_offer_stays()
    {
        var results = FinishRace(rank: 2);
        Assert.True(game.Pump(() => results.btnEarnX2!.activeSelf));
        var ads = AdsManager.Instance;
        // Removes an ad that may have loaded by now; the reference is cleared too, so nothing is
        // left to show.
        ads._earnX2CoinReward?.Destroy();
        ads._earnX2CoinReward = null;
        results.onEarnX2ClickListener();
        Assert.True(menu.textAlertDialog!.isShowing);
        Assert.Equal(WinX2DiamondAfterGame.NoAdsText, menu.textAlertDialog.tvAlert!.text);
        Assert.True(results.x2DiamondAfterGame!.gameObject.activeSelf);
    }
}

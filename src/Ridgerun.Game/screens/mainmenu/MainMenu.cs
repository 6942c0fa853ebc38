/*
 * Runs the menu scene as a chain of callbacks. Start loads the stored player, opens the results if
 * the scene parameters ask for them and subscribes to remote values; the end of the intro then
 * stores those values and may open the leaderboard. Actions that may be preceded by an ad set this
 * object as the ad listener and resume in onAdsClosed, or go straight on when no ad can be shown.
 * Most screen changes run as coroutines that first wait for the end of the frame. The scene
 * builder must assign the public references before it activates the object.
 */
using Ridgerun.Engine;

namespace Ridgerun.Game;

/// <summary>
/// The main menu: counters, banner and music; the play control runs the optional interstitial,
/// the nickname dialog while the player has none, then the rival search; a scene entered from a
/// finished race opens the results screen; the leaderboard opens by itself when the remote
/// configuration or an ended tournament asks for it. The screens of the other menu buttons are
/// reached through the hooks of <c>MainMenu.Screens.cs</c>.
/// </summary>
public sealed partial class MainMenu : MonoBehaviour, IServerResponse, ChangeNicknameDialog.IChangeNicknameDialog, IMainAnimation, ITournamentListener, IAdsManagerListener
{
    public const string ComingSoonText = "Coming soon!";

    public GameObject? loadingBar;
    public Text? diamond, diamond2, point, adsDiamond1;
    public TextAlertDialog? textAlertDialog;
    public AfterGameScript? afterGameScript;
    public GameObject? mainMenu;
    public SearchPlayerScript? searchPlayerScript;
    public UpDownAreaScript? upDownAreaScript;
    public TournamentCompleteScript? tournamentCompleteScript;

    public SharedPref? pref;
    public GameControllerUtils? controller;
    public User? currentUser;
    public Config? currentConfig;
    /// <summary>
    /// Set once, at the end of onAnimationCompleted. Until then StoreRemoteValues ignores arriving
    /// values, because the intro's end reads them itself.
    /// </summary>
    public bool isFirstAnimationCompleted;
    /// <summary>
    /// True from a Start that opens the results until GoHomeAfterAds clears it. While it is true,
    /// leaderboardNeedsAds answers false whatever the ad switches say.
    /// </summary>
    public bool isComeFromAfterGame;

    /// <summary>
    /// The controller is fetched here rather than in Start because later methods dereference it
    /// without a null check.
    /// </summary>
    protected override void Awake()
    {
        Screen.sleepTimeout = Screen.SleepNeverSleep;
        Application.targetFrameRate = 60;
        controller = GameControllerUtils.getInstance();
    }

    protected override void Start()
    {
        GC.Collect();
        AdsManager.Instance.loadBannerAds();
        searchPlayerScript?.prepGameScreen();

        pref = SharedPref.getInstance();
        if (GlobalVars.Instance is { } globals)
        {
            globals.currentUser = pref.getCurrentUser();
            globals.alert ??= textAlertDialog;
        }
        // The menu's own copy falls back to an empty User, so the counters can be filled without a
        // stored player. The copy in GlobalVars may stay null, and its readers have to allow for
        // that.
        currentUser = pref.getCurrentUser() ?? new User();
        currentConfig = pref.getCurrentConfig();

        AudioManager.instance?.ApplySoundStatus();
        // A race whose run did not get through last time is paid once it does.
        PendingRunUpload.RetryIfAny();

        if (Scenes.getParam(Constants.OPEN_ENDGAME_SCREEN) is not null)
        {
            // The time scale is global and outlives a scene change, so a value left by the race
            // would go on slowing or stopping everything here that runs on scaled time.
            Time.timeScale = 1f;
            isComeFromAfterGame = true;
            initAfterGameScreen();
            AdsManager.Instance.hideBanner();
        }
        else
        {
            AdsManager.Instance.showBanner();
        }

        updateTextAreas(currentUser.diamond, currentUser.point, currentUser.adsDiamond);
        updateMap();
        startGiftTimer();
        AudioManager.instance?.Stop(Constants.AUDIO_GAME_BG);
        AudioManager.instance?.Play(Constants.AUDIO_MENU_MUSIC);

        // The listener is set before the status check, so a tournament found to be over during the
        // check already has a receiver.
        tournamentCompleteScript?.setListener(this);
        upDownAreaScript?.updateAreas();
        tournamentCompleteScript?.checkTournamentStatus();

        // On a first run the remote values may become active only after the intro has stored
        // the defaults; they are stored again when they arrive, so a run is not kept from
        // becoming a ghost by a slow fetch.
        valuesSource = ServerRequestBuilder.Instance;
        if (valuesSource is not null) valuesSource.remoteValuesActivated += StoreRemoteValues;
    }

    /// <summary>
    /// Handles values that arrive after the intro. Earlier arrivals need no work, since
    /// onAnimationCompleted calls ApplyRemoteValues in any case.
    /// </summary>
    private void StoreRemoteValues()
    {
        if (isFirstAnimationCompleted) ApplyRemoteValues();
    }

    private void ApplyRemoteValues()
    {
        if (pref is null) return;
        pref.setWinRatio(RemoteInt(Constants.WIN_RATIO));
        pref.setWinFirstPlayCount(RemoteInt(Constants.WIN_FIRST_PLAY_COUNT));
        pref.setNeedSendPlayData(RemoteBool(Constants.NEED_SEND_PLAY_DATA));
    }

    protected override void OnDestroy()
    {
        AdsManager.IfAny?.hideBanner();
        if (valuesSource is not null) valuesSource.remoteValuesActivated -= StoreRemoteValues;
    }

    /// <summary>
    /// The object subscribed to in Start, or null if there was none. It is kept so that OnDestroy
    /// removes the handler from that same object; a handler left behind would keep this menu
    /// referenced and call it after its destruction.
    /// </summary>
    private ServerRequestBuilder? valuesSource;

    /// <summary>Opens the results screen with the finished race of the scene parameters.</summary>
    internal void initAfterGameScreen()
    {
        if (afterGameScript is null) return;
        afterGameScript.gameObject.SetActive(true);
        mainMenu?.SetActive(false);
        var mapName = Scenes.getParam(Constants.MAP_ID) as string ?? pref!.getCurrentMap();
        // A missing or non-integer rank becomes 0, while a missing track falls back to the stored
        // one. With no current car, car 1 is sent.
        int rank = Scenes.getParam(Constants.GAME_RANK) is int r ? r : 0;
        int trackId = Scenes.getParam(Constants.TRACK_ID) is int t ? t : pref!.getTrackId();
        int carId = pref!.getCurrentCar()?.carId ?? 1;
        afterGameScript.showStandings(RaceStandings.FromText(Scenes.getParam(RaceStandings.Param)));
        afterGameScript.startRequest(pref.getUserid(), mapName, trackId, rank, carId);
    }

    // ---- play

    public void startGame()
    {
        AnalyticsHelper.StartGameClicked(pref?.getUsername() ?? "");
        AudioManager.instance?.Play(Constants.AUDIO_BUTTON_CLICK);
        var ads = AdsManager.Instance;
        // All three conditions must hold for an ad. In that case play continues only from
        // onAdsClosed with the first-open type, so the listener has to be set before the ad is
        // shown.
        if (controller!.isAdsEnable() && controller.isFirstOpenAdsEnable() && ads.isFirstIntersAdsReady())
        {
            ads.listener = this;
            ads.showFirstOpenInstersAds();
        }
        else
        {
            executeStartNow();
        }
    }

    public void executeStartNow() => StartCoroutine(ExecuteStartNow());

    private IEnumerator<object?> ExecuteStartNow()
    {
        yield return WaitForEndOfFrame.Instance;
        // The dialog opens if no user was created, and also for an existing user whose nickCount
        // is not 0. For example, a created user with nickCount 0 goes straight to the search,
        // while one with nickCount 2 sees the dialog first.
        if (!controller!.isUserCreatedBefore() || (pref!.getCurrentUser()?.nickCount ?? 0) != 0) showNicknameDialog(this);
        else searchPlayerScript?.showSearchPlayerDialog();
    }

    public void onChangeNicknameDimiss(ChangeNicknameDialog? dialog, string? nickname)
    {
        // Only the user's existence is tested here, not nickCount, so an existing player who
        // closes the dialog still reaches the search. Without a created user the menu simply stays
        // open.
        if (controller!.isUserCreatedBefore()) searchPlayerScript?.showSearchPlayerDialog();
    }

    // ---- back from the results screen

    public void goHomeOnGameFinishScreen()
    {
        var ads = AdsManager.Instance;
        if (!controller!.isAdsEnable() || !ads.isAfterGameIntersAdsReady())
        {
            goHomeAfterAds();
            return;
        }
        ads.listener = this;
        ads.showAfterGameInstersAds();
    }

    public void goHomeAfterAds() => StartCoroutine(GoHomeAfterAds());

    private IEnumerator<object?> GoHomeAfterAds()
    {
        yield return WaitForEndOfFrame.Instance;
        Debug.Log("Home from the results");
        AdsManager.Instance.showBanner();
        isComeFromAfterGame = false;
        AnalyticsHelper.AfterGameGoHome();
        AudioManager.instance?.Play(Constants.AUDIO_BUTTON_CLICK);
        mainMenu?.SetActive(true);
        afterGameScript?.gameObject.SetActive(false);
        // Clears the finished race's parameters, which Start would otherwise take as a request to
        // open the results again.
        Scenes.resetParams();
        // The player is read again from storage because the copy taken in Start may predate the
        // race's rewards. GlobalVars, the menu's field and the counters are all refreshed from
        // this one object so that they agree.
        var user = pref!.getCurrentUser() ?? new User();
        if (GlobalVars.Instance is { } globals) globals.currentUser = user;
        currentUser = user;
        updateTextAreas(user.diamond, user.point, user.adsDiamond);
        pref.setCurrentUserPoint(user.point);
        pref.setCurrentUserDiamond(user.diamond);
        updateMap();
        startGiftTimer();
    }

    // ---- intro animation and tournament

    public void onAnimationCompleted()
    {
        // Makes a repeated animation event harmless: the leaderboard is not opened a second time.
        if (isFirstAnimationCompleted) return;
        var tournament = pref!.getCurrentTournament();
        // Having no stored tournament counts as valid. One that is no longer valid keeps the
        // leaderboard closed here; onTournamentCompleted opens it instead.
        bool tournamentValid = tournament is null || tournament.isValid;
        bool leaderboardFirst = RemoteBool(Constants.IS_LEADERBOARD_FIRST);
        ApplyRemoteValues();
        if (tournamentValid && leaderboardFirst) showLeaderBoard(leaderboardNeedsAds());
        isFirstAnimationCompleted = true;
    }

    // A key the remote configuration does not hold (its defaults not registered yet) reads as the
    // client's registered default, never as 0 or false.
    private static bool HasRemote(string key) => ServerRequestBuilder.remoteConfig.GetString(key).Length > 0;

    private static bool RemoteBool(string key) =>
        HasRemote(key) ? ServerRequestBuilder.remoteConfig.GetBool(key) : ServerRequestBuilder.RemoteConfigDefaults[key] is true;

    /// <summary>
    /// Reads a whole number and limits it to the int range, so a remote 3000000000 becomes
    /// 2147483647 instead of wrapping to -1294967296. A default is unboxed as long and must be
    /// registered as one; a boxed int would throw.
    /// </summary>
    private static int RemoteInt(string key)
    {
        long v = HasRemote(key) ? ServerRequestBuilder.remoteConfig.GetLong(key) : (long)ServerRequestBuilder.RemoteConfigDefaults[key];
        return (int)Math.Clamp(v, int.MinValue, int.MaxValue);
    }

    public void onTournamentCompleted() => showLeaderBoard(leaderboardNeedsAds());

    /// <summary>
    /// Either switch is enough to ask for ads, but never while the player is still coming from a
    /// race.
    /// </summary>
    private bool leaderboardNeedsAds() =>
        !isComeFromAfterGame && (controller!.isLeaderBoardAdsEnable() || controller.isFirstOpenAdsEnable());

    public void showLeaderBoard(bool needAds) => StartCoroutine(ShowLeaderBoard(needAds));

    private IEnumerator<object?> ShowLeaderBoard(bool needAds)
    {
        yield return WaitForEndOfFrame.Instance;
        openLeaderboard(needAds);
    }

    public void updateTextAreas(int dia, int poi, int diaAds)
    {
        string d = dia.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (diamond is not null) diamond.text = d;
        if (diamond2 is not null) diamond2.text = d;
        if (point is not null) point.text = poi.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (adsDiamond1 is not null) adsDiamond1.text = diaAds.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// The scene builder repeats this every 5 seconds, starting 5 seconds after the build, so the
    /// message is requested again on each run while the network is unreachable.
    /// </summary>
    public void CheckNetwork()
    {
        if (Application.internetReachability != NetworkReachability.NotReachable || textAlertDialog is null) return;
        textAlertDialog.needExit = true;
        textAlertDialog.showDialog(SplashScript.NoInternetText);
    }

    public void testButton()
    {
        textAlertDialog?.showDialog(ComingSoonText);
        ServerRequestBuilder.Instance?.testMethod(this);
    }

    // ---- backend and ads callbacks

    public void onRequestSuccess(ServerRequestType type, object any) { }
    public void onRequestFail(ServerRequestType type, string message) { }
    public void onLoadingShow(ServerRequestType type, bool isShow) => loadingBar?.SetActive(isShow);

    /// <summary>
    /// Resumes the action that the ad interrupted, chosen by ad type: the first-open ad leads on to
    /// play, the after-game ad to the menu. Other types are ignored.
    /// </summary>
    public void onAdsClosed(string adsType)
    {
        if (adsType == AdUnitType.FIRST_OPEN_INTERVAL_ADS) executeStartNow();
        else if (adsType == AdUnitType.AFTER_GAME_INTERVAL_ADS) goHomeAfterAds();
    }

    public void onAdsReady(string adsType) { }
    public void onAdsOpening(string adsType) { }
    public void onClickableStatusChanged(string adsType, bool isClickable) { }
    public void onRewardAdsCompleted(string adsType) { }
    public void onAdsLoadError(string adsType) { }
}

using Ridgerun.Engine;

namespace Ridgerun.Game;

/// <summary>
/// The leaderboard dialog of the main menu: the weekly tournament page and the global page side by
/// side in a snapping page view. Each opening fetches both tables again; it may ask for the
/// first-open interstitial at the same moment without waiting for it.
/// </summary>
public sealed class LeaderboardScript : MonoBehaviour, IAdsManagerListener
{
    /// <summary>Seconds after the hide animation starts until the dialog's object goes inactive.</summary>
    public const float HideDelay = 0.5f;

    public WeeklyTournamentListScript? weeklyTournament;
    public GlobalLeadersListScript? globalList;
    public GameControllerUtils controller = GameControllerUtils.getInstance();
    public Animator? animator;

    private Coroutine? hiding;

    protected override void Awake() => animator ??= GetComponent<Animator>();

    private Animator? Anim() => animator ??= GetComponent<Animator>();

    /// <summary>The main menu's entry: with <paramref name="needAds"/> and ads not removed, the interstitial is asked for too.</summary>
    public void showLeaderDialog(bool needAds)
    {
        var user = SharedPref.getInstance().getCurrentUser();
        if (needAds && !(user?.isAdsRemoved ?? false)) askForInterstitial();
        openNow();
    }

    /// <summary>The leaderboard control.</summary>
    public void userClickLeaderBoard()
    {
        if (controller.isLeaderBoardAdsEnable()) askForInterstitial();
        openNow();
    }

    private void askForInterstitial()
    {
        var ads = AdsManager.Instance;
        ads.listener = this;
        ads.ShowAds(AdUnitType.FIRST_OPEN_INTERVAL_ADS);
    }

    public void openNow()
    {
        AnalyticsHelper.LeaderboardListClicked();
        AudioManager.instance?.Play(Constants.AUDIO_BUTTON_CLICK);
        if (hiding is not null) { StopCoroutine(hiding); hiding = null; }
        gameObject.SetActive(true);
        Anim()?.SetBool(DialogAnimation.ShowParameter, true);
        StartCoroutine(waitForServer());
    }

    public IEnumerator<object?> waitForServer()
    {
        yield return WaitForFixedUpdate.Instance;
        weeklyTournament?.getTournamentFromServer();
        globalList?.getGlobalList();
    }

    /// <summary>The close control.</summary>
    public void dismissLeaderboard(bool needSound)
    {
        if (needSound) AudioManager.instance?.Play(Constants.AUDIO_BUTTON_CLICK);
        changeAnimationState(false);
        if (gameObject.activeInHierarchy && hiding is null) hiding = StartCoroutine(HideLater());
    }

    private IEnumerator<object?> HideLater()
    {
        yield return new WaitForSecondsRealtime(HideDelay);
        hiding = null;
        gameObject.SetActive(false);
    }

    public void changeAnimationState(bool state) => Anim()?.SetBool(DialogAnimation.ShowParameter, state);

    public void onPageChanged() { }

    public void onAdsReady(string adsType) { }
    public void onAdsClosed(string adsType) { }
    public void onAdsOpening(string adsType) { }
    public void onClickableStatusChanged(string adsType, bool isClickable) { }
    public void onRewardAdsCompleted(string adsType) { }
    public void onAdsLoadError(string adsType) { }
}

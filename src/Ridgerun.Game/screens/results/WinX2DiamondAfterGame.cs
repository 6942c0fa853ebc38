using Ridgerun.Engine;

namespace Ridgerun.Game;

/// <summary>The double-diamonds offer of the results screen: a rewarded ad, then the backend's bonus on diamonds and points.</summary>
public sealed class WinX2DiamondAfterGame : MonoBehaviour, IServerResponse, IAdsManagerListener
{
    public const string NoAdsText = "There is no new ads now. Please try again later.";

    public TextAlertDialog? alert;
    public GameObject? btnHome, btnHomeEmpty;
    public Text? txtEarns;
    /// <summary>The results' points label: the doubled reward is paid in points as well.</summary>
    public Text? txtPoints;
    /// <summary>Starts the pop text that shows the amount won (the rewards' animation plugs in here).</summary>
    public Action<int>? earnCoinTextAnim;
    public SharedPref? pref;
    public int rank;
    private bool watching, paying;

    /// <summary>The rewarded ad is open or its payment is pending: nothing else should cover the screen.</summary>
    public bool isBusy => watching || paying;

    protected override void Start() => pref ??= SharedPref.getInstance();

    public void startEarn(int rank)
    {
        this.rank = rank;
        watching = true;
        AnalyticsHelper.EarnX2DiamondClicked();
        var ads = AdsManager.Instance;
        ads.listener = this;
        ads.ShowAds(AdUnitType.EARN_X2_DIAMOND_REWARD_ADS);
    }

    public void showAlert() => alert?.showDialog(NoAdsText);

    public void onRewardAdsCompleted(string adsType)
    {
        if (adsType != AdUnitType.EARN_X2_DIAMOND_REWARD_ADS) return;
        paying = true;
        pref ??= SharedPref.getInstance();
        ServerRequestBuilder.Instance?.earnX2Diamond(pref.getUserid(), rank, this);
    }

    public void onAdsLoadError(string adsType)
    {
        if (adsType != AdUnitType.EARN_X2_DIAMOND_REWARD_ADS) return;
        watching = false;
        showAlert();
    }

    public void onAdsReady(string adsType) { }
    public void onAdsClosed(string adsType) { if (adsType == AdUnitType.EARN_X2_DIAMOND_REWARD_ADS) watching = false; }
    public void onAdsOpening(string adsType) { if (adsType == AdUnitType.EARN_X2_DIAMOND_REWARD_ADS) watching = true; }
    public void onClickableStatusChanged(string adsType, bool isClickable) { }

    public void onRequestSuccess(ServerRequestType type, object any)
    {
        if (type != ServerRequestType.EARN_X2_DIAMOUND || any is not EarnX2DiamondResponse answer) return;
        paying = false;
        // A refusal (status not 1) pays nothing; the offer stays.
        if (answer.status != 1) { if (!string.IsNullOrEmpty(answer.message)) alert?.showDialog(answer.message); return; }
        pref ??= SharedPref.getInstance();
        var user = pref.getCurrentUser() ?? new User();
        user.diamond += answer.amount;
        user.point += answer.amount;
        pref.setCurrentUser(user);
        pref.setCurrentUserDiamond(user.diamond);
        StartCoroutine(Rewarded(answer.amount));
    }

    private IEnumerator<object?> Rewarded(int amount)
    {
        yield return null;
        earnCoinTextAnim?.Invoke(amount);
        var doubled = "+" + (2 * amount).ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (txtEarns is not null) txtEarns.text = doubled;
        if (txtPoints is not null) txtPoints.text = doubled;
        gameObject.SetActive(false);
    }

    public void onRequestFail(ServerRequestType type, string message) { if (type == ServerRequestType.EARN_X2_DIAMOUND) paying = false; }

    public void onLoadingShow(ServerRequestType type, bool isShow)
    {
        btnHome?.SetActive(!isShow);
        btnHomeEmpty?.SetActive(isShow);
    }
}

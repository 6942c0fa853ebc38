/*
 * Runs one claim as a chain of callbacks: a click makes this object the ad listener and shows the
 * ad, the completed ad sends the backend request with this object as its receiver, and a paid
 * answer updates the stored balance before a coroutine refreshes the screen. The ad callbacks act
 * only on this button's ad type. The isClickable flag gates the click and is set by both ad events
 * and backend answers.
 */
using System.Globalization;
using Ridgerun.Engine;

namespace Ridgerun.Game;

/// <summary>
/// Ad diamonds for a watched rewarded ad: the button shows the ad, a paid impression claims the
/// reward from the backend, which decides the amount; the amount is added to the ad-diamond
/// balance and pops up as "+N". The client keeps no limit of its own.
/// </summary>
public sealed class EarnDiamondAdsScript : MonoBehaviour, IAdsManagerListener, IServerResponse
{
    public const string NoAdsText = "There is no new ads now. Please try again later.";

    public GameObject? loading;
    public TextAlertDialog? alert;
    public Image? imgLogo;
    public Text? txtFree;
    public bool isClickable = true;
    public Text? txtAdsDiamond1, txtAdsDiamond2;
    public EarnCoinTextAnim? txtEarnAnimation;
    public SharedPref? pref;

    protected override void Awake() => pref ??= SharedPref.getInstance();

    /// <summary>The button.</summary>
    public void earnAdsCoin()
    {
        if (!isClickable) return;
        AnalyticsHelper.EarnAdsDiamondClicked();
        var ads = AdsManager.Instance;
        ads.listener = this;
        ads.ShowAds(AdUnitType.EARN_ADS_DIAMOND_REWARD_ADS);
    }

    private static bool Mine(string adsType) => adsType == AdUnitType.EARN_ADS_DIAMOND_REWARD_ADS;

    public void onAdsReady(string adsType)
    {
        if (Mine(adsType)) isClickable = true;
    }

    public void onClickableStatusChanged(string adsType, bool isClickable)
    {
        // The parameter hides the field of the same name, so "this." is needed for the value to
        // reach the field.
        if (Mine(adsType)) this.isClickable = isClickable;
    }

    public void onRewardAdsCompleted(string adsType)
    {
        if (!Mine(adsType)) return;
        pref ??= SharedPref.getInstance();
        if (ServerRequestBuilder.Instance is { } backend) backend.earnAdsDiamond(pref.getUserid(), this);
        else Debug.LogWarning("Ad diamonds not claimed: the backend client is not running");
    }

    public void onAdsLoadError(string adsType)
    {
        if (!Mine(adsType)) return;
        isClickable = true;
        alert?.showDialog(NoAdsText);
    }

    public void onAdsOpening(string adsType) { }
    public void onAdsClosed(string adsType) { }

    public void onLoadingShow(ServerRequestType type, bool isShow)
    {
        if (loading) loading!.SetActive(isShow);
        imgLogo?.gameObject.SetActive(!isShow);
        txtFree?.gameObject.SetActive(!isShow);
    }

    public void onRequestSuccess(ServerRequestType type, object any)
    {
        // An answer of another request type or class is dropped here and leaves isClickable as it
        // was.
        if (type != ServerRequestType.EARN_ADS_DIAMOND || any is not EarnAdsDiamondResponse answer) return;
        if (answer.status == 1)
        {
            pref ??= SharedPref.getInstance();
            // The balance is stored twice, on its own and inside the stored user, and both must
            // grow by the same amount: with 40 in each, an answer of 5 leaves 45 in each. If no
            // user is stored, a new one takes the amount.
            pref.setCurrentUserAdsDiamond(pref.getCurrentUserAdsDiamond() + answer.amount);
            var user = pref.getCurrentUser() ?? new User();
            user.adsDiamond += answer.amount;
            pref.setCurrentUser(user);
            StartCoroutine(Rewarded(answer.amount));
        }
        // Also reached when the status is not 1, so a refused claim leaves the button usable.
        isClickable = true;
    }

    public void onRequestFail(ServerRequestType type, string message) => isClickable = true;

    private IEnumerator<object?> Rewarded(int amount)
    {
        // The pop and the labels wait for the next frame; the balance was stored before the
        // coroutine started, so the labels read the new total.
        yield return null;
        txtEarnAnimation?.startAnim(amount);
        updateTextAreas();
    }

    public void updateTextAreas()
    {
        pref ??= SharedPref.getInstance();
        var balance = pref.getCurrentUserAdsDiamond().ToString(CultureInfo.InvariantCulture);
        if (txtAdsDiamond1 is not null) txtAdsDiamond1.text = balance;
        if (txtAdsDiamond2 is not null) txtAdsDiamond2.text = balance;
    }
}

using System.Globalization;
using Ridgerun.Engine;

namespace Ridgerun.Game;

/// <summary>
/// The timed gift button: counts down to the time the backend set for the next gift, reads
/// "OPEN" (with a pulse) once it has come, and then collects the diamonds through the backend and
/// flies a handful of diamond icons to the diamond counter.
/// </summary>
public sealed class EarnGiftScript : MonoBehaviour, IServerResponse
{
    public const string GemsChild = "Gems";
    public const float MinFlightSeconds = 0.5f, MaxFlightSeconds = 1.1f;

    public List<GameObject> diamondList = new();
    public List<Vector3>? startPosList;
    public HeartRateAnim? heartRateAnim;
    public Text? tvTimer;
    public (string text, bool open, int refreshSeconds) timeResult;
    public GameObject? loading;
    public Transform? targetTransform;
    public Text? txtDiamond1, txtDiamond2;
    public bool isClickable;
    public bool isTimerStarted;
    public SharedPref? pref;
    public System.Random random = new();

    protected override void Awake()
    {
        pref ??= SharedPref.getInstance();
        refreshTextForOpen();
        heartRateAnim ??= tvTimer?.GetComponent<HeartRateAnim>();
        diamondList.Clear();
        if (transform.Find(GemsChild) is { } gems)
            for (int i = 0; i < gems.childCount; i++) diamondList.Add(gems.GetChild(i).gameObject);
    }

    /// <summary>Called by the main menu when it starts and when it comes back home, and after a collection.</summary>
    public void startTimer()
    {
        bool wasStarted = isTimerStarted;
        isTimerStarted = true;
        if (!wasStarted && gameObject.activeInHierarchy) RunCountdown();
    }

    // A countdown asked for while the button was hidden (the menu panel behind the results
    // screen) runs once the button shows again, instead of staying frozen.
    protected override void OnEnable()
    {
        if (isTimerStarted) RunCountdown();
    }

    private Coroutine? countdown;

    private void RunCountdown()
    {
        if (countdown is not null) StopCoroutine(countdown);
        countdown = StartCoroutine(startEverySecond());
    }

    protected override void OnDestroy() => isTimerStarted = false;

    /// <summary>Each pass computes the text, waits its refresh interval, then shows it: the text trails by one interval.</summary>
    public IEnumerator<object?> startEverySecond()
    {
        while (isTimerStarted && gameObject.activeInHierarchy)
        {
            updateTimer();
            var text = timeResult.text;
            yield return new WaitForSeconds(timeResult.refreshSeconds);
            if (tvTimer is not null) tvTimer.text = text;
        }
    }

    public void updateTimer()
    {
        pref ??= SharedPref.getInstance();
        timeResult = DateUtils.achieveCoinTimer(nextGiftTime(pref));
        isClickable = timeResult.open;
        if (timeResult.open && heartRateAnim is null && tvTimer is not null)
            heartRateAnim = tvTimer.gameObject.AddComponent<HeartRateAnim>();
        if (timeResult.refreshSeconds == 0) isTimerStarted = false;
    }

    /// <summary>The stored next gift time; text that is not a decimal time reads as due now, and the backend's answer puts it right.</summary>
    internal static string nextGiftTime(SharedPref pref)
    {
        var stored = pref.getNextAchieveDate();
        return long.TryParse(stored, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out _) ? stored : "0";
    }

    public void refreshTextForOpen()
    {
        updateTimer();
        if (tvTimer is not null) tvTimer.text = timeResult.text;
    }

    /// <summary>The gift button: only an open gift is collected.</summary>
    public void earnCoin()
    {
        if (!isClickable) return;
        AnalyticsHelper.GiftEarnClicked();
        pref ??= SharedPref.getInstance();
        if (ServerRequestBuilder.Instance is { } backend) backend.getAchieveCoin(pref.getUserid(), this);
        else Debug.LogWarning("Gift not collected: the backend client is not running");
    }

    public void onLoadingShow(ServerRequestType type, bool isShow)
    {
        tvTimer?.gameObject.SetActive(!isShow);
        if (loading) loading!.SetActive(isShow);
    }

    public void onRequestSuccess(ServerRequestType type, object any)
    {
        if (type != ServerRequestType.ACHIEVE_GIFT_COIN || any is not GetAchieveCoinResponse answer) return;
        pref ??= SharedPref.getInstance();
        pref.setNextAchieveDate(answer.nextAchieveDate.ToString(CultureInfo.InvariantCulture));
        pref.setCurrentUserDiamond(pref.getCurrentUserDiamond() + answer.earned);
        // The stored player moves with the balance, or the menu would write the old count back after a race.
        if (answer.earned != 0 && pref.getCurrentUser() is { } user)
        {
            user.diamond += answer.earned;
            pref.setCurrentUser(user);
        }
        // The pulse goes before the refresh, so a gift that is due again at once gets its pulse back.
        if (heartRateAnim is not null)
        {
            DestroyImmediate(heartRateAnim);
            heartRateAnim = null;
            if (tvTimer is not null) tvTimer.transform.localScale = Vector3.One;
        }
        refreshTextForOpen();
        startTimer();
        playAnim();
    }

    public void onRequestFail(ServerRequestType type, string message) { }

    /// <summary>The diamond icons fly to the counter, each over its own random time, and wait at home for the next gift.</summary>
    public void playAnim()
    {
        AudioManager.instance?.Play(Constants.AUDIO_GEM);
        foreach (var icon in diamondList) icon.SetActive(true);
        startPosList ??= diamondList.Select(icon => icon.transform.position).ToList();
        for (int i = 0; i < diamondList.Count; i++)
        {
            var icon = diamondList[i];
            var home = startPosList[i];
            Tween.defaultEase = Ease.InOutSine;
            float seconds = MinFlightSeconds + (float)random.NextDouble() * (MaxFlightSeconds - MinFlightSeconds);
            if (targetTransform is null) { icon.SetActive(false); continue; }
            Tween.Move(icon.transform, targetTransform.position, seconds).OnComplete(() =>
            {
                icon.SetActive(false);
                icon.transform.position = home;
            });
        }
        var balance = pref!.getCurrentUserDiamond().ToString(CultureInfo.InvariantCulture);
        if (txtDiamond1 is not null) txtDiamond1.text = balance;
        if (txtDiamond2 is not null) txtDiamond2.text = balance;
    }
}

using Ridgerun.Engine;

namespace Ridgerun.Game;

/// <summary>
/// Our own ad service: house ads for the game's own features, drawn by our code. Ads load after a
/// short delay and fill at <see cref="fillRate"/>; interstitials can be closed after a few
/// seconds; rewarded ads count down visibly and report the paid impression when the count ends.
/// All timing is unscaled, so ads also run while the game is paused. Callbacks come from this
/// component's routines, on the main thread.
/// </summary>
public sealed class HouseAdService : MonoBehaviour, IAdService
{
    public float initSeconds = 0.2f;
    public float loadSeconds = 1f;
    /// <summary>Share of load requests that get an ad (0 to 1).</summary>
    public float fillRate = 1f;
    public float interstitialCloseAfterSeconds = 3f;
    public float rewardedSeconds = 5f;
    public System.Random random = new();

    public bool isInitialized { get; private set; }
    private int creativeIndex;

    public void Initialize(Action onComplete)
    {
        if (isInitialized) { onComplete(); return; }
        StartCoroutine(After(initSeconds, () => { isInitialized = true; onComplete(); }));
    }

    public IBannerAd CreateBanner(string unitId) => HouseBanner.Create(unitId, HouseCreative.All[creativeIndex++ % HouseCreative.All.Count]);

    public void Load(AdFormat format, string unitId, Action<IFullScreenAd?, string?> done)
    {
        StartCoroutine(After(loadSeconds, () =>
        {
            if (!isInitialized) { done(null, "the ad service has not started"); return; }
            if (AdUnitType.formatOf(unitId) != format) { done(null, "unknown ad unit " + unitId); return; }
            if (random.NextDouble() >= fillRate) { done(null, "no fill"); return; }
            done(new HouseFullScreenAd(this, format, HouseCreative.All[creativeIndex++ % HouseCreative.All.Count], unitId), null);
        }));
    }

    private static IEnumerator<object?> After(float seconds, Action then)
    {
        if (seconds > 0) yield return new WaitForSecondsRealtime(seconds);
        then();
    }
}

/// <summary>
/// One loaded house ad: shown once, then spent. A rewarded one first tells the backend that its
/// impression starts (the backend pays the reward claim only for a full-length impression it
/// saw start) and begins its countdown once the backend has answered, or failed to.
/// </summary>
internal sealed class HouseFullScreenAd(HouseAdService service, AdFormat format, HouseCreative creative, string unitId = "") : IFullScreenAd, IServerResponse
{
    private Action? onRewardPending;

    private bool shown, destroyed;
    private HouseAdView? view;

    public AdFormat format { get; } = format;
    public event Action<string>? OnAdFullScreenContentFailed;
    public event Action? OnAdFullScreenContentOpened;
    public event Action? OnAdFullScreenContentClosed;
    public event Action? OnAdPaid;

    internal HouseAdView? currentView => view;

    public bool CanShowAd() => !shown && !destroyed && service;

    public void Show(Action? onReward = null)
    {
        if (!CanShowAd())
        {
            OnAdFullScreenContentFailed?.Invoke("this ad was already shown");
            return;
        }
        shown = true;
        if (format == AdFormat.Rewarded && ServerRequestBuilder.Instance is { } backend)
        {
            onRewardPending = onReward;
            backend.startRewardedAd(SharedPref.getInstance().getUserid(), unitId, this);
            return;
        }
        Open(onReward);
    }

    public void onRequestSuccess(ServerRequestType type, object any) => StartAfterBackend(type);

    // Without the backend's record the ad still runs; its claim is then refused.
    public void onRequestFail(ServerRequestType type, string message) => StartAfterBackend(type);

    public void onLoadingShow(ServerRequestType type, bool isShow) { }

    private void StartAfterBackend(ServerRequestType type)
    {
        if (type != ServerRequestType.START_REWARDED_AD || destroyed || view is not null) return;
        Open(onRewardPending);
    }

    private void Open(Action? onReward)
    {
        float seconds = format == AdFormat.Rewarded ? service.rewardedSeconds : service.interstitialCloseAfterSeconds;
        view = HouseAdView.Create(creative, format == AdFormat.Rewarded, seconds);
        view.paid = () =>
        {
            if (destroyed) return;
            OnAdPaid?.Invoke();
            onReward?.Invoke();
        };
        view.closed = () =>
        {
            view = null;
            if (!destroyed) OnAdFullScreenContentClosed?.Invoke();
        };
        OnAdFullScreenContentOpened?.Invoke();
    }

    public void Destroy()
    {
        destroyed = true;
        if (view) view!.Close();
        view = null;
    }
}

/// <summary>What a house ad shows: one of the game's own features.</summary>
internal sealed record HouseCreative(string title, string line, string icon, int carId, Color accent)
{
    public static readonly IReadOnlyList<HouseCreative> All =
    [
        new("New rides in the Garage", "Ten cars, from the buggy to the monster truck", "garage", 6, Palette.Blue),
        new("Weekly tournament", "Finish in the top three and win diamonds", "trophy", 5, Palette.Gold),
        new("Race the world", "Every run you drive becomes a ghost for others", "map_pin", 3, Palette.Green),
        new("Daily gift", "Come back for free diamonds", "gift", 9, Palette.Red),
    ];
}

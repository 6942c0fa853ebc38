namespace Ridgerun.Game;

/// <summary>
/// The ad service the ads manager talks to: initialise, load banners, interstitials and rewarded
/// ads by unit id, show them. Our own house ads implement it (<see cref="HouseAdService"/>); an ad
/// network would sit behind the same calls. Every callback arrives on the main thread.
/// </summary>
public interface IAdService
{
    void Initialize(Action onComplete);
    bool isInitialized { get; }
    /// <summary>A banner at the bottom of the screen, loading at once and hidden until shown.</summary>
    IBannerAd CreateBanner(string unitId);
    /// <summary>Loads one full-screen ad; <paramref name="done"/> gets the ad, or null and the reason.</summary>
    void Load(AdFormat format, string unitId, Action<IFullScreenAd?, string?> done);
}

public interface IBannerAd
{
    void Show();
    void Hide();
    void Destroy();
    bool isVisible { get; }
}

/// <summary>A loaded interstitial or rewarded ad and its full-screen events.</summary>
public interface IFullScreenAd
{
    AdFormat format { get; }
    bool CanShowAd();
    /// <summary>Shows the ad; <paramref name="onReward"/> is the show call's reward callback.</summary>
    void Show(Action? onReward = null);
    void Destroy();
    event Action<string>? OnAdFullScreenContentFailed;
    event Action? OnAdFullScreenContentOpened;
    event Action? OnAdFullScreenContentClosed;
    /// <summary>The service reports a paid impression (rewarded ads: watched to the end).</summary>
    event Action? OnAdPaid;
}

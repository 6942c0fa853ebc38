using Ridgerun.Engine;

namespace Ridgerun.Game;

/// <summary>
/// The game's one gateway to the ad service: one ad of each of the five kinds loaded, shown on
/// request behind the ad gates, reloaded after it was shown or failed to show, and everything
/// reported to the one current listener. Lives for the whole run on the long-lived object that
/// also carries the background-restart guard, which it holds off while a full-screen ad is up.
/// </summary>
public sealed class AdsManager : MonoBehaviour
{
    public const string TemplatePath = "AdsManager";

    private static readonly PerEngine<AdsManager> _instance = new();

    internal IBannerAd? _bannerView;
    internal IFullScreenAd? _firstOpenInters, _afterGameInters;
    internal IFullScreenAd? _earnAdsCoinReward, _earnX2CoinReward;

    public GameBackgroundController? backgroundController;
    public GameControllerUtils? controller;
    public IAdsManagerListener? listener;
    /// <summary>The ad service; the object's own <see cref="IAdService"/> component unless set before <see cref="firstInit"/>.</summary>
    public IAdService? service;
    private bool initialized;

    /// <summary>The live manager, made from the "AdsManager" template on first use.</summary>
    public static AdsManager Instance
    {
        get
        {
            var live = _instance.Value;
            if (live) return live!;
            if (!Resources.Exists(TemplatePath)) Resources.RegisterTemplate(TemplatePath, BuildTemplate);
            var go = Instantiate(Resources.Load(TemplatePath)!);
            go.name = TemplatePath;
            var manager = go.GetComponent<AdsManager>()!;
            _instance.Value = manager;
            manager.firstInit();
            return manager;
        }
    }

    /// <summary>The live manager if one was made, without making one.</summary>
    internal static AdsManager? IfAny => _instance.Value is { } m && m ? m : null;

    /// <summary>The default template: the manager, the restart guard and our house ad service on one object.</summary>
    internal static GameObject BuildTemplate()
    {
        var go = new GameObject(TemplatePath);
        go.AddComponent<AdsManager>();
        go.AddComponent<GameBackgroundController>().dontDestroy = true;
        go.AddComponent<HouseAdService>();
        return go;
    }

    protected override void OnDestroy()
    {
        if (_instance.Value == this) _instance.Value = null;
    }

    public void setListener(IAdsManagerListener? list) => listener = list;

    public void firstInit()
    {
        if (initialized) return;
        initialized = true;
        controller = GameControllerUtils.getInstance();
        backgroundController = GetComponent<GameBackgroundController>();
        service ??= GetComponent<IAdService>() ?? gameObject.AddComponent<HouseAdService>();
        DontDestroyOnLoad(gameObject);
        service.Initialize(() =>
        {
            StartCoroutine(loadAds(AdUnitType.MENU_BANNER_ADS));
            StartCoroutine(loadAds(AdUnitType.FIRST_OPEN_INTERVAL_ADS));
            StartCoroutine(loadAds(AdUnitType.EARN_ADS_DIAMOND_REWARD_ADS));
            StartCoroutine(loadAds(AdUnitType.AFTER_GAME_INTERVAL_ADS));
            StartCoroutine(loadAds(AdUnitType.EARN_X2_DIAMOND_REWARD_ADS));
        });
    }

    /// <summary>Sends the load request of the kind at once, then ends after one frame.</summary>
    public IEnumerator<object?> loadAds(string adsType)
    {
        switch (adsType)
        {
            case AdUnitType.MENU_BANNER_ADS: requestBanner(); break;
            case AdUnitType.FIRST_OPEN_INTERVAL_ADS:
            case AdUnitType.AFTER_GAME_INTERVAL_ADS:
            case AdUnitType.EARN_ADS_DIAMOND_REWARD_ADS:
            case AdUnitType.EARN_X2_DIAMOND_REWARD_ADS:
                requestFullScreen(adsType); break;
        }
        yield return null;
    }

    public void loadBannerAds() => StartCoroutine(loadAds(AdUnitType.MENU_BANNER_ADS));

    /// <summary>Shows the banner when ads are enabled, and never before the privacy notice was accepted (it hides the banner until then).</summary>
    public void showBanner()
    {
        if (SharedPref.getInstance().getPrivacyChecked() != 1) return;
        if (_bannerView is not null && (controller ?? GameControllerUtils.getInstance()).isAdsEnable()) _bannerView.Show();
    }

    public void hideBanner() => _bannerView?.Hide();

    /// <summary>Interstitials only: loaded and showable.</summary>
    public bool isAdsReady(string adsType) => adsType switch
    {
        AdUnitType.FIRST_OPEN_INTERVAL_ADS or AdUnitType.AFTER_GAME_INTERVAL_ADS => Loaded(adsType) is { } ad && ad.CanShowAd(),
        _ => false,
    };

    public bool isFirstIntersAdsReady() => isAdsReady(AdUnitType.FIRST_OPEN_INTERVAL_ADS);
    public bool isAfterGameIntersAdsReady() => isAdsReady(AdUnitType.AFTER_GAME_INTERVAL_ADS);

    public void showFirstOpenInstersAds() => ShowAds(AdUnitType.FIRST_OPEN_INTERVAL_ADS);
    public void showAfterGameInstersAds() => ShowAds(AdUnitType.AFTER_GAME_INTERVAL_ADS);
    public void showEarnAdsDiamondRewardAds() => ShowAds(AdUnitType.EARN_ADS_DIAMOND_REWARD_ADS);
    public void showEarnX2RewardAds() => ShowAds(AdUnitType.EARN_X2_DIAMOND_REWARD_ADS);

    public void ShowAds(string adsType)
    {
        bool interstitial = adsType is AdUnitType.FIRST_OPEN_INTERVAL_ADS or AdUnitType.AFTER_GAME_INTERVAL_ADS;
        bool rewarded = adsType is AdUnitType.EARN_ADS_DIAMOND_REWARD_ADS or AdUnitType.EARN_X2_DIAMOND_REWARD_ADS;
        if (interstitial && !(controller ?? GameControllerUtils.getInstance()).isAdsEnable()) return;
        if (!interstitial && !rewarded) return;
        if (Loaded(adsType) is { } ad && ad.CanShowAd())
        {
            backgroundController?.setNeedRestart(false);
            Debug.Log("Ad shown: " + adsType);
            // The reward is granted by the paid-impression event, not by the show call's callback.
            ad.Show(onReward: null);
        }
        else
        {
            listener?.onAdsLoadError(adsType);
        }
    }

    // ---- loading

    private void requestBanner()
    {
        _bannerView?.Destroy();
        _bannerView = null;
        if (service is null || !service.isInitialized) return;
        _bannerView = service.CreateBanner(AdUnitType.getUnitId(AdUnitType.MENU_BANNER_ADS));
        _bannerView.Hide();
    }

    private void requestFullScreen(string kind)
    {
        var unitId = AdUnitType.getUnitId(kind);
        if (Loaded(kind) is { } old)
        {
            old.Destroy();
            SetLoaded(kind, null);
        }
        if (service is null) { listener?.onAdsLoadError(kind); return; }
        service.Load(AdUnitType.FormatOfKind(kind), unitId, (ad, error) =>
        {
            if (!this) return;
            if (ad is null || error is not null)
            {
                Debug.Log("Ad of kind " + kind + " failed to load: " + (error ?? "no ad"));
                listener?.onAdsLoadError(kind);
                return;
            }
            SetLoaded(kind, ad);
            Attach(kind, ad);
            listener?.onAdsReady(kind);
        });
    }

    private void Attach(string kind, IFullScreenAd ad)
    {
        ad.OnAdFullScreenContentFailed += _ =>
        {
            listener?.onAdsLoadError(kind);
            StartCoroutine(loadAds(kind));
        };
        if (ad.format == AdFormat.Interstitial)
        {
            ad.OnAdFullScreenContentOpened += () =>
            {
                backgroundController?.setNeedRestart(false);
                listener?.onAdsOpening(kind);
            };
            ad.OnAdFullScreenContentClosed += () =>
            {
                listener?.onAdsClosed(kind);
                StartCoroutine(loadAds(kind));
                backgroundController?.setNeedRestart(true);
            };
        }
        else
        {
            ad.OnAdFullScreenContentClosed += () =>
            {
                backgroundController?.setNeedRestart(true);
                listener?.onAdsClosed(kind);
                StartCoroutine(loadAds(kind));
            };
            ad.OnAdPaid += () => listener?.onRewardAdsCompleted(kind);
        }
    }

    private IFullScreenAd? Loaded(string kind) => kind switch
    {
        AdUnitType.FIRST_OPEN_INTERVAL_ADS => _firstOpenInters,
        AdUnitType.AFTER_GAME_INTERVAL_ADS => _afterGameInters,
        AdUnitType.EARN_ADS_DIAMOND_REWARD_ADS => _earnAdsCoinReward,
        AdUnitType.EARN_X2_DIAMOND_REWARD_ADS => _earnX2CoinReward,
        _ => null,
    };

    private void SetLoaded(string kind, IFullScreenAd? ad)
    {
        switch (kind)
        {
            case AdUnitType.FIRST_OPEN_INTERVAL_ADS: _firstOpenInters = ad; break;
            case AdUnitType.AFTER_GAME_INTERVAL_ADS: _afterGameInters = ad; break;
            case AdUnitType.EARN_ADS_DIAMOND_REWARD_ADS: _earnAdsCoinReward = ad; break;
            case AdUnitType.EARN_X2_DIAMOND_REWARD_ADS: _earnX2CoinReward = ad; break;
        }
    }
}

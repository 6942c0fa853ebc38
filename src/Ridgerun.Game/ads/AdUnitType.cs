namespace Ridgerun.Game;

/// <summary>
/// The five ad kinds and the unit id each loads: production ids for the shipped build, test ids
/// (one per format) for the development variant. Any other kind maps to "no_ads".
/// </summary>
public static class AdUnitType
{
    public const string MENU_BANNER_ADS = "MENU_BANNER_ADS";
    public const string FIRST_OPEN_INTERVAL_ADS = "FIRST_OPEN_INTERVAL_ADS";
    public const string AFTER_GAME_INTERVAL_ADS = "AFTER_GAME_INTERVAL_ADS";
    public const string EARN_ADS_DIAMOND_REWARD_ADS = "EARN_ADS_DIAMOND_REWARD_ADS";
    public const string EARN_X2_DIAMOND_REWARD_ADS = "EARN_X2_DIAMOND_REWARD_ADS";
    public const string NO_ADS = "no_ads";

    public static readonly IReadOnlyList<string> Kinds =
        [MENU_BANNER_ADS, FIRST_OPEN_INTERVAL_ADS, AFTER_GAME_INTERVAL_ADS, EARN_ADS_DIAMOND_REWARD_ADS, EARN_X2_DIAMOND_REWARD_ADS];

    // Unit ids of our house ad service: publisher part, a slash, unit number (38 characters).
    private const string Publisher = "ridgerun-pub-20261223000001";
    private const string TestPublisher = "ridgerun-pub-00000000000000";

    public static string getUnitId(string adsType) =>
        Constants.env == ServerType.PROD ? getUnitAdsId(adsType) : getUnitTestAdsId(adsType);

    public static string getUnitAdsId(string adsType) => adsType switch
    {
        MENU_BANNER_ADS => Publisher + "/1000000001",
        FIRST_OPEN_INTERVAL_ADS => Publisher + "/1000000002",
        AFTER_GAME_INTERVAL_ADS => Publisher + "/1000000003",
        EARN_ADS_DIAMOND_REWARD_ADS => Publisher + "/1000000004",
        EARN_X2_DIAMOND_REWARD_ADS => Publisher + "/1000000005",
        _ => NO_ADS,
    };

    public static string getUnitTestAdsId(string adsType) => adsType switch
    {
        MENU_BANNER_ADS => TestPublisher + "/9000000001",
        FIRST_OPEN_INTERVAL_ADS or AFTER_GAME_INTERVAL_ADS => TestPublisher + "/9000000002",
        EARN_ADS_DIAMOND_REWARD_ADS or EARN_X2_DIAMOND_REWARD_ADS => TestPublisher + "/9000000003",
        _ => NO_ADS,
    };

    public static string getAppId() =>
        Constants.env == ServerType.PROD ? "ridgerun-app-20261223000001~1000000000" : "ridgerun-app-00000000000000~9000000000";

    /// <summary>The format a unit id loads: its unit number's first digits name it (banner, interstitial, rewarded), null for none.</summary>
    internal static AdFormat? formatOf(string unitId)
    {
        foreach (var kind in Kinds)
            if (getUnitAdsId(kind) == unitId || getUnitTestAdsId(kind) == unitId) return FormatOfKind(kind);
        return null;
    }

    internal static AdFormat FormatOfKind(string kind) => kind switch
    {
        MENU_BANNER_ADS => AdFormat.Banner,
        FIRST_OPEN_INTERVAL_ADS or AFTER_GAME_INTERVAL_ADS => AdFormat.Interstitial,
        _ => AdFormat.Rewarded,
    };
}

public enum AdFormat { Banner, Interstitial, Rewarded }

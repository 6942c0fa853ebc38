using System.Globalization;
using Ridgerun.Engine;

namespace Ridgerun.Game;

/// <summary>
/// Yes/no questions on the stored configuration and player, read afresh each time. With no
/// stored record every question on it answers as for an empty record (all false).
/// </summary>
public sealed class GameControllerUtils
{
    private static readonly PerEngine<GameControllerUtils> instance = new();

    public readonly SharedPref pref;

    private GameControllerUtils(SharedPref pref) => this.pref = pref;

    public static GameControllerUtils getInstance() => instance.Value ??= new GameControllerUtils(SharedPref.getInstance());

    private Config config => pref.getCurrentConfig() ?? new Config();
    private User user => pref.getCurrentUser() ?? new User();

    public bool isUserCreatedBefore() => pref.getUserid().Length > 0;
    public bool isGameActive() => config.isActive;
    public bool isNewMessage() => config.isMessage;
    public bool isUserRemovedAds() => user.isAdsRemoved;
    public bool isAdsEnable() => config.isAdsActive && !user.isAdsRemoved;
    public bool isLeaderBoardAdsEnable() => config.isMainMenuRanksAdsEnable && isAdsEnable();
    public bool isFirstOpenAdsEnable() => config.isFistAdsEnable && isAdsEnable();

    /// <summary>An update is forced when the configuration asks for it and the installed version is lower.</summary>
    public bool isGameUpdated()
    {
        var c = config;
        if (!c.forceUpdate) return false;
        var installed = versionNumber(Application.version);
        var newest = versionNumber(c.CurrentVrs);
        if (installed is null || newest is null)
        {
            Debug.LogWarning("Version text is not a dotted number; no forced update");
            return false;
        }
        return installed < newest;
    }

    /// <summary>The version with its dots removed, read as a decimal integer (1.2.3 gives 123, 1.10 gives 110).</summary>
    internal static long? versionNumber(string? version) =>
        long.TryParse((version ?? "").Replace(".", ""), NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : null;

    /// <summary>The game's page in the platform store: the storePageUrl setting with "{0}" replaced by the package identifier.</summary>
    public string getAppUrl() => appUrl(GameSettings.Current.Require(GameSettings.StorePageUrl), Application.identifier);

    internal static string appUrl(string template, string identifier) => template.Replace("{0}", Uri.EscapeDataString(identifier));
}

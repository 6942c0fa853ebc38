/*
 * Turns game actions into named analytics events with at most one text parameter. The event
 * methods go through a LogEvent overload to Log, which hands the event to the AnalyticsClient of
 * the running engine's BackendServices. That client stamps the time and queues it, so nothing is
 * kept here.
 */
namespace Ridgerun.Game;

/// <summary>
/// Every analytics event the game logs, one operation each, so the names live in one place.
/// Logging never waits and never reports a failure: events go out in batches in the background.
/// </summary>
public sealed class AnalyticsHelper
{
    private static AnalyticsHelper? instance;

    private AnalyticsHelper() { }

    public static AnalyticsHelper getInstance() => instance ??= new AnalyticsHelper();

    /// <summary>
    /// The null key leaves the event's "param" object empty.
    /// </summary>
    public static void LogEvent(string key) => Log(key, null, null);

    public static void LogEvent(string name, string key, string value) => Log(name, key, value);

    private static void Log(string name, string? key, string? value)
    {
        // Current may build the backend clients here, opening their stores, so the first event
        // should come from the main thread. Exception types outside the filter still reach the
        // caller; sending errors arise later, in the client's loop.
        try { BackendServices.Current.analytics.LogEvent(name, key, value); }
        catch (Exception e) when (e is InvalidOperationException or IOException or UnauthorizedAccessException or ArgumentException)
        {
            // Analytics never fails the game: without a backend client the event is dropped.
        }
    }

    public static void NickRegistered() => LogEvent("NICK_REGISTERED");
    public static void GiftEarnClicked() => LogEvent("GIFT_EARN_CLICKED");
    public static void StartGameClicked(string nick) => LogEvent("START_ENGINE", "USER_NAME", nick);
    public static void MapsClicked() => LogEvent("MAPS_BUTTON_CLICKED");
    public static void CarsClicked() => LogEvent("CARS_BUTTON_CLICKED");
    public static void SettingsClicked() => LogEvent("SETTINGS_CLICKED");
    public static void LeaderboardListClicked() => LogEvent("LEADERBOARD_LIST_CLICKED");
    public static void JoinTournamentListClicked() => LogEvent("JOIN_TOURNAMENT_LIST_CLICKED");
    public static void CarSelected(string carName) => LogEvent("CAR_LIST", "CAR_CLICKED", carName);
    /// <summary>
    /// Shares the event name CAR_LIST with CarSelected; only the parameter key tells the two apart.
    /// </summary>
    public static void CarSelectedWithAds(string carName) => LogEvent("CAR_LIST", "CAR_CLICKED_ADS", carName);
    public static void MapSelected(string mapId) => LogEvent("MAP_LIST", "MAP_CLICKED", mapId);
    /// <summary>
    /// Map "a" with track 3 is logged as "a_3".
    /// </summary>
    public static void GameStarted(string mapID, int trackId) => LogEvent("GAME_MAP", "MAP_VALUE", mapID + "_" + trackId.ToString(System.Globalization.CultureInfo.InvariantCulture));
    /// <summary>
    /// Takes a zero-based rank and logs it from one: 0 becomes "1".
    /// </summary>
    public static void GameCompleted(int rank) => LogEvent("GAME_COMPLETE", "USER_RANK", (rank + 1).ToString(System.Globalization.CultureInfo.InvariantCulture));
    public static void AfterGameGoHome() => LogEvent("GO_HOME");
    public static void ShowRateUsDialog(string from) => LogEvent("RATE_US", "RATE_FROM", from);
    /// <summary>
    /// MathF.Round takes halves to the even neighbour: 2.5 logs "2", 3.5 logs "4".
    /// </summary>
    public static void RateUsForward(float value) => LogEvent("RATE_US", "RATE_VALUE", MathF.Round(value).ToString(System.Globalization.CultureInfo.InvariantCulture));
    public static void EarnAdsDiamondClicked() => LogEvent("EARN_ADS_DIAMOND_CLICKED");
    public static void EarnX2DiamondClicked() => LogEvent("X2_DIAMOND_CLICKED");
}

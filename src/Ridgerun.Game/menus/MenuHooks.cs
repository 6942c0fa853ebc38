using Ridgerun.Engine;

namespace Ridgerun.Game;

/// <summary>
/// The services the garage, the map list and the dialogs only notify: analytics events and the
/// banner. Each is skipped when its service is not running (a headless test, a scene on its own).
/// </summary>
internal static class MenuHooks
{
    private static AnalyticsClient? Analytics => BackendServices.IfOpen(EngineContext.Current)?.analytics;

    public static void CarsClicked() => Analytics?.LogEvent("CARS_BUTTON_CLICKED");
    public static void MapsClicked() => Analytics?.LogEvent("MAPS_BUTTON_CLICKED");
    public static void CarSelected(string carPhoto) => Analytics?.LogEvent("CAR_LIST", "CAR_CLICKED", carPhoto);
    public static void CarSelectedWithAds(string carPhoto) => Analytics?.LogEvent("CAR_LIST", "CAR_CLICKED_ADS", carPhoto);
    public static void MapSelected(string mapId) => Analytics?.LogEvent("MAP_LIST", "MAP_CLICKED", mapId);
    public static void NickRegistered() => Analytics?.LogEvent("NICK_REGISTERED");

    public static void HideBanner() { }
    public static void ShowBanner() { }
}

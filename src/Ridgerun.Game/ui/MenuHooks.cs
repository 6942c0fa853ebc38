using Ridgerun.Engine;

namespace Ridgerun.Game;

/// <summary>
/// The services the garage, the map list and the dialogs only notify: analytics events and the
/// banner. Each is skipped when its service is not running (a headless test, a scene on its own):
/// analytics only once the backend clients are open, the banner only when an ads manager lives.
/// </summary>
internal static class MenuHooks
{
    private static bool analytics => BackendServices.IfOpen(EngineContext.Current) is not null;

    public static void CarsClicked() { if (analytics) AnalyticsHelper.CarsClicked(); }
    public static void MapsClicked() { if (analytics) AnalyticsHelper.MapsClicked(); }
    public static void CarSelected(string carPhoto) { if (analytics) AnalyticsHelper.CarSelected(carPhoto); }
    public static void CarSelectedWithAds(string carPhoto) { if (analytics) AnalyticsHelper.CarSelectedWithAds(carPhoto); }
    public static void MapSelected(string mapId) { if (analytics) AnalyticsHelper.MapSelected(mapId); }
    public static void NickRegistered() { if (analytics) AnalyticsHelper.NickRegistered(); }

    public static void HideBanner() => AdsManager.IfAny?.hideBanner();
    public static void ShowBanner() => AdsManager.IfAny?.showBanner();
}

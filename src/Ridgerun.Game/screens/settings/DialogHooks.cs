using Ridgerun.Engine;

namespace Ridgerun.Game;

/// <summary>
/// The analytics events of the settings, rating and contact dialogs, logged only once the backend
/// clients are open (a dialog on its own in a test or a preview scene logs nothing).
/// </summary>
internal static class DialogHooks
{
    private static bool analytics => BackendServices.IfOpen(EngineContext.Current) is not null;

    public static void SettingsClicked() { if (analytics) AnalyticsHelper.SettingsClicked(); }
    public static void RateUsOpened(string from) { if (analytics) AnalyticsHelper.ShowRateUsDialog(from); }
    public static void RatedWith(int stars) { if (analytics) AnalyticsHelper.RateUsForward(stars); }
}

using Ridgerun.Engine;
using Ridgerun.Game;

namespace Ridgerun.Previews;

/// <summary>
/// The settings, rating and contact dialogs on their own over the menu's sky, without a backend,
/// to look at (<c>--scene Settings</c>, <c>RateUs</c>, <c>ContactUs</c>). Preferences go to a
/// throw-away folder.
/// </summary>
public static class SettingsScreensScene
{
    public const string Settings = "Settings", RateUs = "RateUs", ContactUs = "ContactUs";
    public static readonly string[] Names = [Settings, RateUs, ContactUs];

    public static void Build(string which)
    {
        ArtCatalog.RegisterAll();
        var pref = GarageAndMapsScene.ScratchPreferences();
        pref.setUserid("sample-player");
        pref.setUsername("Speedy_42");
        var canvas = UiKit.Canvas("Canvas");
        var root = canvas.transform;
        MenuBackdrop.Build(root, "JP");
        var alert = TextAlertDialog.Create(root);
        var dialogs = SettingsDialogs.Create(root, alert);
        alert.transform.SetAsLastSibling();
        var opener = new GameObject("Opener").AddComponent<SettingsScreenOpener>();
        opener.which = which;
        opener.dialogs = dialogs;
    }
}

/// <summary>Opens the sample dialog once everything has woken.</summary>
internal sealed class SettingsScreenOpener : MonoBehaviour
{
    public string which = SettingsScreensScene.Settings;
    public SettingsDialogs.Set? dialogs;

    protected override void Start()
    {
        if (dialogs is null) return;
        switch (which)
        {
            case SettingsScreensScene.RateUs: dialogs.rateUs.showDialog(); break;
            case SettingsScreensScene.ContactUs:
                dialogs.contactUs.showDialog();
                dialogs.contactUs.txContact!.text = "Love the JP hills! A night map would be great.";
                break;
            default: dialogs.settings.showDialog(); break;
        }
    }
}

using Ridgerun.Engine;

namespace Ridgerun.Game;

/// <summary>
/// The settings dialog of the main menu: sound on and off (kept as a setting; off pauses all
/// audio output), and the ways to the rating and contact dialogs.
/// </summary>
public sealed class SettingsDialogScript : MenuDialog
{
    public Image? btnSoundImage;
    public ContactUsScript? contactUs;
    public RateUsScript? rateUs;
    public SharedPref? pref;

    protected override void Awake()
    {
        pref ??= SharedPref.getInstance();
        animator ??= GetComponent<Animator>();
        ShowSoundImage(pref.getSoundStatus());
    }

    /// <summary>The main menu's settings control.</summary>
    public void showDialog()
    {
        DialogHooks.SettingsClicked();
        changeAnimationState(true);
    }

    /// <summary>The sound button.</summary>
    public void SoundChangeButtonClicked() => toggleSound();

    public void toggleSound()
    {
        ClickSound();
        var store = pref ??= SharedPref.getInstance();
        int s = store.getSoundStatus();
        AudioListener.pause = s == 1;
        int now = s == 1 ? 0 : 1;
        store.setSoundStatus(now);
        ShowSoundImage(now);
    }

    public void showContactUs()
    {
        ClickSound();
        StartCoroutine(hideDialog());
        contactUs?.showDialog();
    }

    public void showRateUs()
    {
        DialogHooks.RateUsOpened("SETTINGS");
        ClickSound();
        StartCoroutine(hideDialog());
        rateUs?.showDialog();
    }

    /// <summary>The close control.</summary>
    public void dismissDialog()
    {
        ClickSound();
        StartCoroutine(hideDialog());
    }

    private void ShowSoundImage(int status)
    {
        if (btnSoundImage is not null) btnSoundImage.sprite = GameUtils.getSoundImage(status == 1 ? 1 : 0);
    }
}

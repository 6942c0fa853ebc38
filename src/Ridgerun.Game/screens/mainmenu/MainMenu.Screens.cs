using Ridgerun.Engine;

namespace Ridgerun.Game;

// The menu's ways into the screens that live beside it: the nickname dialog, the leaderboard,
// settings, garage, maps, the timed gift and the ads diamonds. Each screen plugs itself in by
// setting its hook when the scene is built (see MainMenuScene); a button whose screen is not
// there yet says so in the message box.
public sealed partial class MainMenu
{
    /// <summary>Shows the nickname dialog and tells the listener when it closes; without one the search starts at once.</summary>
    public Action<ChangeNicknameDialog.IChangeNicknameDialog>? nicknameDialog;
    /// <summary>Opens the leaderboard dialog; the flag says whether it may show its interstitial.</summary>
    public Action<bool>? leaderboard;
    /// <summary>The leaderboard control (its own ad gate); without it the control opens the leaderboard without an ad.</summary>
    public Action? leaderboardButton;
    public Action? settingsDialog, garage, maps, gift, adsDiamond;
    /// <summary>Refreshes the map control from the stored map (the map selection's button).</summary>
    public Action? mapButton;
    /// <summary>Starts the timed gift's countdown.</summary>
    public Action? giftTimer;

    private void showNicknameDialog(ChangeNicknameDialog.IChangeNicknameDialog listener)
    {
        if (nicknameDialog is not null) nicknameDialog(listener);
        else listener.onChangeNicknameDimiss(null, null);
    }

    private void openLeaderboard(bool needAds)
    {
        if (leaderboard is not null) leaderboard(needAds);
        else Debug.Log("Leaderboard asked for (ads " + needAds + "); no leaderboard in this build yet");
    }

    private void updateMap() => mapButton?.Invoke();

    private void startGiftTimer() => giftTimer?.Invoke();

    public void showSettingsDialog()
    {
        AudioManager.instance?.Play(Constants.AUDIO_BUTTON_CLICK);
        Open(settingsDialog);
    }

    public void openGarage() => Open(garage);
    public void openMaps() => Open(maps);
    public void openGift() => Open(gift);
    public void openAdsDiamond() => Open(adsDiamond);
    public void openLeaderboardButton()
    {
        if (leaderboardButton is not null) leaderboardButton();
        else openLeaderboard(false);
    }

    private void Open(Action? screen)
    {
        if (screen is not null) screen();
        else textAlertDialog?.showDialog(ComingSoonText);
    }
}

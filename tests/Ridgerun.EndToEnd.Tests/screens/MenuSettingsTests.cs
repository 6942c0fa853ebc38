/*
 * Boots the real menu against a local backend for each test, then presses controls by their object
 * and checks dialog state, the saved preference and the audio listener. The constructor leaves the
 * menu settled, and the tests look dialogs up under its canvas.
 */
using Ridgerun.Engine;
using Ridgerun.Game;

namespace Ridgerun.EndToEnd.Tests;

/// <summary>The booted main menu's settings control and the rating dialog it shares with the results screen.</summary>
public sealed class MenuSettingsTests : IDisposable
{
    private readonly TestBackendServer server = MenuServers.Start();
    private readonly MenuGame game;
    private readonly MainMenu menu;
    private readonly Transform canvas;

    public MenuSettingsTests()
    {
        game = new MenuGame(server.Url);
        menu = game.BootToMenu();
        // BootToMenu dismisses the privacy notice last, so these frames let it go before a test
        // presses anything.
        game.host.RunFor(0.6f);
        canvas = GameObject.Find("Canvas")!.transform;
    }

    public void Dispose()
    {
        // The client stops before the backend it talks to.
        game.Dispose();
        server.Dispose();
    }

    /// <summary>
    /// Searches from the canvas transform, which also finds a dialog that is still inactive.
    /// </summary>
    private GameObject Dialog(string name) => canvas.Find(name)!.gameObject;

    [Fact]
    public void The_settings_control_opens_the_settings_whose_sound_button_switches_the_game_silent()
    {
        Assert.False(Dialog("SettingsDialog").activeSelf);
        game.Press(canvas.Find("MainPanel/SettingsArea/Settings")!.gameObject);
        game.host.RunFor(0.4f);
        var settings = Dialog("SettingsDialog").GetComponent<SettingsDialogScript>()!;
        Assert.True(settings.isShown);

        game.Press(settings.btnSoundImage!.gameObject);
        Assert.Equal(0, game.pref.getSoundStatus());
        Assert.True(AudioListener.pause);

        game.Press(canvas.Find("SettingsDialog/Panel/RateUs")!.gameObject);
        // Hiding takes frames: activeSelf is read only after them.
        game.host.RunFor(0.6f);
        Assert.False(settings.gameObject.activeSelf);
        Assert.True(Dialog("RateUsDialog").GetComponent<RateUsScript>()!.isShown);
    }

    [Fact]
    public void The_results_screens_rating_prompt_is_the_menus_rating_dialog()
    {
        // Invokes the delegate directly, with no race or results screen needed; isShown must be
        // true without another frame.
        var prompt = menu.afterGameScript!.rateUsScript;
        Assert.NotNull(prompt);
        prompt();
        Assert.True(Dialog("RateUsDialog").GetComponent<RateUsScript>()!.isShown);
    }
}

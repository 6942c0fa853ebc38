/*
 * Drives the settings and rating dialogs through a menu canvas, mostly with real taps at button
 * centres, and checks stored preferences, sprites, opened addresses and captured sound. Build
 * creates the dialogs with a known store address, and OpenSettings shows the settings and waits
 * before a test taps. Sound is judged from the samples the silent device captures, not from flags
 * alone. Many waits are tied to the dialogs' timing: stars light in sequence after opening, and a
 * closed dialog stays active for about half a second.
 */
using Ridgerun.Engine;
using Ridgerun.Game;
using Ridgerun.Game.Tests.menus;

namespace Ridgerun.Game.Tests.meta;

/// <summary>The settings dialog's sound toggle and ways on, and the rating dialog's stars and store page.</summary>
public sealed class SettingsDialogTests : IDisposable
{
    private const string StorePage = "https://store.example/app/com.ridgerun.game";
    private readonly MenuScreenKit kit = new(MenuScreenKit.Player());
    private readonly SilentAudioDevice device;
    private SimulationHost host => kit.host;

    public SettingsDialogTests()
    {
        // The device needs the kit's engine context, which exists by now because field
        // initialisers run before this constructor. Capturing has to be on for Loudness to have
        // samples to read.
        device = new SilentAudioDevice(host.context, captureOutput: true);
        AudioSystem.Install(host.context, device);
    }

    public void Dispose() => kit.Dispose();

    private SettingsDialogs.Set Build()
    {
        var set = SettingsDialogs.Create(kit.canvas, kit.alert);
        // Replaces the address source with a fixed one, so a test can compare the opened address
        // exactly without depending on the settings file.
        set.rateUs.appUrl = () => StorePage;
        host.Step();
        return set;
    }

    /// <summary>
    /// A 440 Hz sine that peaks at 0.5, which is why the tests take a loudness above 0.4 as
    /// audible. Three seconds give 132,300 mono samples.
    /// </summary>
    private static AudioClip Tone(float seconds)
    {
        var data = new float[(int)(seconds * 44100)];
        for (int i = 0; i < data.Length; i++) data[i] = 0.5f * MathF.Sin(2 * MathF.PI * 440 * i / 44100);
        return AudioClip.FromSamples("tone", data, 1, 44100);
    }

    /// <summary>
    /// Returns the highest absolute sample among those taken from the device, or 0 when there are
    /// none. Max would throw on an empty array, hence the length check.
    /// </summary>
    private float Loudness()
    {
        var samples = device.TakeOutput();
        return samples.Length == 0 ? 0f : samples.Max(MathF.Abs);
    }

    private SettingsDialogScript OpenSettings(SettingsDialogs.Set set)
    {
        set.settings.showDialog();
        host.RunFor(0.4f);
        return set.settings;
    }

    /// <summary>
    /// A star counts as lit by the name of its sprite, so renaming that picture would make each
    /// count come out as zero.
    /// </summary>
    private static int LitStars(RateUsScript r) => r.imageList.Count(i => i.sprite?.name == "yildiz_dolu");

    [Fact]
    public void Sound_off_is_stored_pauses_all_output_and_shows_the_off_button_and_on_again_brings_it_back()
    {
        var music = AudioManager.Create(entries: [new Sound { name = "MUSIC", clip = Tone(3f), volume = 1f, loop = true }]);
        music.Play("MUSIC");
        var settings = OpenSettings(Build());
        Assert.Equal("btn_sound_on", settings.btnSoundImage!.sprite!.name);
        Assert.True(Loudness() > 0.4f);

        host.Tap(MenuScreenKit.Centre(settings.btnSoundImage));
        Assert.Equal(0, kit.pref.getSoundStatus());
        Assert.True(AudioListener.pause);
        Assert.Equal("btn_sound_off", settings.btnSoundImage.sprite!.name);
        host.Step();
        // The result is dropped on purpose: this takes away samples captured before the pause took
        // hold, so the next reading covers only the 0.2 s that must be silent.
        Loudness();
        host.RunFor(0.2f);
        Assert.Equal(0f, Loudness());

        host.Tap(MenuScreenKit.Centre(settings.btnSoundImage));
        Assert.Equal(1, kit.pref.getSoundStatus());
        Assert.False(AudioListener.pause);
        Assert.Equal("btn_sound_on", settings.btnSoundImage.sprite!.name);
        host.RunFor(0.2f);
        Assert.True(Loudness() > 0.4f);
    }

    [Fact]
    public void Sound_stored_off_shows_the_off_button_and_a_toggle_resumes_the_output()
    {
        kit.pref.setSoundStatus(0);
        // Sets up the state of a player who had switched sound off: the preference and the
        // listener's pause are both set by hand before the dialog is built. The toggle must then
        // reverse both.
        AudioListener.pause = true;
        var settings = OpenSettings(Build());
        Assert.Equal("btn_sound_off", settings.btnSoundImage!.sprite!.name);
        settings.SoundChangeButtonClicked();
        Assert.Equal(1, kit.pref.getSoundStatus());
        Assert.False(AudioListener.pause);
    }

    [Fact]
    public void A_press_on_a_clear_corner_of_the_round_sound_button_does_not_toggle()
    {
        var settings = OpenSettings(Build());
        var r = ((RectTransform)settings.btnSoundImage!.transform).screenRect;
        // Six pixels in from both edges lies inside the button's rectangle but outside its round
        // picture. The alpha threshold of 0.1 makes such clear pixels ignore the tap, so the
        // status stays at 1.
        host.Tap(new Vector2(r.x + 6, r.y + 6));
        Assert.Equal(1, kit.pref.getSoundStatus());
        Assert.Equal(0.1f, settings.btnSoundImage.alphaHitTestMinimumThreshold);
    }

    /// <summary>
    /// Halves round to the nearest even number: 2.5 lights 2 stars, 3.5 lights 4 and 4.5 lights 4.
    /// The store page depends on the rounded count, so 3.5 opens it and 3.4, which rounds to 3,
    /// does not.
    /// </summary>
    [Theory]
    [InlineData(3.5f, 4, true)]
    [InlineData(3.4f, 3, false)]
    [InlineData(2.5f, 2, false)]
    [InlineData(4.5f, 4, true)]
    [InlineData(5f, 5, true)]
    public void The_slider_lights_its_rounded_stars_and_four_or_five_open_the_store_page(float value, int stars, bool opens)
    {
        var set = Build();
        set.rateUs.showDialog();
        // Waits until the opening sequence has lit its five stars, which takes about a second;
        // otherwise it could overwrite the count set through the slider.
        host.RunFor(1.2f);
        set.rateUs.slider!.value = value;
        Assert.Equal(stars, LitStars(set.rateUs));

        host.Tap(MenuScreenKit.Centre(set.rateUs.transform.Find("Panel/Rate")!));
        Assert.Equal(opens ? [StorePage] : [], host.context.application.openedUrls);
        Assert.Equal(opens, kit.pref.isRatedBefore());
        // The warning appears in the log exactly when no page is opened, which includes a low
        // rating and not just a missing address.
        Assert.Equal(opens, !host.log.Messages.Contains(RateUsScript.NoStorePageWarning));
        // Rated or not, the dialog stays open.
        host.RunFor(0.6f);
        Assert.True(set.rateUs.isShown);
    }

    [Fact]
    public void Without_a_store_page_address_four_stars_open_nothing()
    {
        var set = Build();
        // The address source throws, as a required setting does when it is unset. The click
        // handler has to catch this, log the warning and leave the player unrated, so that the
        // prompt can come again.
        set.rateUs.appUrl = () => throw new InvalidOperationException("setting 'storePageUrl' is not set");
        set.rateUs.showDialog();
        set.rateUs.slider!.value = 4;
        set.rateUs.onRateClickListener();
        Assert.Empty(host.context.application.openedUrls);
        Assert.False(kit.pref.isRatedBefore());
        Assert.Contains(RateUsScript.NoStorePageWarning, host.log.Messages);
    }

    [Fact]
    public void Showing_lights_the_stars_one_by_one_after_half_a_second_and_closing_empties_them_and_hides()
    {
        var set = Build();
        var rate = set.rateUs;
        rate.showDialog();
        Assert.True(rate.gameObject.activeSelf);
        // The checks fall between the steps: no star at 0.45 s, one at 0.55 s, three at 0.75 s and
        // five at 1.05 s, so stars follow each other about 0.1 s apart after the first half
        // second.
        host.RunFor(0.45f);
        Assert.Equal(0, LitStars(rate));
        host.RunFor(0.1f);
        Assert.Equal(1, LitStars(rate));
        host.RunFor(0.2f);
        Assert.Equal(3, LitStars(rate));
        host.RunFor(0.3f);
        Assert.Equal(5, LitStars(rate));
        Assert.All(rate.imageList, s => Assert.Equal(new Vector2(96, 96), s.rectTransform.sizeDelta));

        rate.dismissDialog();
        // Emptying the stars and clearing the animator's show flag come first while the object
        // stays active, which leaves time for the closing animation. Only about half a second
        // later is the object deactivated.
        host.RunUntil(() => LitStars(rate) == 0, 1f);
        Assert.False(rate.animator!.GetBool(DialogAnimation.ShowParameter));
        Assert.True(rate.gameObject.activeSelf);
        host.RunFor(0.55f);
        Assert.False(rate.gameObject.activeSelf);
    }

    [Fact]
    public void The_rating_dialog_shows_the_configured_vote_message()
    {
        // The configuration is stored before the dialog is built and shown, so the message is
        // there to be read whichever of the two steps reads it.
        kit.pref.setCurrentConfig(new Config { voteMsg = "Five stars keep the hills coming!" });
        var set = Build();
        set.rateUs.showDialog();
        host.Step();
        Assert.Equal("Five stars keep the hills coming!", set.rateUs.txtMessage!.text);
    }

    [Theory]
    [InlineData("Panel/RateUs", "RateUsDialog")]
    [InlineData("Panel/ContactUs", "ContactUsDialog")]
    public void The_settings_buttons_close_the_settings_and_open_their_dialog(string button, string opened)
    {
        var set = Build();
        var settings = OpenSettings(set);
        host.Tap(MenuScreenKit.Centre(settings.transform.Find(button)!));
        // The next dialog is found under the canvas by name and must be active right after the
        // tap, while the settings dialog is still closing. The later check makes sure that closing
        // the one does not hide the other.
        var dialog = kit.canvas.Find(opened)!.gameObject;
        Assert.True(dialog.activeSelf);
        host.RunFor(0.6f);
        Assert.False(settings.gameObject.activeSelf);
        Assert.True(dialog.activeSelf);
    }

    /// <summary>
    /// At 0.1 s the show flag is already off but the object is still active; at 0.6 s it is gone.
    /// Deactivating it at once would cut off the closing animation.
    /// </summary>
    [Fact]
    public void The_close_button_hides_the_settings_half_a_second_after_the_next_physics_step()
    {
        var settings = OpenSettings(Build());
        host.Tap(MenuScreenKit.Centre(settings.transform.Find("Panel/Close")!));
        host.RunFor(0.1f);
        Assert.False(settings.animator!.GetBool(DialogAnimation.ShowParameter));
        Assert.True(settings.gameObject.activeSelf);
        host.RunFor(0.5f);
        Assert.False(settings.gameObject.activeSelf);
    }
}

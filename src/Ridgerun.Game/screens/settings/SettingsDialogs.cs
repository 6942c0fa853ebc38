using Ridgerun.Engine;

namespace Ridgerun.Game;

/// <summary>
/// Builds the settings dialog with the rating and contact dialogs it leads to, each on a dark
/// overlay with the shared show/hide animation, hidden until shown.
/// </summary>
public static class SettingsDialogs
{
    public const int StarCount = 5;
    /// <summary>The longest message the backend keeps.</summary>
    public const int ContactMaxLength = 2000;
    public const string DefaultVoteMessage = "Enjoying the ride? Tell us with five stars!";

    public sealed record Set(SettingsDialogScript settings, RateUsScript rateUs, ContactUsScript contactUs);

    /// <summary>The three dialogs under a canvas; the contact dialog reports in <paramref name="alert"/>.</summary>
    public static Set Create(Transform canvas, TextAlertDialog? alert)
    {
        // The settings under the dialogs it opens.
        var settings = CreateSettings(canvas, null, null);
        settings.rateUs = CreateRateUs(canvas);
        settings.contactUs = CreateContactUs(canvas, alert);
        return new Set(settings, settings.rateUs, settings.contactUs);
    }

    public static SettingsDialogScript CreateSettings(Transform canvas, RateUsScript? rateUs, ContactUsScript? contactUs)
    {
        var (root, panel) = UiKit.Dialog("SettingsDialog", canvas, new Vector2(900, 640));
        var dialog = root.AddComponent<SettingsDialogScript>();
        dialog.animator = root.GetComponent<Animator>();
        dialog.rateUs = rateUs;
        dialog.contactUs = contactUs;
        Title(panel, "Settings", 250);
        CloseButton(panel, dialog.dismissDialog);

        var sound = UiKit.Image("btnSound", panel, new Vector2(0, 80), new Vector2(170, 170), GameUtils.getSoundImage(SharedPref.getInstance().getSoundStatus()));
        sound.preserveAspect = true;
        // Touches on the clear corners of the round picture do not press it.
        sound.gameObject.AddComponent<AlphaButton>();
        var soundButton = sound.gameObject.AddComponent<Button>();
        soundButton.onClick.AddListener(dialog.SoundChangeButtonClicked);
        dialog.btnSoundImage = sound;
        UiKit.Label("SoundCaption", panel, "Sound", 38, Palette.TextDark, new Vector2(0, -30), new Vector2(400, 56));

        var rate = UiKit.Button("RateUs", panel, "Rate us", Palette.Gold, new Vector2(-200, -190), new Vector2(340, 120), dialog.showRateUs);
        Icon(rate.transform, "star", new Vector2(-122, 6), 58);
        // The caption moves over to make room for the star.
        var caption = (RectTransform)rate.GetComponentInChildren<Text>(true)!.transform;
        caption.anchoredPosition += new Vector2(30, 0);
        caption.sizeDelta -= new Vector2(60, 0);
        var contact = UiKit.Button("ContactUs", panel, "Contact", Palette.Blue, new Vector2(200, -190), new Vector2(340, 120), dialog.showContactUs);
        _ = contact;
        return dialog;
    }

    public static RateUsScript CreateRateUs(Transform canvas)
    {
        var (root, panel) = UiKit.Dialog("RateUsDialog", canvas, new Vector2(1100, 660));
        var dialog = root.AddComponent<RateUsScript>();
        dialog.animator = root.GetComponent<Animator>();
        Title(panel, "Rate Ridgerun", 260);
        CloseButton(panel, dialog.dismissDialog);
        var message = UiKit.Label("txtMessage", panel, DefaultVoteMessage, 38, Palette.TextDark, new Vector2(0, 160), new Vector2(960, 110));
        message.resizeTextForBestFit = true;
        message.resizeTextMinSize = 24;
        message.resizeTextMaxSize = 38;
        dialog.txtMessage = message;

        // The stars at their own size, the row drawn half as large again.
        const float spacing = 120f;
        var row = UiKit.Rect("Stars", panel, new Vector2(0, -10), new Vector2(spacing * StarCount, 130));
        row.localScale = new Vector3(1.5f, 1.5f, 1f);
        var empty = GameUtils.getStarSprite(0);
        for (int i = 0; i < StarCount; i++)
        {
            var star = UiKit.Image("Star" + (i + 1), row, new Vector2((i - (StarCount - 1) / 2f) * spacing, 0), new Vector2(96, 96), empty);
            star.raycastTarget = false;
            star.SetNativeSize();
            dialog.imageList.Add(star);
        }
        // An invisible slider over the row: a press or drag on a star picks that many.
        var slider = InvisibleSlider(row, spacing * StarCount);
        slider.onValueChanged.AddListener(_ => dialog.onSliderValueChanged());
        dialog.slider = slider;

        UiKit.Button("Later", panel, "Later", Palette.Red, new Vector2(-200, -230), new Vector2(320, 120), dialog.dismissDialog);
        UiKit.Button("Rate", panel, "Rate", Palette.Green, new Vector2(200, -230), new Vector2(320, 120), dialog.onRateClickListener);
        return dialog;
    }

    /// <summary>
    /// From half a star before the first to half a star after the last: the middle of star k
    /// reads k, and the gap between two stars is where the value rounds.
    /// </summary>
    private static Slider InvisibleSlider(Transform row, float width)
    {
        var hit = UiKit.Image("slider", row, Vector2.Zero, new Vector2(width, 130));
        hit.color = Color.clear;
        var slider = hit.gameObject.AddComponent<Slider>();
        var handleArea = UiKit.Rect("Handle Slide Area", hit.transform, Vector2.Zero, Vector2.Zero).Fill();
        var handle = UiKit.Image("Handle", handleArea, Vector2.Zero, new Vector2(4, 130));
        handle.color = Color.clear;
        handle.raycastTarget = false;
        slider.handleRect = handle.rectTransform;
        slider.targetGraphic = hit;
        slider.transition = Selectable.Transition.None;
        slider.minValue = 0.5f;
        slider.maxValue = StarCount + 0.5f;
        slider.SetValueWithoutNotify(StarCount);
        return slider;
    }

    public static ContactUsScript CreateContactUs(Transform canvas, TextAlertDialog? alert)
    {
        var (root, panel) = UiKit.Dialog("ContactUsDialog", canvas, new Vector2(1160, 640));
        var dialog = root.AddComponent<ContactUsScript>();
        dialog.animator = root.GetComponent<Animator>();
        dialog.alert = alert;
        Title(panel, "Contact us", 250);
        CloseButton(panel, dialog.dismissDialog);
        UiKit.Label("Hint", panel, "Tell us what you like, what you miss or what went wrong.", 34, Palette.Caption,
            new Vector2(0, 150), new Vector2(1040, 60));
        var field = UiKit.FramedInputField("txContact", panel, new Vector2(0, 30), new Vector2(1032, 122), "Your message");
        field.characterLimit = ContactMaxLength;
        dialog.txContact = field;

        var send = UiKit.Button("Send", panel, "Send", Palette.Green, new Vector2(0, -190), new Vector2(380, 130), dialog.sendToServer);
        dialog.buttonSendText = send.GetComponentInChildren<Text>(true);
        var loading = LoadingSpinner.Build("loading", send.transform, new Vector2(0, 6), 70, Color.white);
        loading.SetActive(false);
        dialog.loading = loading;
        return dialog;
    }

    private static void Title(Transform panel, string text, float y) =>
        UiKit.Label("Title", panel, text, 58, Palette.TextDark, new Vector2(0, y), new Vector2(800, 80)).fontStyle = FontStyle.Bold;

    /// <summary>A round red close control in the panel's top right corner.</summary>
    private static void CloseButton(RectTransform panel, Action onClick)
    {
        var b = UiKit.Button("Close", panel, "", Palette.Red, Vector2.Zero, new Vector2(96, 96), onClick);
        ((RectTransform)b.transform).AnchorTo(Vector2.One, new Vector2(24, 24));
        Icon(b.transform, "close", new Vector2(0, 4), 60);
    }

    private static void Icon(Transform parent, string icon, Vector2 position, float size = 64) =>
        UiKit.Icon("Icon", parent, icon, position, new Vector2(size, size));
}

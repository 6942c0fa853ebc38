using Ridgerun.Engine;

namespace Ridgerun.Game;

/// <summary>Builds the nickname dialog and the privacy notice.</summary>
public static class PlayerDialogsBuilder
{
    /// <summary>The addresses the privacy notice links to (settings of the build would replace them).</summary>
    public const string PrivacyPolicyUrl = "https://ridgerun.example/privacy";
    public const string TermsUrl = "https://ridgerun.example/terms";

    public const int NicknameMaxLength = 16;

    /// <summary>The nickname dialog under a canvas, hidden until the main menu shows it.</summary>
    public static ChangeNicknameDialog CreateNicknameDialog(Transform canvas, string name = "ChangeNicknameDialog")
    {
        var (root, panel) = UiKit.Dialog(name, canvas, new Vector2(1000, 620));
        var dialog = root.AddComponent<ChangeNicknameDialog>();
        dialog.animator = root.GetComponent<Animator>();

        UiKit.Label("Title", panel, "Choose your nickname", 54, Palette.TextDark, new Vector2(0, 220), new Vector2(900, 80)).fontStyle = FontStyle.Bold;
        UiKit.Label("Hint", panel, "2 to 16 letters, digits, _ or -. Rivals see it over your car.", 32, Palette.Caption,
            new Vector2(0, 140), new Vector2(880, 60));
        var field = UiKit.FramedInputField("etNick", panel, new Vector2(0, 30), new Vector2(712, 108), "Nickname");
        // The backend takes at most 16 characters.
        field.characterLimit = NicknameMaxLength;
        field.onValueChanged.AddListener(dialog.OnNicknameTextChangeListener);
        dialog.etNick = field;

        UiKit.Button("Close", panel, "Later", Palette.Red, new Vector2(-190, -190), new Vector2(320, 120), dialog.dismissDialog);
        UiKit.Button("Save", panel, "Save", Palette.Green, new Vector2(190, -190), new Vector2(320, 120), dialog.onSaveClickListener);

        // Covers the panel while the name is being sent, so nothing is pressed twice.
        var panelSize = panel.sizeDelta;
        dialog.loadingScreen = BusySpinner.Create("loadingScreen", panel, Vector2.Zero, 140, Palette.Blue, Color.white.Alpha(0.75f), panelSize);
        return dialog;
    }

    /// <summary>
    /// The privacy notice under a canvas. It is built shown; it hides itself at once when the
    /// notice was accepted before.
    /// </summary>
    public static PrivacyDialog CreatePrivacyDialog(Transform canvas, string name = "PrivacyDialog")
    {
        var (root, panel) = UiKit.Dialog(name, canvas, new Vector2(1200, 700));
        var dialog = root.AddComponent<PrivacyDialog>();
        UiKit.Label("Title", panel, "Your privacy", 58, Palette.TextDark, new Vector2(0, 250), new Vector2(1000, 80)).fontStyle = FontStyle.Bold;
        var text = UiKit.Label("Notice", panel,
            "Ridgerun keeps a player record on its game server: your nickname, country, points, diamonds, cars and " +
            "the runs you race, which other players meet as ghosts. Simple usage events help us improve the game. " +
            $"Read the <link=\"{PrivacyPolicyUrl}\">privacy policy</link> and the <link=\"{TermsUrl}\">terms of use</link>.",
            34, Palette.TextDark, new Vector2(0, 40), new Vector2(1060, 300));
        text.raycastTarget = true;
        text.linkColor = Palette.Blue;
        text.gameObject.AddComponent<OpenHyperLink>();
        UiKit.Button("Accept", panel, "Accept", Palette.Green, new Vector2(0, -230), new Vector2(380, 120), dialog.dismissDialog);
        // Shown from the start: the dialog deactivates itself when the notice was accepted.
        root.SetActive(true);
        return dialog;
    }
}

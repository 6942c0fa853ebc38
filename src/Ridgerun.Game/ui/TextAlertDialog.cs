using Ridgerun.Engine;

namespace Ridgerun.Game;

/// <summary>
/// The game's message box: one text and an OK button. OK can quit the game, open the game's
/// store page, or tell a one-shot listener the player went on. Shows and hides through the
/// dialog animation ("show_dialog"); the object is deactivated 0.5 s (game time) after hiding.
/// </summary>
public class TextAlertDialog : MonoBehaviour
{
    public const float HideDelay = 0.5f;

    public Text? tvAlert;
    public bool isShowing;
    public bool needExit;
    public bool needOpenMarket;
    public bool isSoundEnable = true;
    public IAlertDialogDelegate? listener;
    public Animator? animator;
    /// <summary>The store page address (the game's package page); null or a failure means the page cannot be opened.</summary>
    public Func<string?> appUrl = static () => GameControllerUtils.getInstance().getAppUrl();

    private Coroutine? hiding;

    protected override void Start() => animator ??= GetComponent<Animator>();

    private Animator? Anim() => animator ??= GetComponent<Animator>();

    public void showDialog(string text)
    {
        if (isShowing) return;
        // Shown again while the last hide is pending: that hide must not put this message away.
        if (hiding is not null) { StopCoroutine(hiding); hiding = null; }
        gameObject.SetActive(true);
        if (tvAlert is not null) tvAlert.text = text;
        Anim()?.SetBool(DialogAnimation.ShowParameter, true);
        isShowing = true;
    }

    public void showDialog(string text, bool needExit)
    {
        this.needExit = needExit;
        showDialog(text);
    }

    public void showDialog(string text, bool needExit, bool needOpenMarket)
    {
        this.needExit = needExit;
        this.needOpenMarket = needOpenMarket;
        showDialog(text);
    }

    public void setListener(IAlertDialogDelegate? listener) => this.listener = listener;

    /// <summary>The OK button.</summary>
    public void dismissDialog()
    {
        if (isSoundEnable) AudioManager.instance?.Play(Constants.AUDIO_BUTTON_CLICK);
        if (!isShowing) return;
        Anim()?.SetBool(DialogAnimation.ShowParameter, false);
        isShowing = false;
        hiding = StartCoroutine(HideLater());
        if (needExit)
        {
            needExit = false;
            Application.Quit();
        }
        else if (needOpenMarket)
        {
            needOpenMarket = false;
            OpenStorePage();
        }
        if (listener is not null)
        {
            var l = listener;
            listener = null;
            l.onContinueClickListener();
        }
    }

    private IEnumerator<object?> HideLater()
    {
        yield return new WaitForSeconds(HideDelay);
        hiding = null;
        gameObject.SetActive(false);
    }

    private void OpenStorePage()
    {
        string? url;
        // A missing setting or an unreadable preference store must not break the OK button.
        try { url = appUrl(); }
        catch (Exception e)
        {
            Debug.LogWarning("Store page not opened: " + e.Message);
            return;
        }
        if (string.IsNullOrEmpty(url)) { Debug.LogWarning("Store page not opened: no address is set"); return; }
        Application.OpenURL(url);
    }

    /// <summary>
    /// Builds the message box under a canvas: a dark overlay, a rounded white panel with the message
    /// and a green OK button, the shared dialog animation; hidden until shown.
    /// </summary>
    public static TextAlertDialog Create(Transform canvas, string name = "TextAlertDialog")
    {
        var (root, panel) = UiKit.Dialog(name, canvas, new Vector2(960, 540));
        // Fields before activation, as a scene would have them set.
        var dialog = root.AddComponent<TextAlertDialog>();
        dialog.animator = root.GetComponent<Animator>();
        var text = UiKit.Label("tvAlert", panel, "", 40, Palette.TextDark, new Vector2(0, 60), new Vector2(840, 300));
        text.resizeTextForBestFit = true;
        text.resizeTextMinSize = 22;
        text.resizeTextMaxSize = 40;
        dialog.tvAlert = text;
        UiKit.Button("Ok", panel, "OK", Palette.Green, new Vector2(0, -170), new Vector2(320, 120), dialog.dismissDialog);
        return dialog;
    }
}

using Ridgerun.Engine;

namespace Ridgerun.Game;

/// <summary>
/// The nickname dialog the main menu opens before a race while the player has no registered
/// name. Typed characters outside <see cref="ACCEPT_LETTERS"/> are taken out as they are typed;
/// saving sends the name to the backend. However it closes, the listener hears of it, and the
/// race start goes on.
/// </summary>
public sealed class ChangeNicknameDialog : MenuDialog, IServerResponse
{
    public const string ACCEPT_LETTERS = "abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUVWXYZ0123456789_-";

    /// <summary>Told when the dialog closes.</summary>
    public interface IChangeNicknameDialog
    {
        /// <summary>
        /// <paramref name="nickname"/> is the entered text when it was too short to send; null
        /// otherwise. <paramref name="dialog"/> is null when the scene has no dialog to show.
        /// </summary>
        void onChangeNicknameDimiss(ChangeNicknameDialog? dialog, string? nickname);
    }

    // Set by the scene.
    public GameObject? loadingScreen;
    public InputField? etNick;
    /// <summary>The backend client; the running game's when unset.</summary>
    public ServerRequestBuilder? server;

    public IChangeNicknameDialog? listener;

    private ServerRequestBuilder? Server => server ? server : ServerRequestBuilder.Instance;

    private bool focusPending;

    /// <summary>Shows the dialog with its field taking the keyboard, so a name can be typed at once.</summary>
    public void showDialog()
    {
        changeAnimationState(true);
        focusPending = true;
    }

    // The field takes focus once the dialog lets its controls take input (after its fade-in starts).
    protected override void Update()
    {
        if (!focusPending || etNick is null) return;
        etNick.ActivateInputField();
        focusPending = !etNick.isFocused;
    }

    /// <summary>The save control. The text goes as entered, not trimmed.</summary>
    public void onSaveClickListener()
    {
        var text = etNick?.text ?? "";
        if (text.Length >= 2)
        {
            var pref = SharedPref.getInstance();
            if (Server is { } s) s.updateNickname(pref.getUserid(), text, this);
            else onRequestFail(ServerRequestType.UPDATE_NICK, "the backend client is not running");
            return;
        }
        changeAnimationState(false);
        listener?.onChangeNicknameDimiss(this, text);
    }

    /// <summary>
    /// Every change of the text: only its last character is examined, so each character is tested
    /// as it is typed; a refused one is taken out wherever it occurs.
    /// </summary>
    public void OnNicknameTextChangeListener(string newValue)
    {
        if (string.IsNullOrEmpty(newValue)) return;
        var last = newValue[^1];
        if (ACCEPT_LETTERS.Contains(last)) return;
        var kept = newValue.Replace(last.ToString(), "", StringComparison.Ordinal);
        if (etNick is not null) etNick.text = kept;
    }

    /// <summary>The close control.</summary>
    public void dismissDialog() => StartCoroutine(hideDialog());

    /// <summary>Starts the hide one physics step later and tells the listener the dialog was dismissed.</summary>
    public override IEnumerator<object?> hideDialog()
    {
        yield return WaitForFixedUpdate.Instance;
        changeAnimationState(false);
        listener?.onChangeNicknameDimiss(this, null);
    }

    public void onRequestSuccess(ServerRequestType type, object any)
    {
        if (type != ServerRequestType.UPDATE_NICK || any is not UpdateNickResponse answer) return;
        // A refused name keeps the dialog open with the text, to edit and save again.
        if (answer.status != 1) return;
        var pref = SharedPref.getInstance();
        var user = pref.getCurrentUser() ?? new User();
        user.nickCount = 0;
        user.userName = answer.nickname;
        pref.setCurrentUser(user);
        pref.setUsername(answer.nickname);
        if (GlobalVars.Instance is { } shared) shared.currentUser = user;
        StartCoroutine(hideDialog());
        MenuHooks.NickRegistered();
    }

    /// <summary>The call failed: the dialog closes as if dismissed and the race start goes on.</summary>
    public void onRequestFail(ServerRequestType type, string message)
    {
        Debug.Log(message);
        StartCoroutine(hideDialog());
    }

    public void onLoadingShow(ServerRequestType type, bool isShow) => loadingScreen?.SetActive(isShow);
}

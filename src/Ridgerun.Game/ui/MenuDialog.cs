using Ridgerun.Engine;

namespace Ridgerun.Game;

/// <summary>
/// A modal dialog of the menus that shows and hides through its animator's "show_dialog":
/// showing activates the object; hiding clears the parameter and deactivates the object 0.5 s
/// (game time) later. The animator is the dialog's own, taken when it starts or first needed.
/// </summary>
public abstract class MenuDialog : MonoBehaviour
{
    public const float HideDelay = 0.5f;

    public Animator? animator;

    private Coroutine? deactivating;

    protected override void Start() => animator ??= GetComponent<Animator>();

    private protected Animator? Anim() => animator ??= GetComponent<Animator>();

    /// <summary>True from showing until the hide starts.</summary>
    public bool isShown => gameObject.activeSelf && Anim()?.GetBool(DialogAnimation.ShowParameter) == true;

    /// <summary>Shows (activates the object, "show_dialog" true) or starts the hide ("show_dialog" false, deactivated 0.5 s later).</summary>
    public void changeAnimationState(bool show)
    {
        if (deactivating is not null) { StopCoroutine(deactivating); deactivating = null; }
        if (show)
        {
            // Opened again within the hide delay: the pending deactivation is gone with it.
            gameObject.SetActive(true);
            Anim()?.SetBool(DialogAnimation.ShowParameter, true);
            return;
        }
        Anim()?.SetBool(DialogAnimation.ShowParameter, false);
        deactivating = StartCoroutine(DeactivateLater());
    }

    /// <summary>Waits one physics step, then starts the hide.</summary>
    public virtual IEnumerator<object?> hideDialog()
    {
        yield return WaitForFixedUpdate.Instance;
        changeAnimationState(false);
    }

    private IEnumerator<object?> DeactivateLater()
    {
        yield return new WaitForSeconds(HideDelay);
        deactivating = null;
        gameObject.SetActive(false);
    }

    /// <summary>Animation event at the start of the show clip: the object follows "show_dialog".</summary>
    public void animationStart()
    {
        if (Anim() is { } a) gameObject.SetActive(a.GetBool(DialogAnimation.ShowParameter));
    }

    /// <summary>Animation event at the end of a clip.</summary>
    public void animationComplete() { }

    private protected static void ClickSound() => AudioManager.instance?.Play(Constants.AUDIO_BUTTON_CLICK);
}

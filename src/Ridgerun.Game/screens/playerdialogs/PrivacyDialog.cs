using Ridgerun.Engine;

namespace Ridgerun.Game;

/// <summary>
/// The privacy notice, shown on every start until the player accepts it once; accepting is kept
/// in the preference store (<c>IS_PRIVACY_CHECKED</c>) for good.
/// </summary>
public sealed class PrivacyDialog : MonoBehaviour
{
    public const float HideDelay = 0.5f;

    public bool isSoundEnable = true;
    public IAlertDialogDelegate? listener;
    public Animator? animator;

    protected override void Awake()
    {
        if (SharedPref.getInstance().getPrivacyChecked() == 1) gameObject.SetActive(false);
    }

    protected override void Start()
    {
        animator = GetComponent<Animator>();
        // The shared dialog controller starts hidden; a notice that is up must be seen.
        changeAnimationState(true);
        MenuHooks.HideBanner();
    }

    public void setListener(IAlertDialogDelegate? listener) => this.listener = listener;

    /// <summary>The accept control.</summary>
    public void dismissDialog()
    {
        SharedPref.getInstance().setPrivacyChecked(1);
        if (isSoundEnable) AudioManager.instance?.Play(Constants.AUDIO_BUTTON_CLICK);
        changeAnimationState(false);
        StartCoroutine(CloseLater());
    }

    public void changeAnimationState(bool state) => animator?.SetBool(DialogAnimation.ShowParameter, state);

    private IEnumerator<object?> CloseLater()
    {
        yield return new WaitForSeconds(HideDelay);
        gameObject.SetActive(false);
        MenuHooks.ShowBanner();
        if (listener is { } l)
        {
            listener = null;
            l.onContinueClickListener();
        }
    }
}

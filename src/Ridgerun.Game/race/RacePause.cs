using Ridgerun.Engine;

namespace Ridgerun.Game;

/// <summary>
/// Escape in a race (with no dialog open) pauses it under a panel: Resume (or Escape, or Enter)
/// goes on where it stopped; Leave race abandons it as a lost connection does, with no result.
/// </summary>
public sealed class RacePause : MonoBehaviour
{
    public GameController? controller;
    public GameObject? panel;
    private Animator? animator;
    private float timeScaleBefore = 1f;

    public bool isPaused => panel is not null && panel.activeSelf;

    public static RacePause Build(GameController controller, Transform parent)
    {
        var canvas = UiKit.Canvas("PauseCanvas", sortingOrder: 40);
        canvas.transform.SetParent(parent, false);
        var (root, box) = UiKit.Dialog("PausePanel", canvas.transform, new Vector2(900, 560));
        UiKit.Label("Title", box, "Paused", 72, Palette.TextDark, new Vector2(0, 160), new Vector2(800, 100)).fontStyle = FontStyle.Bold;
        var pause = canvas.gameObject.AddComponent<RacePause>();
        pause.controller = controller;
        pause.panel = root;
        UiKit.Button("Resume", box, "Resume", Palette.Green, new Vector2(0, -10), new Vector2(480, 130), pause.Resume);
        UiKit.Button("Leave", box, "Leave race", Palette.Red, new Vector2(0, -175), new Vector2(480, 120), pause.Leave);
        // The panel moves while the race's time stands still.
        pause.animator = root.GetComponent<Animator>();
        if (pause.animator is not null) pause.animator.updateMode = Animator.UpdateMode.UnscaledTime;
        return pause;
    }

    protected override void Update()
    {
        if (!Input.GetKeyDown(KeyCode.Escape)) return;
        // Paused, Escape goes on even in the panel's first frames, before its controls take keys.
        if (isPaused) { if (DialogKeys.Claim()) Resume(); return; }
        if (controller is null || !controller.isBuilt || controller.isFinishing || DialogKeys.anyOpen) return;
        if (!DialogKeys.Claim()) return;
        Pause();
    }

    public void Pause()
    {
        if (isPaused || panel is null) return;
        timeScaleBefore = Time.timeScale;
        Time.timeScale = 0f;
        panel.SetActive(true);
        animator?.SetBool(DialogAnimation.ShowParameter, true);
        Debug.Log("Race paused");
    }

    public void Resume()
    {
        if (!isPaused) return;
        AudioManager.instance?.Play(Constants.AUDIO_BUTTON_CLICK);
        animator?.SetBool(DialogAnimation.ShowParameter, false);
        panel!.SetActive(false);
        Time.timeScale = timeScaleBefore;
        Debug.Log("Race resumed");
    }

    public void Leave()
    {
        AudioManager.instance?.Play(Constants.AUDIO_BUTTON_CLICK);
        panel?.SetActive(false);
        Debug.Log("Race left from the pause panel");
        controller?.abandonRace();
    }
}

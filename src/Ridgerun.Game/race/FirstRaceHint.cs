using Ridgerun.Engine;

namespace Ridgerun.Game;

/// <summary>
/// How to drive, said once: on a player's first race a line over the track that fades away as
/// soon as the player has driven for a moment.
/// </summary>
public sealed class FirstRaceHint : MonoBehaviour
{
    public const string Text = "Hold SPACE or the mouse button to drive. In the air, holding it turns the car back.";
    internal const float DrivenSeconds = 0.4f, FadeSeconds = 1f;

    private CanvasGroup? group;
    private GameController? controller;
    private float driven, fading = -1f;

    /// <summary>The hint, when the stored player has not finished a race yet; null otherwise.</summary>
    public static FirstRaceHint? BuildIfFirstRace(GameController controller, Transform parent)
    {
        if ((SharedPref.getInstance().getCurrentUser()?.playCount ?? 0) > 0) return null;
        var canvas = UiKit.Canvas("HintCanvas", sortingOrder: 20);
        canvas.transform.SetParent(parent, false);
        var back = UiKit.Image("Hint", canvas.transform, new Vector2(0, 200), new Vector2(1500, 110), UiSprites.Rounded(Palette.Outline.Alpha(0.6f), 24));
        // Over the track, above the bottom strip with the progress strip.
        back.rectTransform.AnchorTo(new Vector2(0.5f, 0), new Vector2(0, RaceHud.BottomStripTop + 16f));
        back.raycastTarget = false;
        UiKit.Label("Text", back.transform, Text, 40, Color.white, Vector2.Zero, new Vector2(1460, 96), outline: true).raycastTarget = false;
        var hint = canvas.gameObject.AddComponent<FirstRaceHint>();
        hint.controller = controller;
        hint.group = canvas.gameObject.AddComponent<CanvasGroup>();
        hint.group.blocksRaycasts = false;
        return hint;
    }

    public bool isShowing => gameObject.activeSelf;

    private TouchController? touch;

    // The car's own touch state: the pointer, the keys and the autopilot all drive through it.
    private bool Driving => (touch ??= controller?.humanPlayer?.GetComponent<TouchController>())?.isTouching() ?? Input.touching;

    protected override void Update()
    {
        if (fading < 0f)
        {
            if (Driving && Time.timeScale > 0f) driven += Time.unscaledDeltaTime;
            if (driven >= DrivenSeconds) fading = 0f;
            return;
        }
        fading += Time.unscaledDeltaTime;
        if (group is not null) group.alpha = MathF.Max(0f, 1f - fading / FadeSeconds);
        if (fading >= FadeSeconds) gameObject.SetActive(false);
    }
}

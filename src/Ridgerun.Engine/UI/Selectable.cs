namespace Ridgerun.Engine;

/// <summary>The colours a selectable's target graphic is tinted with in each state.</summary>
public record struct ColorBlock(Color normalColor, Color highlightedColor, Color pressedColor, Color disabledColor, float colorMultiplier = 1f, float fadeDuration = 0.1f)
{
    public static ColorBlock defaultColorBlock => new(Color.white, new Color(0.96f, 0.96f, 0.96f), new Color(0.78f, 0.78f, 0.78f), new Color(0.78f, 0.78f, 0.78f, 0.5f));
}

/// <summary>
/// A control the pointer can press: it tracks hover and press, tints its target graphic for the
/// state, and while pressed is drawn moved by <see cref="pressOffset"/> (a button sinks 4 units;
/// layout and hit testing are not moved). Ignores input while not interactable, or under a canvas group
/// that is not.
/// </summary>
public class Selectable : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, ISelectHandler, IDeselectHandler
{
    public enum Transition { None, ColorTint }
    internal enum State { Normal, Highlighted, Pressed, Disabled }

    private bool interactableFlag = true;
    public bool interactable { get => interactableFlag; set => interactableFlag = value; }
    public Transition transition = Transition.ColorTint;
    public Graphic? targetGraphic;
    public ColorBlock colors = ColorBlock.defaultColorBlock;
    /// <summary>How far the control is drawn moved while pressed, in canvas units (buttons sink 4).</summary>
    public Vector2 pressOffset;

    internal bool isPointerInside;
    internal bool isPointerDown;
    private Color tintFrom = Color.white, tintTo = Color.white;
    private float fadeStart, fadeLength;
    private bool tintStarted;

    /// <summary>Interactable itself and under every canvas group above it.</summary>
    public bool IsInteractable() => interactableFlag && CanvasGroup.Effective(gameObject).interactable;

    internal State currentState =>
        !IsInteractable() ? State.Disabled : isPointerDown && isPointerInside ? State.Pressed : isPointerInside ? State.Highlighted : State.Normal;

    internal bool isPressedVisual => currentState == State.Pressed;

    protected override void Awake() => targetGraphic ??= GetComponent<Graphic>();

    protected override void OnEnable() => ApplyTint(true);

    protected override void OnDisable()
    {
        isPointerDown = false;
        isPointerInside = false;
        ApplyTint(true);
    }

    protected override void Update() => ApplyTint(false);

    private Color TargetTint() => transition != Transition.ColorTint ? Color.white : currentState switch
    {
        State.Disabled => colors.disabledColor,
        State.Pressed => colors.pressedColor,
        State.Highlighted => colors.highlightedColor,
        _ => colors.normalColor,
    } is var c ? new Color(c.r * colors.colorMultiplier, c.g * colors.colorMultiplier, c.b * colors.colorMultiplier, c.a * colors.colorMultiplier) : Color.white;

    /// <summary>Fades the target graphic's tint toward the colour of the current state (unscaled time, so it works while paused).</summary>
    private void ApplyTint(bool instant)
    {
        if (targetGraphic is null || !targetGraphic) return;
        var want = TargetTint();
        float now = Time.unscaledTime;
        if (want != tintTo || !tintStarted)
        {
            tintFrom = targetGraphic.tint;
            tintTo = want;
            fadeStart = now;
            fadeLength = instant || !tintStarted ? 0f : colors.fadeDuration;
            tintStarted = true;
        }
        float t = fadeLength <= 0 ? 1f : Mathf.Clamp01((now - fadeStart) / fadeLength);
        targetGraphic.tint = Color.Lerp(tintFrom, tintTo, t);
    }

    public virtual void OnPointerDown(PointerEventData e)
    {
        if (!IsInteractable()) return;
        isPointerDown = true;
        ApplyTint(false);
    }

    public virtual void OnPointerUp(PointerEventData e)
    {
        isPointerDown = false;
        ApplyTint(false);
    }

    public virtual void OnPointerEnter(PointerEventData e) { isPointerInside = true; ApplyTint(false); }
    public virtual void OnPointerExit(PointerEventData e) { isPointerInside = false; ApplyTint(false); }
    public virtual void OnSelect() { }
    public virtual void OnDeselect() { }
}

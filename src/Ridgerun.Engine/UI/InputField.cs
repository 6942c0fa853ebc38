/*
 * Keeps the entered string in value and mirrors it to a text component, a placeholder and a caret
 * image made on demand. Focus follows the event system's selection: being selected or clicked
 * starts an edit, and being deselected, disabled or sent a Return ends it. Update reads the
 * keyboard only while focused, and its edits go through SetText, which stores the string,
 * refreshes the visuals and then tells the listeners.
 */
namespace Ridgerun.Engine;

/// <summary>
/// A one-line text entry. Pressing it focuses it; while focused it takes the typed characters
/// (<see cref="Input.inputString"/>), Backspace removes the last one, Return ends the edit
/// (<see cref="onEndEdit"/>), and so does pressing elsewhere. The placeholder shows while the text
/// is empty; a blinking caret shows where typing goes.
/// </summary>
public class InputField : Selectable, IPointerClickHandler
{
    /// <summary>
    /// Filters typed characters only; text set from code is not checked against it. Password
    /// changes what is shown, not what is stored.
    /// </summary>
    public enum ContentType { Standard, IntegerNumber, DecimalNumber, Alphanumeric, Name, Password }

    public Text? textComponent;
    public Graphic? placeholder;
    public ContentType contentType = ContentType.Standard;
    /// <summary>At most this many characters; 0 for no limit.</summary>
    public int characterLimit;
    public float caretBlinkRate = 0.85f;
    public float caretWidth = 3f;
    public Color caretColor = new(0.2f, 0.2f, 0.2f);
    public readonly UiEvent<string> onValueChanged = new();
    public readonly UiEvent<string> onEndEdit = new();

    private string value = "";
    private bool focused;
    private float focusTime;
    private Image? caret;
    /// <summary>
    /// A negative backspaceHeldSince means no key hold is being timed.
    /// </summary>
    private float backspaceHeldSince = -1f, lastRepeat;

    /// <summary>Holding Backspace deletes again after this delay, then at this interval (seconds, unscaled).</summary>
    public const float RepeatDelay = 0.5f, RepeatInterval = 0.05f;

    public bool isFocused => focused;

    public string text
    {
        get => value;
        set => SetText(value, true);
    }

    public void SetTextWithoutNotify(string v) => SetText(v, false);

    /// <summary>
    /// Null becomes empty and long text is cut to the limit. An unchanged value refreshes the
    /// visuals but raises no event. The new value is stored before listeners run, so they read it
    /// back from text.
    /// </summary>
    private void SetText(string? v, bool notify)
    {
        v ??= "";
        if (characterLimit > 0 && v.Length > characterLimit) v = v[..characterLimit];
        if (v == value) { Refresh(); return; }
        value = v;
        Refresh();
        if (notify) onValueChanged.Invoke(value);
    }

    public void ActivateInputField()
    {
        if (!IsInteractable() || focused) return;
        // Set before the selection changes, because selecting this object calls OnSelect, which
        // comes back here and must stop at the focused test.
        focused = true;
        focusTime = Time.unscaledTime;
        if (EventSystem.current is { } es && es.currentSelectedGameObject != gameObject) es.SetSelectedGameObject(gameObject);
        Refresh();
    }

    public void DeactivateInputField()
    {
        if (!focused) return;
        // Cleared before the event, so a listener that deselects or deactivates the field doesn't
        // end the same edit twice.
        focused = false;
        Refresh();
        onEndEdit.Invoke(value);
    }

    public override void OnSelect() => ActivateInputField();

    public override void OnDeselect() => DeactivateInputField();

    /// <summary>
    /// Needed when the field is still selected but no longer focused, as after a direct
    /// DeactivateInputField: pressing it again doesn't change the selection, so OnSelect isn't
    /// called.
    /// </summary>
    public virtual void OnPointerClick(PointerEventData e) => ActivateInputField();

    protected override void OnDisable()
    {
        if (focused) { focused = false; onEndEdit.Invoke(value); }
        base.OnDisable();
    }

    protected override void Start() => Refresh();

    protected override void Update()
    {
        base.Update();
        // The caret still needs an update here, to be hidden once focus is gone.
        if (!focused) { UpdateCaret(); return; }
        var typed = Input.inputString;
        bool endEdit = false;
        // Characters apply in order, and a line break only sets a flag, so the rest of the frame's
        // input gets in before the edit ends.
        foreach (var ch in typed)
        {
            if (ch == '\b') Backspace();
            else if (ch == '\n' || ch == '\r') endEdit = true;
            else if (!char.IsControl(ch)) Append(ch);
        }
        // Platforms that report these as keys rather than characters.
        if (Input.GetKeyDown(KeyCode.Backspace) && typed.IndexOf('\b') < 0)
        {
            Backspace();
            backspaceHeldSince = lastRepeat = Time.unscaledTime;
        }
        else if (Input.GetKey(KeyCode.Backspace) && backspaceHeldSince >= 0)
        {
            float now = Time.unscaledTime;
            // At most one deletion per frame: a key pressed at 10.0 s repeats from 10.5 s, then no
            // sooner than 0.05 s after the last.
            if (now - backspaceHeldSince >= RepeatDelay && now - lastRepeat >= RepeatInterval) { Backspace(); lastRepeat = now; }
        }
        else backspaceHeldSince = -1f;
        if (Input.GetKeyDown(KeyCode.Return) && typed.IndexOfAny(['\n', '\r']) < 0) endEdit = true;
        if (endEdit)
        {
            DeactivateInputField();
            // With the selection cleared, the next press on the field selects and focuses it
            // again. The check leaves alone a selection that an onEndEdit listener has moved
            // elsewhere.
            if (EventSystem.current is { } es && es.currentSelectedGameObject == gameObject) es.SetSelectedGameObject(null);
        }
        UpdateCaret();
    }

    private void Backspace()
    {
        if (value.Length == 0) return;
        // Never split a surrogate pair.
        int cut = value.Length >= 2 && char.IsLowSurrogate(value[^1]) && char.IsHighSurrogate(value[^2]) ? 2 : 1;
        SetText(value[..^cut], true);
    }

    private void Append(char ch)
    {
        if (characterLimit > 0 && value.Length >= characterLimit) return;
        if (!Accepts(ch)) return;
        SetText(value + ch, true);
    }

    /// <summary>
    /// Typing goes at the end, so a minus sign fits only while the text is empty. A decimal takes
    /// one point: after "1.5" another '.' is dropped.
    /// </summary>
    private bool Accepts(char ch) => contentType switch
    {
        ContentType.IntegerNumber => char.IsDigit(ch) || ch == '-' && value.Length == 0,
        ContentType.DecimalNumber => char.IsDigit(ch) || ch == '-' && value.Length == 0 || ch == '.' && !value.Contains('.'),
        ContentType.Alphanumeric => char.IsLetterOrDigit(ch),
        ContentType.Name => char.IsLetter(ch) || ch == ' ' || ch == '\'' || ch == '-',
        _ => true,
    };

    /// <summary>
    /// Used for both the shown text and the caret's measurement, so the caret lines up with the
    /// asterisks.
    /// </summary>
    private string Display => contentType == ContentType.Password ? new string('*', value.Length) : value;

    private void Refresh()
    {
        if (textComponent is not null && textComponent) textComponent.text = Display;
        if (placeholder is not null && placeholder) placeholder.enabled = value.Length == 0;
        UpdateCaret();
    }

    /// <summary>Keeps the caret image after the last character, blinking while focused.</summary>
    private void UpdateCaret()
    {
        if (textComponent is null || !textComponent) return;
        if (caret is null || !caret)
        {
            // The caret is made at the first focus, as a child of the text, and made again if it
            // was destroyed.
            if (!focused) return;
            var go = GameObject.CreateUI("Caret", textComponent.transform);
            caret = go.AddComponent<Image>();
            // Otherwise the caret could be the topmost hit under the pointer.
            caret.raycastTarget = false;
        }
        caret.color = caretColor;
        // Lit for the first half of each cycle, counted from the moment of focus. At 0.85 blinks
        // per second that is about 0.59 s on and 0.59 s off; a rate of zero or less keeps it lit.
        bool blinkOn = caretBlinkRate <= 0 || ((Time.unscaledTime - focusTime) * caretBlinkRate * 2f % 2f) < 1f;
        caret.enabled = focused && blinkOn;
        var tr = textComponent.rectTransform.rect;
        float size = textComponent.fontSize;
        float w = TextMeasure.Width(Display, size, textComponent.fontStyle == FontStyle.Bold);
        float h = textComponent.alignment.Horizontal();
        // The spare width is shared by the alignment fraction, then the text width and a 2-unit
        // gap are added. With a width of 200, text 60 wide and a fraction of 0.5, the caret sits
        // 70 + 60 + 2 = 132 from the left.
        float x = tr.x + (tr.width - w) * h + w + 2f;
        float v = textComponent.alignment.Vertical();
        // The centre of the text line: a fraction of 0 puts the line at the top of the rectangle,
        // 1 at the bottom.
        float y = tr.yMax - (tr.height - size) * v - size / 2f;
        var rt = caret.rectTransform;
        rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 0.5f);
        rt.pivot = new Vector2(0f, 0.5f);
        rt.sizeDelta = new Vector2(caretWidth, size * 1.1f);
        // Anchored at the text rectangle's centre: place the caret relative to it.
        rt.anchoredPosition = new Vector2(x - tr.center.X, y - tr.center.Y);
    }
}

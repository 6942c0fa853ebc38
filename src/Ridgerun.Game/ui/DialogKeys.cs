using Ridgerun.Engine;

namespace Ridgerun.Game;

/// <summary>
/// The keyboard on the dialog on top (the one opened last that can be used now): Escape presses
/// its cancel control (close, later, OK of a message), Enter its default one (OK, accept, save).
/// Each key press is used once, by one dialog, however many are open. A dialog takes the keys
/// from the frame it is shown, before its fade-in lets its controls take the pointer, and no
/// longer once it starts hiding.
/// </summary>
public sealed class DialogKeys : MonoBehaviour
{
    // Controls found by name among the panel's own buttons, as the dialog builders name them.
    private static readonly string[] CancelNames = ["Close", "Later", "Resume", "Ok"];
    private static readonly string[] ConfirmNames = ["Ok", "Accept", "Save", "Rate", "Resume"];

    private sealed class Open
    {
        public readonly List<DialogKeys> dialogs = new();
        public int usedFrame = -1;
    }

    private static readonly PerEngine<Open> open = new();
    private static Open State => open.Value ??= new Open();

    public Button? cancel, confirm;
    private bool looked;

    protected override void OnEnable()
    {
        State.dialogs.Remove(this);
        State.dialogs.Add(this);
    }

    protected override void OnDisable() => State.dialogs.Remove(this);

    /// <summary>Whether a dialog that takes the keys is open and usable.</summary>
    public static bool anyOpen => State.dialogs.Exists(d => d.usable);

    /// <summary>Takes this frame's Escape or Enter for something else (a screen that opens a dialog on it); false when a dialog took it already.</summary>
    public static bool Claim()
    {
        var s = State;
        if (s.usedFrame == Time.frameCount) return false;
        s.usedFrame = Time.frameCount;
        return true;
    }

    private bool usable
    {
        get
        {
            Look();
            if (GetComponent<Animator>() is { } a && !a.GetBool(DialogAnimation.ShowParameter)) return false;
            return (cancel is { } c && Usable(c)) || (confirm is { } k && Usable(k));
        }
    }

    /// <summary>An active control switched on, under no group that turns it off but this dialog's own (its show animation's).</summary>
    private bool Usable(Button b)
    {
        if (!b || !b.isActiveAndEnabled || !b.interactable) return false;
        for (var t = b.transform; t is not null; t = t.parent)
        {
            if (t.GetComponent<CanvasGroup>() is not { enabled: true } g) continue;
            if (!g.interactable && t != transform) return false;
            if (g.ignoreParentGroups) break;
        }
        return true;
    }

    protected override void Update()
    {
        bool escape = Input.GetKeyDown(KeyCode.Escape), enter = Input.GetKeyDown(KeyCode.Return);
        if (!escape && !enter) return;
        var s = State;
        if (s.usedFrame == Time.frameCount || s.dialogs.FindLast(d => d.usable) != this) return;
        var button = escape ? cancel : confirm;
        if (button is null || !Usable(button)) return;
        s.usedFrame = Time.frameCount;
        button.onClick.Invoke();
    }

    private void Look()
    {
        if (looked) return;
        looked = true;
        var panel = transform.Find("Panel") ?? transform;
        var buttons = new List<Button>();
        for (int i = 0; i < panel.childCount; i++)
            if (panel.GetChild(i).GetComponent<Button>() is { } b) buttons.Add(b);
        cancel ??= First(buttons, CancelNames);
        confirm ??= First(buttons, ConfirmNames);
    }

    private static Button? First(List<Button> buttons, string[] names)
    {
        foreach (var name in names)
            if (buttons.Find(b => b.gameObject.name == name) is { } found) return found;
        return null;
    }
}

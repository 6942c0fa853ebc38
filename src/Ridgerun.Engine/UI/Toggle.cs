namespace Ridgerun.Engine;

/// <summary>An on/off control: a click flips it, its check graphic shows while on; in a <see cref="ToggleGroup"/> one at a time is on.</summary>
public class Toggle : Selectable, IPointerClickHandler
{
    /// <summary>Shown while on (a check mark).</summary>
    public Graphic? graphic;
    public readonly UiEvent<bool> onValueChanged = new();
    private bool on;
    private ToggleGroup? toggleGroup;

    public ToggleGroup? group
    {
        get => toggleGroup;
        set
        {
            if (toggleGroup == value) return;
            toggleGroup?.Unregister(this);
            toggleGroup = value;
            if (value is not null && isActiveAndEnabled) value.Register(this);
        }
    }

    public bool isOn
    {
        get => on;
        set => Set(value, true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    private void Set(bool value, bool notify)
    {
        if (on == value) { UpdateGraphic(); return; }
        // In a group that must keep one on, the only one that is on stays on.
        if (!value && toggleGroup is not null && toggleGroup.isActiveAndEnabled && !toggleGroup.allowSwitchOff && toggleGroup.OnlyOneOn(this)) return;
        on = value;
        if (on && toggleGroup is not null && toggleGroup.isActiveAndEnabled) toggleGroup.NotifyToggleOn(this, notify);
        UpdateGraphic();
        if (notify) onValueChanged.Invoke(on);
    }

    private void UpdateGraphic()
    {
        if (graphic is not null && graphic) graphic.enabled = on;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        toggleGroup?.Register(this);
        UpdateGraphic();
    }

    protected override void OnDisable()
    {
        toggleGroup?.Unregister(this);
        base.OnDisable();
    }

    public virtual void OnPointerClick(PointerEventData e)
    {
        if (!isActiveAndEnabled || !IsInteractable()) return;
        isOn = !isOn;
    }
}

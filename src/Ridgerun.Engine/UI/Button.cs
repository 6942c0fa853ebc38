namespace Ridgerun.Engine;

/// <summary>A control that runs <see cref="onClick"/> when pressed and released on it.</summary>
public class Button : Selectable, IPointerClickHandler
{
    public readonly UiEvent onClick = new();

    public virtual void OnPointerClick(PointerEventData e)
    {
        if (!isActiveAndEnabled || !IsInteractable()) return;
        onClick.Invoke();
    }
}

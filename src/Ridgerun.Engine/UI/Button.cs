namespace Ridgerun.Engine;

/// <summary>A control that runs <see cref="onClick"/> when pressed and released on it; pressed, it is drawn 4 units lower.</summary>
public class Button : Selectable, IPointerClickHandler
{
    public readonly UiEvent onClick = new();

    public Button() => pressOffset = new Vector2(0, -4);

    public virtual void OnPointerClick(PointerEventData e)
    {
        if (!isActiveAndEnabled || !IsInteractable()) return;
        onClick.Invoke();
    }
}

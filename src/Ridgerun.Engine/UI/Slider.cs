/*
 * Turns presses and drags along a track into a number kept within two limits, and shows it by
 * moving anchors. OnPointerDown and OnDrag pass the screen point to UpdateDrag, which makes a 0 to
 * 1 fraction of it and assigns normalizedValue; that goes through value to Set, which stores,
 * redraws and then notifies. The offset taken at press time stays in use for the drags that
 * follow, until the next press replaces it.
 */
namespace Ridgerun.Engine;

/// <summary>
/// A value between <see cref="minValue"/> and <see cref="maxValue"/> set by pressing or dragging
/// along the track: the fill rectangle grows to the value and the handle sits at it.
/// </summary>
public class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    public enum Direction { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

    public RectTransform? fillRect;
    public RectTransform? handleRect;
    public Direction direction = Direction.LeftToRight;
    public float minValue;
    public float maxValue = 1f;
    public bool wholeNumbers;
    public readonly UiEvent<float> onValueChanged = new();
    private float current;
    private Vector2 grabOffset;

    public float value
    {
        // Clamps again on reading because the limits are plain fields: with 8 stored and maxValue
        // lowered to 5, this returns 5 before anything is set.
        get => Clamp(current);
        set => Set(value, true);
    }

    public float normalizedValue
    {
        get => Mathf.Approximately(minValue, maxValue) ? 0f : Mathf.InverseLerp(minValue, maxValue, value);
        set => this.value = Mathf.Lerp(minValue, maxValue, value);
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    private float Clamp(float v)
    {
        // Orders the limits first, so a minValue above maxValue still gives a valid range.
        v = Mathf.Clamp(v, MathF.Min(minValue, maxValue), MathF.Max(minValue, maxValue));
        // Halves round to the even number: 2.5 becomes 2 and 3.5 becomes 4.
        return wholeNumbers ? MathF.Round(v) : v;
    }

    private void Set(float v, bool notify)
    {
        float nv = Clamp(v);
        // An unchanged value raises no event, but the visuals are still refreshed because limits
        // or rectangles may have changed since.
        if (current == nv) { UpdateVisuals(); return; }
        current = nv;
        UpdateVisuals();
        if (notify) onValueChanged.Invoke(nv);
    }

    private int axis => direction is Direction.LeftToRight or Direction.RightToLeft ? 0 : 1;
    private bool reversed => direction is Direction.RightToLeft or Direction.TopToBottom;

    protected override void OnEnable()
    {
        base.OnEnable();
        // Brings the stored value inside the limits without raising onValueChanged.
        current = Clamp(current);
        UpdateVisuals();
    }

    /// <summary>Moves the fill's far edge and the handle's anchors to the value.</summary>
    internal void UpdateVisuals()
    {
        float n = normalizedValue;
        if (fillRect is not null && fillRect)
        {
            Vector2 aMin = fillRect.anchorMin, aMax = fillRect.anchorMax;
            // At n = 0.25 the fill spans anchors 0 to 0.25, or 0.75 to 1 when reversed.
            if (axis == 0) { aMin.X = reversed ? 1 - n : 0; aMax.X = reversed ? 1 : n; }
            else { aMin.Y = reversed ? 1 - n : 0; aMax.Y = reversed ? 1 : n; }
            fillRect.anchorMin = aMin;
            fillRect.anchorMax = aMax;
        }
        if (handleRect is not null && handleRect)
        {
            float at = reversed ? 1 - n : n;
            Vector2 aMin = handleRect.anchorMin, aMax = handleRect.anchorMax;
            if (axis == 0) { aMin.X = aMax.X = at; } else { aMin.Y = aMax.Y = at; }
            handleRect.anchorMin = aMin;
            handleRect.anchorMax = aMax;
        }
    }

    /// <summary>The rectangle the value runs along: the handle's parent, else the fill's parent, else the slider.</summary>
    private RectTransform Track() =>
        handleRect?.parent as RectTransform ?? fillRect?.parent as RectTransform ?? (RectTransform)transform;

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (!IsInteractable()) return;
        // Grabbing the handle keeps it under the finger; pressing the track jumps there.
        grabOffset = Vector2.Zero;
        if (handleRect is not null && handleRect && handleRect.ContainsScreenPoint(e.position))
            grabOffset = handleRect.ScreenToLocal(e.position) - handleRect.rect.center;
        else UpdateDrag(e.position);
    }

    public void OnInitializePotentialDrag(PointerEventData e) => e.useDragThreshold = false;

    public void OnDrag(PointerEventData e)
    {
        if (!IsInteractable()) return;
        UpdateDrag(e.position);
    }

    private void UpdateDrag(Vector2 screenPoint)
    {
        var track = Track();
        var r = track.rect;
        var local = track.ScreenToLocal(screenPoint) - grabOffset;
        // Subtracting the rectangle's near edge makes the fraction independent of the pivot: x =
        // -100, width 200 and local.X = 50 give 0.75. An empty track gives 0 instead of dividing
        // by zero.
        float n = axis == 0 ? (r.width <= 0 ? 0 : (local.X - r.x) / r.width) : (r.height <= 0 ? 0 : (local.Y - r.y) / r.height);
        n = Mathf.Clamp01(n);
        normalizedValue = reversed ? 1 - n : n;
    }
}

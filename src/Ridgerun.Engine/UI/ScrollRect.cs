/*
 * Moves a content rectangle within a view in answer to drags, the wheel, normalized positions and
 * its own motion after release. ContentBounds measures the content in the view's space, Offset
 * turns that into the correction needed to respect the bounds, and SetContent applies the moves
 * this class makes. Pointer handlers set the position directly; LateUpdate samples velocity while
 * a drag lasts, and otherwise springs or glides with it. LateUpdate also reports a changed
 * normalized position, including changes made from outside. OnBeginDrag must have accepted the
 * drag before OnDrag has an effect.
 */
namespace Ridgerun.Engine;

/// <summary>
/// A scroll area: the content moves inside the viewport by dragging (with inertia and deceleration
/// after release) and by the mouse wheel, and is held to the viewport's bounds elastically or
/// strictly. Give the viewport a <see cref="RectMask2D"/> to clip the content.
/// </summary>
public class ScrollRect : Behaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public enum MovementType { Unrestricted, Elastic, Clamped }

    public RectTransform? content;
    /// <summary>The visible window; this object's rectangle when not set.</summary>
    public RectTransform? viewport;
    public bool horizontal = true;
    public bool vertical = true;
    public MovementType movementType = MovementType.Elastic;
    /// <summary>Seconds the elastic return takes, roughly.</summary>
    public float elasticity = 0.1f;
    public bool inertia = true;
    /// <summary>Fraction of the speed kept after one second of gliding.</summary>
    public float decelerationRate = 0.135f;
    /// <summary>Canvas units per wheel notch.</summary>
    public float scrollSensitivity = 40f;
    /// <summary>
    /// In content units per second. It is measured during a drag, then drives the glide and feeds
    /// the elastic return after release.
    /// </summary>
    public Vector2 velocity;
    public readonly UiEvent<Vector2> onValueChanged = new();

    private bool dragging;
    /// <summary>
    /// Both starts are fixed at the beginning of a drag. Positions are worked out from them rather
    /// than accumulated, so bringing the pointer back also undoes the rubber band stretch.
    /// </summary>
    private Vector2 pointerStart;
    private Vector2 contentStart;
    private Vector2 prevPosition;
    /// <summary>
    /// NaN differs from any value, so the first LateUpdate with content raises the event even if
    /// nothing has moved.
    /// </summary>
    private Vector2 lastNotified = new(float.NaN, float.NaN);

    public RectTransform viewRect => viewport is not null && viewport ? viewport : (RectTransform)transform;
    public bool isDragging => dragging;

    /// <summary>
    /// An elastic return still runs after this while the content is out of bounds; it merely starts
    /// again from rest.
    /// </summary>
    public void StopMovement() => velocity = Vector2.Zero;

    // ---- bounds, in the viewport's local space

    private (Vector2 min, Vector2 max) ContentBounds()
    {
        // Going through world corners takes the content's scale and rotation into account; the
        // result is the upright box around them. Callers must have checked that content is set.
        var corners = new Vector3[4];
        content!.GetWorldCorners(corners);
        var view = viewRect;
        Vector2 min = new(float.MaxValue), max = new(float.MinValue);
        foreach (var c in corners)
        {
            var l = view.InverseTransformPoint(c).XY();
            min = Vector2.Min(min, l);
            max = Vector2.Max(max, l);
        }
        // Content smaller than the view counts as the view's size, placed by the content's pivot.
        var vr = view.rect;
        var size = max - min;
        var piv = content.pivot;
        // Content 100 wide in a view of 400 gains 300: with pivot 0.5, 150 on either side; with
        // pivot 0, all on the right, so it rests against the left edge. The bounds are thus never
        // smaller than the view, which Offset and the normalized range rely on.
        if (size.X < vr.width) { float ex = vr.width - size.X; min.X -= ex * piv.X; max.X += ex * (1 - piv.X); }
        if (size.Y < vr.height) { float ey = vr.height - size.Y; min.Y -= ey * piv.Y; max.Y += ey * (1 - piv.Y); }
        return (min, max);
    }

    /// <summary>How far the content must move to sit inside the bounds again (zero when it does).</summary>
    private Vector2 Offset(Vector2 delta)
    {
        // The delta is a move not yet made, measured from the content's present place, so a caller
        // can test a position before applying it.
        if (movementType == MovementType.Unrestricted || content is null) return Vector2.Zero;
        var (min, max) = ContentBounds();
        var vr = viewRect.rect;
        var off = Vector2.Zero;
        if (horizontal)
        {
            // A gap on the left is closed first. As the bounds are at least as wide as the view, a
            // gap on both sides at once cannot occur, and the same goes for top and bottom.
            if (min.X + delta.X > vr.xMin) off.X = vr.xMin - (min.X + delta.X);
            else if (max.X + delta.X < vr.xMax) off.X = vr.xMax - (max.X + delta.X);
        }
        if (vertical)
        {
            if (max.Y + delta.Y < vr.yMax) off.Y = vr.yMax - (max.Y + delta.Y);
            else if (min.Y + delta.Y > vr.yMin) off.Y = vr.yMin - (min.Y + delta.Y);
        }
        return off;
    }

    /// <summary>
    /// Gives the overshoot to show for a real one: 100 past the edge of a view of 400 shows about
    /// 48. The result keeps the sign of the input and approaches the view size without reaching it.
    /// </summary>
    private static float RubberDelta(float over, float viewSize) =>
        viewSize <= 0 ? 0 : (1 - 1 / (MathF.Abs(over) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(over);

    /// <summary>Scroll position per axis: 0 at the left/bottom end of the content, 1 at the right/top end.</summary>
    public Vector2 normalizedPosition
    {
        get => new(Normalized(0), Normalized(1));
        set { SetNormalized(0, value.X); SetNormalized(1, value.Y); }
    }

    public float horizontalNormalizedPosition { get => Normalized(0); set => SetNormalized(0, value); }
    public float verticalNormalizedPosition { get => Normalized(1); set => SetNormalized(1, value); }

    private (float cMin, float cMax, float vMin, float vMax) Axis(int axis)
    {
        var (min, max) = ContentBounds();
        var vr = viewRect.rect;
        return axis == 0 ? (min.X, max.X, vr.xMin, vr.xMax) : (min.Y, max.Y, vr.yMin, vr.yMax);
    }

    private float Normalized(int axis)
    {
        if (content is null) return 0;
        var (cMin, cMax, vMin, vMax) = Axis(axis);
        float range = (cMax - cMin) - (vMax - vMin);
        // Content that fits has no range to divide by, so the answer is just one end or the other.
        if (range <= 0.001f) return vMin > cMin ? 1 : 0;
        // Content of 1000 in a view of 400 has a range of 600; with 150 hidden before the view's
        // lower edge the position is 0.25.
        return (vMin - cMin) / range;
    }

    private void SetNormalized(int axis, float n)
    {
        if (content is null) return;
        var (cMin, cMax, vMin, vMax) = Axis(axis);
        float range = (cMax - cMin) - (vMax - vMin);
        // The inverse of Normalized. The value is not clamped, so numbers outside 0 to 1 place the
        // content beyond its bounds.
        float wantMin = vMin - n * range;
        float shift = wantMin - cMin;
        if (MathF.Abs(shift) < 0.001f) return;
        var ap = content.anchoredPosition;
        if (axis == 0) ap.X += shift; else ap.Y += shift;
        SetContent(ap);
    }

    private void SetContent(Vector2 position)
    {
        if (content is null) return;
        var ap = content.anchoredPosition;
        // An axis that is switched off keeps its coordinate, whether the move comes from a drag,
        // the wheel, a glide or a normalized position.
        if (!horizontal) position.X = ap.X;
        if (!vertical) position.Y = ap.Y;
        if (position != ap) content.anchoredPosition = position;
    }

    // ---- pointer

    public void OnInitializePotentialDrag(PointerEventData e) => velocity = Vector2.Zero;

    public virtual void OnBeginDrag(PointerEventData e)
    {
        if (content is null || !isActiveAndEnabled) return;
        // From the press point, so the content stays under the finger through the drag threshold.
        pointerStart = viewRect.ScreenToLocal(e.pressPosition);
        contentStart = content.anchoredPosition;
        dragging = true;
    }

    public virtual void OnDrag(PointerEventData e)
    {
        if (!dragging || content is null) return;
        var local = viewRect.ScreenToLocal(e.position);
        var position = contentStart + (local - pointerStart);
        var offset = Offset(position - content.anchoredPosition);
        // This brings the content fully back to the bounds, which is all Clamped needs. Elastic
        // then gives back a reduced overshoot; the offset points inward, hence the subtraction.
        position += offset;
        if (movementType == MovementType.Elastic)
        {
            var vr = viewRect.rect;
            // Past the bounds the content follows the finger less and less, like a rubber band.
            if (offset.X != 0) position.X -= RubberDelta(offset.X, vr.width);
            if (offset.Y != 0) position.Y -= RubberDelta(offset.Y, vr.height);
        }
        SetContent(position);
    }

    public virtual void OnEndDrag(PointerEventData e) => dragging = false;

    public virtual void OnScroll(PointerEventData e)
    {
        if (content is null) return;
        var d = e.scrollDelta;
        // Wheel up shows what is above: the content moves down.
        d.Y = -d.Y;
        // With one axis enabled the stronger wheel direction drives it, so a sideways wheel
        // scrolls a vertical list. The horizontal case negates Y to undo the flip above.
        if (vertical && !horizontal) { if (MathF.Abs(d.X) > MathF.Abs(d.Y)) d.Y = d.X; d.X = 0; }
        if (horizontal && !vertical) { if (MathF.Abs(d.Y) > MathF.Abs(d.X)) d.X = -d.Y; d.Y = 0; }
        var position = content.anchoredPosition + d * scrollSensitivity;
        // Elastic content may be pushed past the edge here; LateUpdate springs it back.
        if (movementType == MovementType.Clamped) position += Offset(position - content.anchoredPosition);
        StopMovement();
        SetContent(position);
    }

    // ---- motion after release

    protected override void LateUpdate()
    {
        if (content is null) return;
        float dt = Time.unscaledDeltaTime;
        var position = content.anchoredPosition;
        if (!dragging && dt > 0)
        {
            // The offset is taken once, before either axis moves, and each axis then chooses
            // between spring, glide and standstill by itself.
            var offset = Offset(Vector2.Zero);
            var v = velocity;
            for (int axis = 0; axis < 2; axis++)
            {
                float o = axis == 0 ? offset.X : offset.Y;
                float vel = axis == 0 ? v.X : v.Y;
                float pos = axis == 0 ? position.X : position.Y;
                if (movementType == MovementType.Elastic && o != 0)
                {
                    // Spring back to the bounds.
                    pos = SmoothDamp(pos, pos + o, ref vel, elasticity, dt);
                    if (MathF.Abs(vel) < 1) vel = 0;
                }
                else if (inertia)
                {
                    // Raising the rate to dt makes the slowdown independent of frame rate: at
                    // 0.135, a speed of 1000 falls to 135 after one second. Speeds under 1 are cut
                    // to zero so the glide ends.
                    vel *= MathF.Pow(decelerationRate, dt);
                    if (MathF.Abs(vel) < 1) vel = 0;
                    pos += vel * dt;
                }
                else vel = 0;
                if (axis == 0) { position.X = pos; v.X = vel; } else { position.Y = pos; v.Y = vel; }
            }
            velocity = v;
            if (movementType == MovementType.Clamped) position += Offset(position - content.anchoredPosition);
            SetContent(position);
        }
        if (dragging && dt > 0)
        {
            var now = content.anchoredPosition;
            var fresh = (now - prevPosition) / dt;
            // Blending evens out jitter between frames: a frame of 0.02 s gives the new sample a
            // weight of 0.2, and from 0.1 s on it replaces the old speed.
            velocity = Vector2.Lerp(velocity, fresh, MathF.Min(1f, dt * 10));
        }
        // Stored outside a drag too, so the first sample of a new drag covers one frame's
        // movement.
        prevPosition = content.anchoredPosition;
        var np = normalizedPosition;
        if (np != lastNotified)
        {
            // Recorded before the listeners run; if one moves the content, the next LateUpdate
            // sees the difference and reports it.
            lastNotified = np;
            onValueChanged.Invoke(np);
        }
    }

    /// <summary>
    /// One step of a critically damped spring, with a polynomial in place of the exponential. From
    /// rest, with a gap of 100, smoothTime 0.1 and dt 0.02, omega is 20, exp about 0.67, and the
    /// gap shrinks to about 94. The velocity must be carried into the next step.
    /// </summary>
    private static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        // The floor keeps an elasticity of zero from dividing by zero.
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * dt;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        float result = target + (change + temp) * exp;
        // True when the step has reached or crossed the target from either side; landing exactly
        // on it prevents oscillation.
        if (target - current > 0 == result > target) { result = target; velocity = 0; }
        return result;
    }
}

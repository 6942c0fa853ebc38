namespace Ridgerun.Engine;

/// <summary>
/// A transform for UI: a rectangle placed by anchors, pivot and size inside its parent's rectangle.
/// Units are canvas units; the canvas root maps them to screen pixels, so world positions and
/// corners of UI objects are screen pixels (origin bottom-left).
/// </summary>
/// <remarks>
/// The local position is kept in step with the anchored position: whenever this rectangle's
/// placement or the parent's rectangle changes, the local position is recomputed against the
/// parent's anchor reference point. Moving the transform directly (tweens) moves the anchored
/// position with it.
/// </remarks>
public class RectTransform : Transform
{
    public enum Axis { Horizontal, Vertical }
    public enum Edge { Left, Right, Top, Bottom }

    private Vector2 anchorMinValue = new(0.5f, 0.5f);
    private Vector2 anchorMaxValue = new(0.5f, 0.5f);
    private Vector2 pivotValue = new(0.5f, 0.5f);
    private Vector2 sizeDeltaValue = new(100, 100);
    /// <summary>The parent's anchor reference point the local position was last placed against.</summary>
    private Vector2 placedReference;

    public Vector2 anchorMin { get => anchorMinValue; set => Set(ref anchorMinValue, value); }
    public Vector2 anchorMax { get => anchorMaxValue; set => Set(ref anchorMaxValue, value); }
    public Vector2 pivot { get => pivotValue; set => Set(ref pivotValue, value); }
    public Vector2 sizeDelta { get => sizeDeltaValue; set => Set(ref sizeDeltaValue, value); }

    /// <summary>Position of the pivot relative to the anchor reference point.</summary>
    public Vector2 anchoredPosition
    {
        get => localPosition.XY() - placedReference;
        set
        {
            var lp = localPosition;
            var target = placedReference + value;
            if (lp.X != target.X || lp.Y != target.Y) localPosition = new Vector3(target.X, target.Y, lp.Z);
        }
    }

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 offsetMin
    {
        get => anchoredPosition - sizeDelta * pivot;
        set
        {
            var offset = value - (anchoredPosition - sizeDelta * pivot);
            var ap = anchoredPosition + offset * (Vector2.One - pivot);
            sizeDeltaValue -= offset;
            Change();
            anchoredPosition = ap;
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 offsetMax
    {
        get => anchoredPosition + sizeDelta * (Vector2.One - pivot);
        set
        {
            var offset = value - (anchoredPosition + sizeDelta * (Vector2.One - pivot));
            var ap = anchoredPosition + offset * pivot;
            sizeDeltaValue += offset;
            Change();
            anchoredPosition = ap;
        }
    }

    /// <summary>The rectangle in local space (its origin is the pivot).</summary>
    public Rect rect
    {
        get
        {
            var size = ParentRect().size * (anchorMaxValue - anchorMinValue) + sizeDeltaValue;
            return new Rect(-pivotValue.X * size.X, -pivotValue.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>Fills the array with the four corners in world space (screen pixels): bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Vector3[] corners)
    {
        if (corners.Length < 4) throw new ArgumentException("needs room for four corners", nameof(corners));
        WorldCorners(corners);
    }

    private void WorldCorners(Span<Vector3> corners)
    {
        var r = rect;
        corners[0] = TransformPoint(new Vector3(r.xMin, r.yMin, 0));
        corners[1] = TransformPoint(new Vector3(r.xMin, r.yMax, 0));
        corners[2] = TransformPoint(new Vector3(r.xMax, r.yMax, 0));
        corners[3] = TransformPoint(new Vector3(r.xMax, r.yMin, 0));
    }

    /// <summary>The axis-aligned bounds of the rectangle on screen, in pixels.</summary>
    public Rect screenRect
    {
        get
        {
            Span<Vector3> c = stackalloc Vector3[4];
            WorldCorners(c);
            float x0 = MathF.Min(MathF.Min(c[0].X, c[1].X), MathF.Min(c[2].X, c[3].X));
            float x1 = MathF.Max(MathF.Max(c[0].X, c[1].X), MathF.Max(c[2].X, c[3].X));
            float y0 = MathF.Min(MathF.Min(c[0].Y, c[1].Y), MathF.Min(c[2].Y, c[3].Y));
            float y1 = MathF.Max(MathF.Max(c[0].Y, c[1].Y), MathF.Max(c[2].Y, c[3].Y));
            return new Rect(x0, y0, x1 - x0, y1 - y0);
        }
    }

    /// <summary>Makes the rectangle <paramref name="size"/> long along the axis, whatever the anchors stretch.</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        var parentSize = ParentRect().size;
        var sd = sizeDeltaValue;
        int i = (int)axis;
        float stretch = i == 0 ? parentSize.X * (anchorMaxValue.X - anchorMinValue.X) : parentSize.Y * (anchorMaxValue.Y - anchorMinValue.Y);
        if (i == 0) sd.X = size - stretch; else sd.Y = size - stretch;
        sizeDelta = sd;
    }

    /// <summary>Anchors the rectangle to one edge of the parent, <paramref name="inset"/> from it and <paramref name="size"/> long.</summary>
    public void SetInsetAndSizeFromParentEdge(Edge edge, float inset, float size)
    {
        bool vertical = edge is Edge.Top or Edge.Bottom;
        bool end = edge is Edge.Top or Edge.Right;
        float a = end ? 1f : 0f;
        var ap = anchoredPosition;
        Vector2 aMin = anchorMinValue, aMax = anchorMaxValue, sd = sizeDeltaValue;
        if (vertical) { aMin.Y = a; aMax.Y = a; sd.Y = size; }
        else { aMin.X = a; aMax.X = a; sd.X = size; }
        float p = vertical ? pivotValue.Y : pivotValue.X;
        float pos = end ? -inset - size * (1f - p) : inset + size * p;
        if (vertical) ap.Y = pos; else ap.X = pos;
        // Layout groups place their children every frame; nothing to do when nothing moves.
        if (aMin == anchorMinValue && aMax == anchorMaxValue && sd == sizeDeltaValue && ap == anchoredPosition) return;
        anchorMinValue = aMin; anchorMaxValue = aMax; sizeDeltaValue = sd;
        Change();
        anchoredPosition = ap;
    }

    /// <summary>Stretches the rectangle over the whole parent.</summary>
    public void Stretch(float inset = 0f)
    {
        anchorMinValue = Vector2.Zero;
        anchorMaxValue = Vector2.One;
        sizeDeltaValue = new Vector2(-2 * inset, -2 * inset);
        Change();
        anchoredPosition = Vector2.Zero;
    }

    /// <summary>True when the screen point (pixels, origin bottom-left) lies inside the rectangle.</summary>
    public bool ContainsScreenPoint(Vector2 screenPoint) => rect.Contains(InverseTransformPoint(screenPoint.XY0()).XY());

    /// <summary>A screen point in this rectangle's local space.</summary>
    public Vector2 ScreenToLocal(Vector2 screenPoint) => InverseTransformPoint(screenPoint.XY0()).XY();

    // ---- keeping the local position in step

    private Rect ParentRect() => parent is RectTransform p ? p.rect : default;

    private Vector2 AnchorReference()
    {
        var pr = ParentRect();
        var aMin = new Vector2(pr.x, pr.y) + anchorMinValue * pr.size;
        var aMax = new Vector2(pr.x, pr.y) + anchorMaxValue * pr.size;
        return aMin + (aMax - aMin) * pivotValue;
    }

    /// <summary>Applies a change of placement, keeping the anchored position, and re-places the children.</summary>
    private void Change() => Placed(anchoredPosition);

    /// <summary>Sets one of the anchors, the pivot or the size, keeping the anchored position it had before.</summary>
    private void Set(ref Vector2 field, Vector2 value)
    {
        if (field == value) return;
        var ap = anchoredPosition;
        field = value;
        Placed(ap);
    }

    /// <summary>After a change of anchors, pivot or size: the pivot keeps <paramref name="anchored"/> against the new reference.</summary>
    private void Placed(Vector2 anchored)
    {
        Replace(anchored);
        OnRectChanged();
    }

    private void Replace(Vector2 anchored)
    {
        placedReference = AnchorReference();
        anchoredPosition = anchored;
    }

    /// <summary>The parent's rectangle changed: keep the anchored position against the new reference.</summary>
    internal void ParentRectChanged()
    {
        var ap = anchoredPosition;
        Replace(ap);
        OnRectChanged();
    }

    private void OnRectChanged()
    {
        rectVersion++;
        foreach (var c in children)
            if (c is RectTransform rt) rt.ParentRectChanged();
    }

    /// <summary>Bumped whenever this rectangle's size or placement changes; layout uses it to skip work.</summary>
    internal int rectVersion;

    internal override void OnParentChanged(bool worldPositionStays)
    {
        if (worldPositionStays) placedReference = AnchorReference();
        else
        {
            // The local position was placed against the old parent; keep the anchored position.
            var ap = localPosition.XY() - placedReference;
            Replace(ap);
        }
        OnRectChanged();
    }
}

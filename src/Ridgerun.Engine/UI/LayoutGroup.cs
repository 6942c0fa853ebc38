/*
 * Sizes and places a group's child rectangles one axis at a time, and reports the group's own
 * minimum and preferred sizes to whatever lays it out in turn. ApplyLayout runs Lay for the width
 * and then the height; Lay gathers the children, reads their wishes through ChildSizes and hands a
 * slot to Place, which writes the child's anchors, size and position. Along the run, the slots
 * divide the room according to Totals; across it, a child is fitted by itself. The two subclasses
 * differ only in isVertical, and no measurements are kept between calls.
 */
namespace Ridgerun.Engine;

/// <summary>
/// Lays the active children out in a row or a column: padding, spacing, alignment of the whole
/// run, optional control of the children's sizes and expansion into the space left over.
/// Runs in the layout pass before events and drawing.
/// </summary>
public abstract class HorizontalOrVerticalLayoutGroup : Behaviour, ILayoutController, ILayoutElement
{
    public RectOffset padding;
    public float spacing;
    public TextAnchor childAlignment = TextAnchor.UpperLeft;
    public bool childControlWidth;
    public bool childControlHeight;
    public bool childForceExpandWidth = true;
    public bool childForceExpandHeight = true;
    public bool reverseArrangement;

    private protected abstract bool isVertical { get; }
    bool ILayoutController.controlsSelf => false;

    public RectTransform rectTransform => (RectTransform)transform;

    private List<RectTransform> Children()
    {
        var list = new List<RectTransform>();
        foreach (var t in transform.children)
            if (t is RectTransform rt && t.gameObject.activeInHierarchy && !LayoutUtility.Ignored(rt)) list.Add(rt);
        // The list is built afresh on each call, so reversing it changes the layout order and
        // leaves the hierarchy alone.
        if (reverseArrangement) list.Reverse();
        return list;
    }

    private bool Controls(int axis) => axis == 0 ? childControlWidth : childControlHeight;
    private bool Expands(int axis) => axis == 0 ? childForceExpandWidth : childForceExpandHeight;

    private (float min, float preferred, float flexible) ChildSizes(RectTransform child, int axis)
    {
        float min, preferred, flexible;
        if (Controls(axis))
        {
            min = LayoutUtility.GetMinSize(child, axis);
            preferred = LayoutUtility.GetPreferredSize(child, axis);
            flexible = LayoutUtility.GetFlexibleSize(child, axis);
        }
        else
        {
            // With minimum equal to preferred, an uncontrolled child is not squeezed when room
            // runs short. Its sizeDelta is its true length once Place has brought both anchors to
            // one edge.
            min = preferred = axis == 0 ? child.sizeDelta.X : child.sizeDelta.Y;
            flexible = 0;
        }
        // Expansion sets a floor for the weight: a flexible size of 0 becomes 1, while 3 stays 3.
        if (Expands(axis)) flexible = MathF.Max(flexible, 1);
        return (min, preferred, flexible);
    }

    private (float min, float preferred, float flexible) Totals(int axis)
    {
        var kids = Children();
        // Axis 0 is width and 1 is height, so this holds for width in a row and for height in a
        // column. Along the run sizes add up; across it the largest child decides.
        bool along = (axis == 1) == isVertical;
        float pad = axis == 0 ? padding.horizontal : padding.vertical;
        float min = 0, pref = 0, flex = 0;
        for (int i = 0; i < kids.Count; i++)
        {
            var (m, p, f) = ChildSizes(kids[i], axis);
            if (along)
            {
                float gap = i > 0 ? spacing : 0;
                min += m + gap; pref += p + gap; flex += f;
            }
            else
            {
                min = MathF.Max(min, m); pref = MathF.Max(pref, p); flex = MathF.Max(flex, f);
            }
        }
        return (min + pad, MathF.Max(min, pref) + pad, flex);
    }

    public float minWidth => Totals(0).min;
    public float preferredWidth => Totals(0).preferred;
    public float flexibleWidth => 0;
    public float minHeight => Totals(1).min;
    public float preferredHeight => Totals(1).preferred;
    public float flexibleHeight => 0;

    void ILayoutController.ApplyLayout()
    {
        // Width goes first, so a height that depends on width is measured in the second pass
        // against the width just set.
        Lay(0);
        Lay(1);
    }

    private float Alignment(int axis) => axis == 0 ? childAlignment.Horizontal() : childAlignment.Vertical();

    private void Lay(int axis)
    {
        var kids = Children();
        var r = rectTransform.rect;
        float size = axis == 0 ? r.width : r.height;
        float padStart = axis == 0 ? padding.left : padding.top;
        float inner = size - (axis == 0 ? padding.horizontal : padding.vertical);
        float align = Alignment(axis);
        bool along = (axis == 1) == isVertical;
        if (!along)
        {
            foreach (var child in kids)
            {
                var (m, p, f) = ChildSizes(child, axis);
                // With size 200, inner 180, minimum 50 and preferred 100, a child gets 100, or 180
                // if it is flexible. A minimum above inner wins and overflows the padding.
                float space = Mathf.Clamp(inner, m, f > 0 ? size : p);
                float start = padStart + (inner - space) * align;
                Place(child, axis, start, space);
            }
            return;
        }

        var (tMin, tPref, tFlex) = Totals(axis);
        float pos = padStart;
        float minToPref = 0, itemFlex = 0;
        // The totals include padding and spacing, so they compare with the full size. For a
        // minimum of 100, a preferred 200 and a size of 150 the factor is 0.5, halfway between
        // each child's two sizes; below the minimum it stays 0 and the run overflows.
        if (size < tPref) minToPref = tPref - tMin > 0 ? Mathf.Clamp01((size - tMin) / (tPref - tMin)) : 0;
        else if (tFlex > 0) itemFlex = (size - tPref) / tFlex;
        else pos += (size - tPref) * align;
        foreach (var child in kids)
        {
            var (m, p, f) = ChildSizes(child, axis);
            float childSize = size < tPref ? Mathf.Lerp(m, p, minToPref) : p + f * itemFlex;
            Place(child, axis, pos, childSize);
            pos += childSize + spacing;
        }
    }

    /// <summary>Puts a child in its slot: sized to it when the group controls that size, else aligned inside it.</summary>
    private void Place(RectTransform child, int axis, float pos, float slot)
    {
        var edge = axis == 0 ? RectTransform.Edge.Left : RectTransform.Edge.Top;
        if (Controls(axis)) child.SetInsetAndSizeFromParentEdge(edge, pos, slot);
        else
        {
            float own = axis == 0 ? child.sizeDelta.X : child.sizeDelta.Y;
            // A child of 100 in a slot of 130 with alignment 0.5 moves in by 15 and keeps its
            // length.
            child.SetInsetAndSizeFromParentEdge(edge, pos + (slot - own) * Alignment(axis), own);
        }
    }
}

/// <summary>Children side by side, left to right.</summary>
public sealed class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    private protected override bool isVertical => false;
}

/// <summary>Children one under another, top to bottom.</summary>
public sealed class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    private protected override bool isVertical => true;
}

namespace Ridgerun.Engine;

/// <summary>Sizes a layout asks of an object: minimum, preferred and a share of the space left over.</summary>
public interface ILayoutElement
{
    float minWidth { get; }
    float preferredWidth { get; }
    float flexibleWidth { get; }
    float minHeight { get; }
    float preferredHeight { get; }
    float flexibleHeight { get; }
}

/// <summary>Overrides the sizes a layout group reads for this object; a negative value leaves the object's own.</summary>
public sealed class LayoutElement : Behaviour
{
    public bool ignoreLayout;
    public float minWidth = -1, minHeight = -1;
    public float preferredWidth = -1, preferredHeight = -1;
    public float flexibleWidth = -1, flexibleHeight = -1;
}

/// <summary>Padding inside a layout group's rectangle, in canvas units.</summary>
public record struct RectOffset(float left, float right, float top, float bottom)
{
    public float horizontal => left + right;
    public float vertical => top + bottom;
}

/// <summary>Reads the layout sizes of an object from its layout element, layout groups and graphics.</summary>
public static class LayoutUtility
{
    private enum Kind { Min, Preferred, Flexible }

    public static float GetMinSize(RectTransform rt, int axis) => Get(rt, axis, Kind.Min);
    /// <summary>At least the minimum size.</summary>
    public static float GetPreferredSize(RectTransform rt, int axis) => MathF.Max(Get(rt, axis, Kind.Min), Get(rt, axis, Kind.Preferred));
    public static float GetFlexibleSize(RectTransform rt, int axis) => Get(rt, axis, Kind.Flexible);

    private static float Get(RectTransform rt, int axis, Kind kind)
    {
        var go = rt.gameObject;
        if (go.GetComponent<LayoutElement>() is { enabled: true } le)
        {
            float v = (kind, axis) switch
            {
                (Kind.Min, 0) => le.minWidth,
                (Kind.Min, _) => le.minHeight,
                (Kind.Preferred, 0) => le.preferredWidth,
                (Kind.Preferred, _) => le.preferredHeight,
                (_, 0) => le.flexibleWidth,
                _ => le.flexibleHeight,
            };
            if (v >= 0) return v;
        }
        float best = 0;
        foreach (var c in go.components)
        {
            if (c.isDestroyed || c is Behaviour { enabled: false }) continue;
            if (c is ILayoutElement e)
            {
                float v = (kind, axis) switch
                {
                    (Kind.Min, 0) => e.minWidth,
                    (Kind.Min, _) => e.minHeight,
                    (Kind.Preferred, 0) => e.preferredWidth,
                    (Kind.Preferred, _) => e.preferredHeight,
                    (_, 0) => e.flexibleWidth,
                    _ => e.flexibleHeight,
                };
                best = MathF.Max(best, v);
            }
            else if (c is Graphic g && kind == Kind.Preferred)
            {
                var p = g.preferredSize;
                best = MathF.Max(best, axis == 0 ? p.X : p.Y);
            }
        }
        return best;
    }

    internal static bool Ignored(RectTransform rt) => rt.gameObject.GetComponent<LayoutElement>() is { enabled: true, ignoreLayout: true };
}

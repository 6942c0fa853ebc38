namespace Ridgerun.Engine;

/// <summary>Sizes its own rectangle to what its content asks for (the layout group or text on the same object).</summary>
public sealed class ContentSizeFitter : Behaviour, ILayoutController
{
    public enum FitMode { Unconstrained, MinSize, PreferredSize }
    public FitMode horizontalFit = FitMode.Unconstrained;
    public FitMode verticalFit = FitMode.Unconstrained;

    bool ILayoutController.controlsSelf => true;

    void ILayoutController.ApplyLayout()
    {
        var rt = (RectTransform)transform;
        Fit(rt, 0, horizontalFit);
        Fit(rt, 1, verticalFit);
    }

    private static void Fit(RectTransform rt, int axis, FitMode mode)
    {
        if (mode == FitMode.Unconstrained) return;
        float size = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(rt, axis) : LayoutUtility.GetPreferredSize(rt, axis);
        rt.SetSizeWithCurrentAnchors((RectTransform.Axis)axis, size);
    }
}

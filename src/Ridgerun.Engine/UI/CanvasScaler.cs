namespace Ridgerun.Engine;

/// <summary>
/// Scales a canvas with the screen. In <see cref="ScaleMode.ScaleWithScreenSize"/> the factor is
/// the geometric blend of width ratio and height ratio to <see cref="referenceResolution"/>,
/// weighted by <see cref="matchWidthOrHeight"/> (0 follows the width, 1 the height).
/// </summary>
public sealed class CanvasScaler : Behaviour
{
    public enum ScaleMode { ConstantPixelSize, ScaleWithScreenSize }
    public enum ScreenMatchMode { MatchWidthOrHeight, Expand, Shrink }

    public ScaleMode uiScaleMode = ScaleMode.ScaleWithScreenSize;
    public Vector2 referenceResolution = new(1920, 1080);
    public ScreenMatchMode screenMatchMode = ScreenMatchMode.MatchWidthOrHeight;
    public float matchWidthOrHeight = 0.5f;
    /// <summary>The factor in <see cref="ScaleMode.ConstantPixelSize"/>.</summary>
    public float scaleFactor = 1f;

    public float ComputeScaleFactor(int screenWidth, int screenHeight)
    {
        if (uiScaleMode == ScaleMode.ConstantPixelSize) return scaleFactor;
        if (referenceResolution.X <= 0 || referenceResolution.Y <= 0 || screenWidth <= 0 || screenHeight <= 0) return 1f;
        float wr = screenWidth / referenceResolution.X, hr = screenHeight / referenceResolution.Y;
        return screenMatchMode switch
        {
            ScreenMatchMode.Expand => MathF.Min(wr, hr),
            ScreenMatchMode.Shrink => MathF.Max(wr, hr),
            _ => MathF.Pow(2f, Mathf.LerpUnclamped(MathF.Log2(wr), MathF.Log2(hr), Mathf.Clamp01(matchWidthOrHeight))),
        };
    }
}

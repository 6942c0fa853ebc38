namespace Ridgerun.Engine;

/// <summary>Where text (or a layout group's children) sits in a rectangle.</summary>
public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

public enum FontStyle { Normal, Bold }

internal static class TextAnchorExtensions
{
    /// <summary>0 left/upper, 0.5 centre/middle, 1 right/lower.</summary>
    internal static float Horizontal(this TextAnchor a) => ((int)a % 3) * 0.5f;
    internal static float Vertical(this TextAnchor a) => ((int)a / 3) * 0.5f;
}

namespace Ridgerun.Engine;

/// <summary>Clips the drawing and hit testing of the children to this rectangle (its screen bounds).</summary>
public sealed class RectMask2D : Behaviour { }

/// <summary>
/// Clips the children to this object's rectangle like <see cref="RectMask2D"/>; the object's own
/// graphic is the mask and is drawn only when <see cref="showMaskGraphic"/> is set.
/// The clip is the rectangle, not the graphic's shape.
/// </summary>
public sealed class Mask : Behaviour
{
    public bool showMaskGraphic = true;
}

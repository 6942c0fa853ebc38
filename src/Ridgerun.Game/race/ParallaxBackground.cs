using Ridgerun.Engine;

namespace Ridgerun.Game;

/// <summary>
/// A background image that slides against the camera: over the camera's travel to the finish it
/// moves its whole distance (see <see cref="CameraTravelLayer"/>), and it sinks a little as the
/// camera climbs, at most <see cref="maxYChange"/> a frame.
/// </summary>
public sealed class ParallaxBackground : CameraTravelLayer
{
    public float maxYChange = 0.2f;
    public Vector3 cameraOldPos;
    public SpriteRenderer? barImage;

    private protected override float CameraOldX { get => cameraOldPos.X; set => cameraOldPos.X = value; }

    protected override void Start()
    {
        barImage ??= GetComponent<SpriteRenderer>();
        base.Start();
    }

    private protected override void RememberCamera(Vector3 camera) => cameraOldPos = camera;

    /// <summary>The sprite's width in the world.</summary>
    private protected override float StartOffset() => (barImage?.sprite?.size.X ?? 0f) * MathF.Abs(transform.lossyScale.X);

    private protected override void FollowVertically(Vector3 camera)
    {
        pos = transform.localPosition;
        pos.Y -= Math.Clamp((camera.Y - cameraOldPos.Y) * verticalSpeed, -maxYChange, maxYChange);
        cameraOldPos.Y = camera.Y;
        transform.localPosition = pos;
    }

    private protected override void Shift(float shift)
    {
        pos.X += shift;
        transform.localPosition = pos;
    }
}

using Ridgerun.Engine;

namespace Ridgerun.Game;

/// <summary>
/// A tiled background layer whose texture scrolls instead of the layer moving: over the camera's
/// travel to the finish it scrolls its whole distance (see <see cref="CameraTravelLayer"/>); it
/// keeps its height near the camera's.
/// </summary>
public sealed class OffsetRawImageBackground : CameraTravelLayer
{
    public Vector2 cameraOldPos;
    public WorldRawImage? barImage;
    public Rect uvRect = new(0, 0, 1, 1);

    private protected override float CameraOldX { get => cameraOldPos.X; set => cameraOldPos.X = value; }

    protected override void Awake()
    {
        pos = Vector3.Zero;
        barImage ??= GetComponent<WorldRawImage>();
        if (barImage is not null) uvRect = barImage.uvRect;
    }

    private protected override void RememberCamera(Vector3 camera) => cameraOldPos = new Vector2(camera.X, camera.Y);

    private protected override float StartOffset() => transform.position.X;

    private protected override void FollowVertically(Vector3 camera)
    {
        var p = transform.position;
        transform.position = new Vector3(p.X, camera.Y - 0.4f * verticalSpeed * p.Y, p.Z);
    }

    /// <summary>The texture moves by the shift over one physics step.</summary>
    private protected override void Shift(float shift)
    {
        uvRect = uvRect with { x = uvRect.x - shift * Time.fixedDeltaTime };
        if (barImage is not null) barImage.uvRect = uvRect;
    }
}

using Ridgerun.Engine;

namespace Ridgerun.Game;

/// <summary>
/// A tiled layer that keeps scrolling: its texture creeps at half of <see cref="horizontalSpeed"/>
/// per physics step while the camera stands, up to the full amount while it moves right, and back
/// while the camera moves left fast enough.
/// </summary>
public sealed class ContiniousRawImageParallaxAnim : MonoBehaviour
{
    public float verticalSpeed = 0.2f;
    public float horizontalSpeed = 0.1f;
    public float time;
    public WorldRawImage? barImage;
    public Vector2 cameraOldPos;
    public Camera? mainCamera;

    protected override void Start()
    {
        barImage ??= GetComponent<WorldRawImage>();
        mainCamera = Camera.main;
        time = Time.time;
        if (mainCamera is not null) cameraOldPos = new Vector2(mainCamera.transform.position.X, mainCamera.transform.position.Y);
    }

    protected override void FixedUpdate()
    {
        if (mainCamera is null || barImage is null) return;
        float now = Time.time;
        float camX = mainCamera.transform.position.X;
        float dt = now - time;
        float v = dt > 0f ? (camX - cameraOldPos.X) / dt : 0f;
        float step = MathF.Min((v + horizontalSpeed) / 2f, horizontalSpeed);
        var uv = barImage.uvRect;
        barImage.uvRect = uv with { x = uv.x + step };
        time = now;
        cameraOldPos.X = camX;
    }

    protected override void OnDestroy()
    {
        if (barImage is not null && barImage) barImage.uvRect = default;
    }
}

using Ridgerun.Engine;

namespace Ridgerun.Game;

/// <summary>
/// A tiled background layer whose texture scrolls instead of the layer moving: over the camera's
/// travel to the finish it scrolls its whole distance, in proportion to the camera's progress.
/// </summary>
public sealed class OffsetRawImageBackground : MonoBehaviour
{
    public float verticalSpeed = 0.2f;
    public Transform? finishPoint;
    public bool isReady;
    public float distance;
    public float cameraDistance;
    public Vector2 cameraOldPos;
    public float bgSpeed;
    public float time;
    public WorldRawImage? barImage;
    public Camera? mainCamera;
    public Vector3 pos;
    public Rect uvRect = new(0, 0, 1, 1);

    protected override void Awake()
    {
        pos = Vector3.Zero;
        barImage ??= GetComponent<WorldRawImage>();
        if (barImage is not null) uvRect = barImage.uvRect;
    }

    public void setFinishPoint(Transform fp)
    {
        finishPoint = fp;
        cameraDistance = fp.position.X - cameraOldPos.X;
        isReady = true;
    }

    protected override void Start()
    {
        mainCamera = Camera.main;
        time = Time.time;
        if (mainCamera is null) return;
        var cam = mainCamera.transform.position;
        cameraOldPos = new Vector2(cam.X, cam.Y);
        float halfView = mainCamera.orthographicSize * mainCamera.aspect;
        distance = (cam.X - halfView) - 2f * transform.position.X;
    }

    protected override void LateUpdate()
    {
        if (!isReady || mainCamera is null) return;
        float now = Time.time;
        if (!(now > time)) return;
        var cam = mainCamera.transform.position;

        var p = transform.position;
        transform.position = new Vector3(p.X, cam.Y - 0.4f * verticalSpeed * p.Y, p.Z);

        float dx = cam.X - cameraOldPos.X;
        if (dx <= 0f) return;
        float shift = ParallaxBackground.shiftFor(dx, distance, cameraDistance);
        distance -= shift;
        uvRect = uvRect with { x = uvRect.x - shift * Time.fixedDeltaTime };
        if (barImage is not null) barImage.uvRect = uvRect;
        cameraDistance -= dx;
        cameraOldPos.X = cam.X;
        bgSpeed = shift / (now - time);
        time = now;
    }
}

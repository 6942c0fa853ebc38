using Ridgerun.Engine;

namespace Ridgerun.Game;

/// <summary>
/// A background image that slides against the camera: over the camera's travel to the finish it
/// moves its whole <see cref="distance"/>, in proportion to the camera's progress, and it sinks a
/// little as the camera climbs. It only answers to the camera passing the furthest x it reached.
/// </summary>
public sealed class ParallaxBackground : MonoBehaviour
{
    public float verticalSpeed = 0.2f;
    public float maxYChange = 0.2f;
    public Transform? finishPoint;
    public bool isReady;
    public float distance;
    public float cameraDistance;
    public Vector3 cameraOldPos;
    public float bgSpeed;
    public float time;
    public SpriteRenderer? barImage;
    public Camera? mainCamera;
    public Vector3 pos;

    public void setFinishPoint(Transform fp)
    {
        finishPoint = fp;
        cameraDistance = fp.position.X - cameraOldPos.X;
        isReady = true;
    }

    protected override void Start()
    {
        mainCamera = Camera.main;
        barImage ??= GetComponent<SpriteRenderer>();
        time = Time.time;
        if (mainCamera is null) return;
        cameraOldPos = mainCamera.transform.position;
        float halfView = mainCamera.orthographicSize * mainCamera.aspect;
        float spriteWidth = (barImage?.sprite?.size.X ?? 0f) * MathF.Abs(transform.lossyScale.X);
        distance = (cameraOldPos.X - halfView) - 2f * spriteWidth;
    }

    protected override void LateUpdate()
    {
        if (!isReady || mainCamera is null) return;
        float now = Time.time;
        if (!(now > time)) return;
        var cam = mainCamera.transform.position;
        pos = transform.localPosition;

        float dy = Math.Clamp((cam.Y - cameraOldPos.Y) * verticalSpeed, -maxYChange, maxYChange);
        pos.Y -= dy;
        cameraOldPos.Y = cam.Y;

        float dx = cam.X - cameraOldPos.X;
        if (dx > 0f)
        {
            float shift = shiftFor(dx, distance, cameraDistance);
            pos.X += shift;
            distance -= shift;
            cameraDistance -= dx;
            cameraOldPos.X = cam.X;
            bgSpeed = shift / (now - time);
            time = now;
        }
        transform.localPosition = pos;
    }

    /// <summary>
    /// The share of the remaining distance for a camera step of <paramref name="dx"/>; a step that
    /// reaches or passes the finish takes what is left, so the layer never overshoots its end.
    /// </summary>
    internal static float shiftFor(float dx, float distance, float cameraDistance) =>
        cameraDistance > dx ? dx * distance / cameraDistance : distance;
}

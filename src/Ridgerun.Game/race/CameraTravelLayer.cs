using Ridgerun.Engine;

namespace Ridgerun.Game;

/// <summary>
/// What the finish-bound background layers share: once told where the finish is, a layer travels
/// its whole <see cref="distance"/> over the camera's way there, in proportion to the camera's
/// progress, and only answers to the camera passing the furthest x it reached. How a layer
/// follows the camera up and down and what a horizontal shift moves (the layer or its texture)
/// is its own.
/// </summary>
public abstract class CameraTravelLayer : MonoBehaviour
{
    public float verticalSpeed = 0.2f;
    public Transform? finishPoint;
    public bool isReady;
    /// <summary>How far the layer still has to travel.</summary>
    public float distance;
    /// <summary>How far the camera still has to go to the finish.</summary>
    public float cameraDistance;
    public float bgSpeed;
    /// <summary>Game time of the last move.</summary>
    public float time;
    public Camera? mainCamera;
    public Vector3 pos;

    /// <summary>The camera's x when it last moved right (the layers keep it in their own remembered position).</summary>
    private protected abstract float CameraOldX { get; set; }

    public void setFinishPoint(Transform fp)
    {
        finishPoint = fp;
        cameraDistance = fp.position.X - CameraOldX;
        isReady = true;
    }

    protected override void Start()
    {
        mainCamera = Camera.main;
        time = Time.time;
        if (mainCamera is null) return;
        var cam = mainCamera.transform.position;
        RememberCamera(cam);
        float halfView = mainCamera.orthographicSize * mainCamera.aspect;
        distance = (cam.X - halfView) - 2f * StartOffset();
    }

    protected override void LateUpdate()
    {
        if (!isReady || mainCamera is null) return;
        float now = Time.time;
        if (!(now > time)) return;
        var cam = mainCamera.transform.position;
        FollowVertically(cam);

        float dx = cam.X - CameraOldX;
        if (dx <= 0f) return;
        float shift = shiftFor(dx, distance, cameraDistance);
        distance -= shift;
        Shift(shift);
        cameraDistance -= dx;
        CameraOldX = cam.X;
        bgSpeed = shift / (now - time);
        time = now;
    }

    /// <summary>Keeps the camera's position at the start.</summary>
    private protected abstract void RememberCamera(Vector3 camera);

    /// <summary>Twice this, past the left edge of the view, is the distance the layer travels.</summary>
    private protected abstract float StartOffset();

    private protected abstract void FollowVertically(Vector3 camera);

    private protected abstract void Shift(float shift);

    /// <summary>
    /// The share of the remaining distance for a camera step of <paramref name="dx"/>; a step that
    /// reaches or passes the finish takes what is left, so the layer never overshoots its end.
    /// </summary>
    internal static float shiftFor(float dx, float distance, float cameraDistance) =>
        cameraDistance > dx ? dx * distance / cameraDistance : distance;
}

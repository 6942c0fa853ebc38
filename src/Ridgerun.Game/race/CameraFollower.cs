using Ridgerun.Engine;

namespace Ridgerun.Game;

/// <summary>
/// Keeps an object with the main camera after the camera has moved: at the camera's position times
/// <see cref="follow"/> plus <see cref="offset"/> (1, 1 rides along; 0.7 in x drifts back at 30 %
/// of the camera's speed). The map background's layers ride on it.
/// </summary>
public sealed class CameraFollower : MonoBehaviour
{
    public Vector2 follow = Vector2.One;
    public Vector2 offset;

    protected override void LateUpdate()
    {
        var cam = Camera.main;
        if (cam is null) return;
        var c = cam.transform.position;
        transform.position = new Vector3(c.X * follow.X + offset.X, c.Y * follow.Y + offset.Y, transform.position.Z);
    }
}

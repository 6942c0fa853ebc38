using Ridgerun.Engine;

namespace Ridgerun.Game;

/// <summary>
/// The "RightPoint" marker: carried at the right edge of the camera's view, so a ghost past it
/// has run out of sight ahead of the player (the hold-back rule compares with its x).
/// </summary>
public sealed class ViewEdgeMarker : MonoBehaviour
{
    protected override void LateUpdate()
    {
        var cam = Camera.main;
        if (cam is null) return;
        var c = cam.transform.position;
        transform.position = new Vector3(c.X + cam.orthographicSize * cam.aspect, c.Y, 0f);
    }
}

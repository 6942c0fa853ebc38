using Ridgerun.Engine;

namespace Ridgerun.Game;

/// <summary>
/// A row of evenly spaced scenery pieces: once the camera is more than a piece and 3 units past the
/// leftmost one, that piece moves to the right end of the row (at most one piece a frame).
/// </summary>
public sealed class BackgroundMover : MonoBehaviour
{
    public List<Transform> list = new();
    public Transform? cam;
    public float itemWitdh;
    public float lastCameraPosition;

    protected override void Awake()
    {
        cam = Camera.main?.transform;
        lastCameraPosition = cam?.position.X ?? 0f;
        list = new List<Transform>();
        for (int i = 0; i < transform.childCount; i++) list.Add(transform.GetChild(i));
        itemWitdh = list.Count >= 2 ? MathF.Abs(list[0].position.X - list[1].position.X) : 0f;
    }

    protected override void LateUpdate()
    {
        cam ??= Camera.main?.transform;
        if (cam is null || list.Count == 0) return;
        Transform left = list[0], right = list[0];
        foreach (var piece in list)
        {
            float x = piece.position.X;
            if (x < left.position.X) left = piece;
            if (x > right.position.X) right = piece;
        }
        float camX = cam.position.X;
        lastCameraPosition = camX;
        if (camX - left.position.X > itemWitdh + 3f)
        {
            var p = left.position;
            left.position = new Vector3(right.position.X + itemWitdh, p.Y, p.Z);
        }
    }
}

using Ridgerun.Engine;

namespace Ridgerun.Game;

/// <summary>A spinner: turns its object about z by <see cref="direction"/> × <see cref="rotateSpeed"/> degrees a second.</summary>
public sealed class CircleLoading : MonoBehaviour
{
    public RectTransform? rectComponent;
    public float rotateSpeed = 200f;
    public float direction = 1f;

    protected override void Awake() => rectComponent ??= transform as RectTransform;

    protected override void Update()
    {
        var t = (Transform?)rectComponent ?? transform;
        t.localRotation += direction * rotateSpeed * Time.deltaTime;
    }
}

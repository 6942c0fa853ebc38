using Ridgerun.Engine;

namespace Ridgerun.Game;

/// <summary>A rotating obstacle of a track: it turns steadily and crashes any car that touches it.</summary>
public sealed class RotateWheel : MonoBehaviour
{
    public float rotateSpeed = 200f;
    public float direction = 1f;

    protected override void FixedUpdate() => transform.Rotate(direction * rotateSpeed * Time.fixedDeltaTime);

    protected override void OnTriggerEnter2D(Collider2D other) => CarHazard.Crash(other);
}

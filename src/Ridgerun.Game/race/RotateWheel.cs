using Ridgerun.Engine;

namespace Ridgerun.Game;

/// <summary>A rotating obstacle of a track: it turns steadily and crashes any car that touches it.</summary>
public sealed class RotateWheel : MonoBehaviour
{
    public float rotateSpeed = 200f;
    public float direction = 1f;

    protected override void FixedUpdate() => transform.Rotate(direction * rotateSpeed * Time.fixedDeltaTime);

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        var go = other.gameObject;
        if (go.layer != LayerMask.NameToLayer(Constants.CAR_LAYER)) return;
        var car = go.GetComponent<CarController>();
        if (car is null) return;
        if (RaceSound.IsVisible(go)) RaceSound.Play(Constants.AUDIO_CRASH);
        car.onDamageStart();
    }
}

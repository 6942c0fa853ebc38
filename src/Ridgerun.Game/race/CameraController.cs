using Ridgerun.Engine;

namespace Ridgerun.Game;

/// <summary>
/// The race camera: follows the player's car after every frame's movement and zooms out with its
/// speed, from the size it had when following began up to <see cref="maxOrthSize"/>. It stops where
/// it is once the player has finished.
/// </summary>
public sealed class CameraController : MonoBehaviour
{
    public Vector3 offset;
    public Transform? target;
    public float currentOrthographicSize;
    public float maxOrthSize = 12f;
    public CarController? car;
    public Rigidbody2D? carRigitBody;
    public Camera? myCamera;
    public Vector3 newPos = Vector3.Zero;
    public float OldRange, NewRange, NewValue, tempVal;

    private bool following;

    protected override void LateUpdate()
    {
        if (target is null) return;
        if (!following)
        {
            car = target.gameObject.GetComponent<CarController>();
            carRigitBody = target.gameObject.GetComponent<Rigidbody2D>();
            myCamera = Camera.main ?? GetComponent<Camera>();
            if (myCamera is null) return;
            currentOrthographicSize = myCamera.orthographicSize;
            following = true;
        }
        if (car is not null && car.isGameFinished()) return;

        var p = target.position;
        newPos = new Vector3(p.X + offset.X, p.Y + offset.Y, transform.position.Z);
        if (gameObject.activeInHierarchy) transform.position = newPos;

        float speed = carRigitBody?.velocity.Length() ?? 0f;
        float top = car?.getTopSpeed() ?? 1f;
        tempVal = scale(0f, top, currentOrthographicSize, maxOrthSize, speed);
        float size = myCamera!.orthographicSize;
        size += (tempVal - size) * Mathf.Clamp01(Time.deltaTime);
        myCamera.orthographicSize = Math.Clamp(size, currentOrthographicSize, MathF.Max(currentOrthographicSize, maxOrthSize));
    }

    /// <summary>Maps <paramref name="OldValue"/> linearly from [OldMin, OldMax] onto [NewMin, NewMax].</summary>
    public float scale(float OldMin, float OldMax, float NewMin, float NewMax, float OldValue)
    {
        OldRange = OldMax - OldMin;
        NewRange = NewMax - NewMin;
        NewValue = OldRange == 0f ? NewMin : NewRange * (OldValue - OldMin) / OldRange + NewMin;
        return NewValue;
    }
}

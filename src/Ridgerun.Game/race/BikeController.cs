/*
 * Drives a bike from one button. Update samples the press each frame, and FixedUpdate turns it
 * into thrust with both wheels grounded, or into spin otherwise. Each physics step then centres
 * the main camera on the bike.
 */
using Ridgerun.Engine;

namespace Ridgerun.Game;

/// <summary>
/// A simpler driving component that works on its wheels' own track contacts. The race does not use
/// it; it is kept for trying out handling.
/// </summary>
public sealed class BikeController : MonoBehaviour
{
    public float speed = 500f;
    public float rotateTork = 200f;
    public float boostSpeed;
    public WheelController? frontWheel, backWheel;
    public Rigidbody2D? body;
    public bool isTouching;
    public float forceMovement;

    protected override void Awake()
    {
        body = GetComponent<Rigidbody2D>();
        var wheels = GetComponentsInChildren<WheelController>(true);
        // Child order decides the roles: first wheel back, second front.
        if (wheels.Count > 0) backWheel = wheels[0];
        if (wheels.Count > 1) frontWheel = wheels[1];
    }

    /// <summary>
    /// The boost adds to the thrust until another call replaces it.
    /// </summary>
    public void boostNow(float bs) => boostSpeed = bs;

    protected override void Update()
    {
        isTouching = Input.GetMouseButton(0);
        forceMovement = isTouching ? 1f : 0f;
    }

    protected override void FixedUpdate()
    {
        if (body is null) return;
        float step = Time.fixedDeltaTime;
        // A missing wheel counts as airborne, so such a bike never gets thrust.
        bool grounded = frontWheel is not null && backWheel is not null && frontWheel.isOnGround && backWheel.isOnGround;
        // With the button released off the ground, spin fades 8 % a step: 100, 92, 84.64.
        if (!grounded && isTouching) body.AddTorque(rotateTork * step * 100f);
        else if (!grounded) body.angularVelocity = Mathf.LerpUnclamped(body.angularVelocity, 0f, 0.08f);
        else if (isTouching)
            body.AddForce(Mathf.Rotate(Vector2.UnitX, body.rotation) * ((speed + boostSpeed) * forceMovement * step * 100f));

        var cam = Camera.main;
        if (cam is null) return;
        var p = transform.position;
        var c = cam.transform.position;
        cam.transform.position = new Vector3(p.X, MathF.Max(p.Y, 0f), c.Z);
    }
}

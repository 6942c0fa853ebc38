/*
 * Collision callbacks keep track contact in isOnGround, and runMotors combines it with the
 * caller's touch flag and isMotorEnable to switch the joint's motor. setupMotors gives the joint
 * its speed; without a WheelJoint2D on the object, both motor methods do nothing.
 */
using Ridgerun.Engine;

namespace Ridgerun.Game;

/// <summary>A wheel of the <see cref="BikeController"/>: knows whether it touches the track and can drive its joint's motor.</summary>
public sealed class WheelController : MonoBehaviour
{
    public WheelJoint2D? wheelJoint;
    public bool isOnGround;
    public bool isMotorEnable;
    public float motorSpeed = 100f;

    protected override void Awake() => wheelJoint = GetComponent<WheelJoint2D>();

    protected override void OnCollisionEnter2D(Collision2D collision)
    {
        if (collision.gameObject.layer == LayerMask.NameToLayer(Constants.TRACK_LAYER)) isOnGround = true;
    }

    protected override void OnCollisionExit2D(Collision2D collision)
    {
        if (collision.gameObject.layer == LayerMask.NameToLayer(Constants.TRACK_LAYER)) isOnGround = false;
    }

    public void setupMotors()
    {
        if (wheelJoint is null) return;
        // The speed is handed over here, so a later change of motorSpeed needs another call.
        wheelJoint.motor = new JointMotor2D(motorSpeed, 100000f);
    }

    public void runMotors(bool touched)
    {
        if (wheelJoint is null) return;
        wheelJoint.useMotor = isOnGround && touched && isMotorEnable;
    }
}

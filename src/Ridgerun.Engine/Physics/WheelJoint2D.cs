using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Joints;

namespace Ridgerun.Engine;

/// <summary>Suspension of a wheel joint: a spring of <see cref="frequency"/> Hz and <see cref="dampingRatio"/> along <see cref="angle"/> (world degrees when the joint is made).</summary>
public struct JointSuspension2D
{
    public float dampingRatio;
    public float frequency;
    public float angle;

    public JointSuspension2D(float dampingRatio, float frequency, float angle)
    {
        this.dampingRatio = dampingRatio;
        this.frequency = frequency;
        this.angle = angle;
    }
}

/// <summary>A joint motor: target speed in degrees per second (positive turns the connected body counter-clockwise) and its torque limit in N·m.</summary>
public struct JointMotor2D
{
    public float motorSpeed;
    public float maxMotorTorque;

    public JointMotor2D(float motorSpeed, float maxMotorTorque)
    {
        this.motorSpeed = motorSpeed;
        this.maxMotorTorque = maxMotorTorque;
    }
}

/// <summary>
/// A wheel on a sprung axle: the connected body (the wheel) slides along the suspension axis of
/// this body and turns freely, or as the motor drives it. The spring is the usual
/// frequency/damping-ratio one, its stiffness taken from the effective mass along the axis.
/// </summary>
public sealed class WheelJoint2D : AnchoredJoint2D
{
    private JointSuspension2D suspensionValue = new(0.7f, 2f, 90f);
    private JointMotor2D motorValue = new(0f, 10000f);
    private bool motorOn;

    private WheelJoint? Wheel => joint as WheelJoint;

    public JointSuspension2D suspension
    {
        get => suspensionValue;
        set
        {
            bool axisChanged = value.angle != suspensionValue.angle;
            suspensionValue = value;
            if (axisChanged) Recreate();
            else ApplySettings();
        }
    }

    public bool useMotor
    {
        get => motorOn;
        set { motorOn = value; ApplySettings(); }
    }

    public JointMotor2D motor
    {
        get => motorValue;
        set { motorValue = value; motorOn = true; ApplySettings(); }
    }

    /// <summary>How far the wheel sits along the suspension axis from its rest anchor.</summary>
    public float jointTranslation => Wheel?.JointTranslation ?? 0f;

    /// <summary>The wheel's spin relative to this body, degrees per second.</summary>
    public float jointSpeed => (Wheel?.JointSpeed ?? 0f) * Mathf.Rad2Deg;

    public float GetMotorTorque(float timeStep) => Wheel?.GetMotorTorque(1f / timeStep) ?? 0f;

    private void ApplySettings()
    {
        var w = Wheel;
        if (w is null) return;
        w.Frequency = Math.Max(0f, suspensionValue.frequency);
        w.DampingRatio = Math.Max(0f, suspensionValue.dampingRatio);
        w.MotorEnabled = motorOn;
        w.MotorSpeed = motorValue.motorSpeed * Mathf.Deg2Rad;
        w.MaxMotorTorque = Math.Max(0f, motorValue.maxMotorTorque);
        w.BodyA.Awake = true;
        w.BodyB.Awake = true;
    }

    private protected override Joint Build(Rigidbody2D self, Body bodyA, Rigidbody2D? other, Body bodyB)
    {
        var (worldA, worldB) = Anchors(self, other);
        var localA = ToBodyFrame(self, worldA);
        var localB = ToBodyFrame(other, worldB);
        float angle = suspensionValue.angle * Mathf.Deg2Rad;
        var localAxis = Mathf.Rotate(new Vector2(MathF.Cos(angle), MathF.Sin(angle)), -self.transform.rotation);
        var w = new WheelJoint(bodyA, bodyB, localB.ToAether(), localAxis.ToAether(), false)
        {
            LocalAnchorA = localA.ToAether(),
            LocalAnchorB = localB.ToAether(),
        };
        // The axis property takes a world vector against body A's current rotation.
        w.Axis = bodyA.GetWorldVector(localAxis.ToAether());
        joint = w;
        ApplySettings();
        return w;
    }
}

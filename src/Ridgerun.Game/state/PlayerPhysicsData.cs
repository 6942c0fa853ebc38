namespace Ridgerun.Game;

/// <summary>
/// One sample of a ghost run: chassis position, rotation, velocity (units per second) and
/// angular velocity (degrees per second, counter-clockwise positive). Field order is the JSON key order.
/// Partial so the recorder can add the sampling helper next to the car code.
/// </summary>
public sealed partial class PlayerPhysicsData
{
    public int tick;
    public Vector3Data pos;
    public QuaternionData rot;
    public Vector2Data v;
    public float a;
}

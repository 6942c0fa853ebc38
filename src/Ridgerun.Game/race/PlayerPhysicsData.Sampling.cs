using Ridgerun.Engine;

namespace Ridgerun.Game;

public sealed partial class PlayerPhysicsData
{
    /// <summary>A sample of the object's position and rotation and the body's velocities, numbered <paramref name="tick"/>.</summary>
    public static PlayerPhysicsData generateData(int tick, GameObject go, Rigidbody2D rb) => new PlayerPhysicsData().fill(tick, go, rb);

    /// <summary>Overwrites this sample in place (the recorder keeps a stock of them, so recording allocates nothing).</summary>
    internal PlayerPhysicsData fill(int tick, GameObject go, Rigidbody2D rb)
    {
        this.tick = tick;
        var p = go.transform.position;
        pos = new Vector3Data(p.X, p.Y, p.Z);
        // A rotation about z only: (0, 0, sin(θ/2), cos(θ/2)).
        float half = go.transform.rotation * Mathf.Deg2Rad * 0.5f;
        rot = new QuaternionData(0f, 0f, MathF.Sin(half), MathF.Cos(half));
        var vel = rb.velocity;
        v = new Vector2Data(vel.X, vel.Y);
        a = rb.angularVelocity;
        return this;
    }
}

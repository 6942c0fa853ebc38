using Ridgerun.Engine;

namespace Ridgerun.Game;

/// <summary>
/// Sweeps a wheel against the ground (continuous collision) only while it moves fast enough to
/// come near crossing its own radius in one physics step. The ground's surface is a line with no
/// inside: a wheel that fast could pass through it between two steps. Slower, the plain step keeps
/// it on the line, and skips the library's sweep, which allocates a little per contact and step.
/// </summary>
public sealed class WheelSweep : MonoBehaviour
{
    /// <summary>Share of the wheel's radius per step from which it is swept.</summary>
    internal const float RadiusShare = 0.8f;

    public float radius = 0.4f;
    private Rigidbody2D? body;

    protected override void Awake() => body = GetComponent<Rigidbody2D>();

    protected override void FixedUpdate()
    {
        if (body is null) return;
        float fast = RadiusShare * radius / Time.fixedDeltaTime;
        var mode = body.velocity.LengthSquared() > fast * fast ? CollisionDetectionMode2D.Continuous : CollisionDetectionMode2D.Discrete;
        if (body.collisionDetectionMode != mode) body.collisionDetectionMode = mode;
    }
}

using Ridgerun.Engine;

namespace Ridgerun.Game;

/// <summary>
/// Presses and releases the one button of the human car as a good player would: throttle on the
/// ground; in the air, turn backwards just enough to land on both wheels, with a backflip when the
/// jump is long enough. A seed gives small differences between runs (margins, flip appetite).
/// </summary>
public sealed class CarAutopilot : MonoBehaviour
{
    public int seed;
    /// <summary>Chance of taking a backflip when a jump allows one.</summary>
    public float flipAppetite = 0.85f;

    private CarController? car;
    private TouchController? touch;
    private TrackProfile? profile;
    private Random rng = new(0);
    private float margin;

    // The jump under way.
    private bool airborne;
    private float takeoffAngle;
    private float turned;
    private int plannedFlips;
    private float lastOmega;
    private bool heldLastStep;
    /// <summary>Learned gain of spin per held physics step (degrees per second), before damping.</summary>
    private float spinPerHeldStep = 40f;

    public bool holding { get; private set; }
    public int flipsPlanned => plannedFlips;

    protected override void Start()
    {
        car = GetComponent<CarController>();
        touch = GetComponent<TouchController>();
        profile = FindObjectOfType<TrackProfile>();
        rng = new Random(seed);
        margin = 6f + (float)rng.NextDouble() * 6f;
    }

    protected override void FixedUpdate()
    {
        if (car is null || touch is null) return;
        holding = Decide();
        touch.heldByAutopilot = holding;
    }

    private bool Decide()
    {
        var c = car!;
        if (!c.isPlayable || c.isGameFinish) { airborne = false; return false; }
        var rb = c.myRigitBody;
        float angle = Mathf.DeltaAngle(0f, rb.rotation);
        bool onSomething = c.isFrontGrounded || c.isBackGrounded || c.isHitSafeAreaFromTop;
        if (onSomething)
        {
            airborne = false;
            heldLastStep = true;
            lastOmega = rb.angularVelocity;
            float slope = profile is null ? 0f : profile.data.SlopeDegrees(rb.position.X);
            // Nose far above the road on one wheel: let it come down before pushing again.
            return !(c.isBackGrounded && !c.isFrontGrounded && Mathf.DeltaAngle(slope, angle) > 40f);
        }

        float dt = Time.fixedDeltaTime;
        float drag = rb.angularDrag;
        float omega = rb.angularVelocity;
        var (timeLeft, landingSlope) = PredictLanding(rb.position, rb.velocity);
        if (!airborne)
        {
            airborne = true;
            takeoffAngle = angle;
            turned = 0f;
            // As many backflips (up to two) as holding all the way could turn, with room to spare.
            float plain = Mathf.DeltaAngle(takeoffAngle, landingSlope);
            float reach = HoldReach(omega, timeLeft - c.rotateMilis / 1000f, dt, drag, c.maxAngularVelocity);
            int possible = Math.Clamp((int)MathF.Floor((reach - plain - 60f - margin) / 360f), 0, 2);
            plannedFlips = possible > 0 && rng.NextDouble() < flipAppetite ? possible : 0;
        }
        else
        {
            if (heldLastStep) spinPerHeldStep = MathF.Max(spinPerHeldStep, omega - lastOmega / (1f + dt * drag));
            turned += omega * dt;
        }
        lastOmega = omega;

        float wanted = Mathf.DeltaAngle(takeoffAngle, landingSlope) + 360f * plannedFlips;
        float remaining = wanted - turned;
        // Give up a flip the rest of the jump cannot finish.
        if (plannedFlips > 0 && HoldReach(omega, timeLeft, dt, drag, c.maxAngularVelocity) < remaining - 30f)
        {
            plannedFlips--;
            remaining -= 360f;
        }
        bool hold = Coast(omega, timeLeft, dt, drag) < remaining - margin;
        heldLastStep = hold;
        return hold;
    }

    /// <summary>Degrees the car still turns if the button stays released for <paramref name="seconds"/>.</summary>
    internal static float Coast(float omega, float seconds, float dt, float drag)
    {
        float k = 1f / (1f + dt * drag);
        int n = Math.Max(0, (int)(seconds / dt));
        if (drag <= 0f) return omega * dt * n;
        return omega * dt * k * (1f - MathF.Pow(k, n)) / (1f - k);
    }

    /// <summary>Degrees the car turns holding the button all the remaining time.</summary>
    private float HoldReach(float omega, float seconds, float dt, float drag, float maxOmega)
    {
        float k = 1f / (1f + dt * drag), total = 0f;
        for (float t = 0; t < seconds; t += dt)
        {
            omega = MathF.Min(maxOmega, omega + spinPerHeldStep) * k;
            total += omega * dt;
        }
        return total;
    }

    /// <summary>Seconds until the chassis comes down to the ground ahead, and the ground's slope there.</summary>
    private (float seconds, float slope) PredictLanding(Vector2 p, Vector2 v)
    {
        if (profile is null) return (0.5f, 0f);
        var track = profile.data;
        var g = Physics2D.gravity;
        const float dt = 0.02f, clearance = 0.75f;
        for (float t = 0; t < 5f; t += dt)
        {
            v += g * dt;
            p += v * dt;
            if (p.Y - clearance <= track.GroundY(p.X)) return (t + dt, track.SlopeDegrees(p.X, 1f));
        }
        return (5f, 0f);
    }
}

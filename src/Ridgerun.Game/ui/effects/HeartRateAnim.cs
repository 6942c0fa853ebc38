using Ridgerun.Engine;

namespace Ridgerun.Game;

/// <summary>A pulse: every frame the scale swings from <see cref="targetScale"/> up by <see cref="length"/> and back (1 to 1.3 every 3 s by default).</summary>
public sealed class HeartRateAnim : MonoBehaviour
{
    public float scalingSpeed = 0.2f;
    public float scalingTime;
    public float targetScale = 1f;
    public float length = 0.3f;

    protected override void Update()
    {
        scalingTime = Time.time * scalingSpeed;
        transform.localScale = new Vector3(scaleAt(scalingTime, targetScale, length), scaleAt(scalingTime, targetScale, length), 0f);
    }

    /// <summary>targetScale + ping-pong(t, length).</summary>
    internal static float scaleAt(float t, float targetScale, float length)
    {
        float period = 2f * length;
        if (period <= 0) return targetScale;
        float r = Math.Clamp(t - period * MathF.Floor(t / period), 0f, period);
        return targetScale + (length - MathF.Abs(r - length));
    }
}

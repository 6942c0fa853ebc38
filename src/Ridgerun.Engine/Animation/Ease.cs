/*
 * Turns a tween's progress into an eased fraction. Evaluate clamps the progress and picks one
 * closed-form curve by enum value; the two bounce eases share OutBounce, with InBounce as its
 * mirror image. Nothing is stored between calls, so equal input gives equal output.
 */
namespace Ridgerun.Engine;

/// <summary>How a tween's progress (0..1 of its time) maps to the part of the change applied.</summary>
public enum Ease
{
    Linear,
    InSine, OutSine, InOutSine,
    InQuad, OutQuad, InOutQuad,
    InCubic, OutCubic, InOutCubic,
    InBack, OutBack, InOutBack,
    InBounce, OutBounce,
    OutElastic,
}

public static class Easing
{
    /// <summary>
    /// Sets how far the back eases swing past their ends: InBack at t = 0.5 gives 0.338 - 0.425,
    /// about -0.09, so results can also fall below 0.
    /// </summary>
    private const float C1 = 1.70158f;
    private const float C2 = C1 * 1.525f;
    /// <summary>
    /// Must stay C1 + 1, so that InBack ends on C3 - C1 = 1 and OutBack starts on 1 - C3 + C1 = 0.
    /// </summary>
    private const float C3 = C1 + 1f;

    /// <summary>The eased value of progress <paramref name="t"/> (clamped to 0..1); back and elastic eases overshoot 1 on the way.</summary>
    public static float Evaluate(Ease ease, float t)
    {
        t = Mathf.Clamp01(t);
        return ease switch
        {
            Ease.Linear => t,
            Ease.InSine => 1f - MathF.Cos(t * MathF.PI / 2f),
            Ease.OutSine => MathF.Sin(t * MathF.PI / 2f),
            Ease.InOutSine => -(MathF.Cos(MathF.PI * t) - 1f) / 2f,
            Ease.InQuad => t * t,
            Ease.OutQuad => 1f - (1f - t) * (1f - t),
            Ease.InOutQuad => t < 0.5f ? 2f * t * t : 1f - MathF.Pow(-2f * t + 2f, 2f) / 2f,
            Ease.InCubic => t * t * t,
            Ease.OutCubic => 1f - MathF.Pow(1f - t, 3f),
            Ease.InOutCubic => t < 0.5f ? 4f * t * t * t : 1f - MathF.Pow(-2f * t + 2f, 3f) / 2f,
            Ease.InBack => C3 * t * t * t - C1 * t * t,
            Ease.OutBack => 1f + C3 * MathF.Pow(t - 1f, 3f) + C1 * MathF.Pow(t - 1f, 2f),
            Ease.InOutBack => t < 0.5f
                ? MathF.Pow(2f * t, 2f) * ((C2 + 1f) * 2f * t - C2) / 2f
                : (MathF.Pow(2f * t - 2f, 2f) * ((C2 + 1f) * (t * 2f - 2f) + C2) + 2f) / 2f,
            Ease.InBounce => 1f - OutBounce(1f - t),
            Ease.OutBounce => OutBounce(t),
            Ease.OutElastic => t is 0f or 1f ? t : MathF.Pow(2f, -10f * t) * MathF.Sin((t * 10f - 0.75f) * (2f * MathF.PI / 3f)) + 1f,
            _ => t,
        };
    }

    /// <summary>
    /// Four parabolas that meet at height 1, with low points at 0, 0.75, 0.9375 and 0.984375. At t
    /// = 0.5 the second applies: t becomes -0.045 and the result is about 0.766.
    /// </summary>
    private static float OutBounce(float t)
    {
        const float n = 7.5625f, d = 2.75f;
        if (t < 1f / d) return n * t * t;
        if (t < 2f / d) { t -= 1.5f / d; return n * t * t + 0.75f; }
        if (t < 2.5f / d) { t -= 2.25f / d; return n * t * t + 0.9375f; }
        t -= 2.625f / d;
        return n * t * t + 0.984375f;
    }
}

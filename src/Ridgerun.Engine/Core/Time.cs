namespace Ridgerun.Engine;

/// <summary>Frame and fixed-step time of one engine instance.</summary>
public sealed class TimeState
{
    public float fixedDeltaTime = 0.02f;
    public float timeScale = 1f;
    /// <summary>Largest frame delta honoured; longer stalls are cut so the fixed steps catch up a bounded amount.</summary>
    public float maximumDeltaTime = 0.1f;
    public float frameDeltaTime;
    public float unscaledDeltaTime;
    public float frameTime;
    public float fixedTime;
    public float unscaledTime;
    public float realtimeSinceStartup;
    public int frameCount;
    public bool inFixedTimeStep;
    internal float accumulator;
}

/// <summary>Time as game code sees it. Inside a fixed step, time and deltaTime are the fixed-step values.</summary>
public static class Time
{
    private static TimeState S => EngineContext.Current.time;

    public static float deltaTime => S.inFixedTimeStep ? S.fixedDeltaTime : S.frameDeltaTime;
    public static float fixedDeltaTime { get => S.fixedDeltaTime; set => S.fixedDeltaTime = value; }
    public static float timeScale
    {
        get => S.timeScale;
        set => S.timeScale = value < 0 ? throw new ArgumentOutOfRangeException(nameof(value)) : value;
    }
    public static float time => S.inFixedTimeStep ? S.fixedTime : S.frameTime;
    public static float fixedTime => S.fixedTime;
    public static float unscaledTime => S.unscaledTime;
    public static float unscaledDeltaTime => S.unscaledDeltaTime;
    public static float realtimeSinceStartup => S.realtimeSinceStartup;
    public static int frameCount => S.frameCount;
    public static bool inFixedTimeStep => S.inFixedTimeStep;
}

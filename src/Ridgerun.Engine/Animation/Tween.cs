namespace Ridgerun.Engine;

/// <summary>
/// A value changed smoothly over time: made by the static methods (<see cref="Move"/>,
/// <see cref="Scale"/>, <see cref="Fade(Graphic, float, float)"/>, <see cref="Value"/>...), configured by chaining
/// (<see cref="SetEase"/>, <see cref="SetDelay"/>, <see cref="SetUpdate"/>, <see cref="OnComplete"/>),
/// run once per frame after Update. The start value is read when the tween starts (after its delay).
/// A tween whose target has been destroyed stops silently.
/// </summary>
public sealed class Tween
{
    public enum LoopType { Restart, Yoyo }

    /// <summary>The ease new tweens start with.</summary>
    public static Ease defaultEase
    {
        get => TweenRunner.Settings().defaultEase;
        set => TweenRunner.Settings().defaultEase = value;
    }

    private readonly Func<Action<float>> begin;
    private Action<float>? apply;
    internal readonly EngineObject? target;
    public readonly float duration;
    public float delay { get; private set; }
    public Ease ease { get; private set; }
    public bool unscaledTime { get; private set; }
    public object? id { get; private set; }
    private int loops = 1;
    private LoopType loopType;
    private Action? onComplete;
    private Action? onUpdate;
    private float elapsed;
    private int loopsDone;
    public bool isActive { get; private set; } = true;
    public bool isComplete { get; private set; }

    private Tween(EngineObject? target, float duration, Func<Action<float>> begin)
    {
        this.target = target;
        this.duration = MathF.Max(0f, duration);
        this.begin = begin;
        ease = defaultEase;
        TweenRunner.Add(this);
    }

    public Tween SetEase(Ease e) { ease = e; return this; }
    public Tween SetDelay(float seconds) { delay = MathF.Max(0, seconds); return this; }
    /// <summary>True runs on unscaled time (goes on while the game is paused).</summary>
    public Tween SetUpdate(bool useUnscaledTime) { unscaledTime = useUnscaledTime; return this; }
    public Tween SetId(object tag) { id = tag; return this; }
    /// <summary>Plays <paramref name="count"/> times (-1 for ever), restarting or going back and forth.</summary>
    public Tween SetLoops(int count, LoopType type = LoopType.Restart) { loops = count == 0 ? 1 : count; loopType = type; return this; }
    public Tween OnComplete(Action action) { onComplete += action; return this; }
    public Tween OnUpdate(Action action) { onUpdate += action; return this; }

    /// <summary>Stops the tween where it is; with <paramref name="complete"/> it first jumps to the end and calls OnComplete.</summary>
    public void Kill(bool complete = false)
    {
        if (!isActive) return;
        if (complete) { Complete(); return; }
        isActive = false;
    }

    /// <summary>Jumps to the end value and finishes.</summary>
    public void Complete()
    {
        if (!isActive) return;
        apply ??= begin();
        bool backwards = loopType == LoopType.Yoyo && loops > 0 && loops % 2 == 0;
        apply(backwards ? 0f : 1f);
        Finish();
    }

    /// <summary>A wait for a routine: yield it to resume when the tween is over.</summary>
    public WaitWhile WaitForCompletion() => new(() => isActive);

    private void Finish()
    {
        isActive = false;
        isComplete = true;
        var done = onComplete;
        onComplete = null;
        done?.Invoke();
    }

    /// <summary>One frame; false once the tween is over.</summary>
    internal bool Step(float scaledDt, float unscaledDt)
    {
        if (!isActive) return false;
        if (target is not null && !target) { isActive = false; return false; }
        float dt = unscaledTime ? unscaledDt : scaledDt;
        if (delay > 0)
        {
            delay -= dt;
            if (delay > 0) return true;
            dt = -delay;
            delay = 0;
        }
        var run = apply ??= begin();
        elapsed += dt;
        while (true)
        {
            float t = duration <= 0 ? 1f : MathF.Min(1f, elapsed / duration);
            bool backwards = loopType == LoopType.Yoyo && loopsDone % 2 == 1;
            float eased = Easing.Evaluate(ease, backwards ? 1f - t : t);
            run(eased);
            onUpdate?.Invoke();
            if (t < 1f) return true;
            loopsDone++;
            if (loops > 0 && loopsDone >= loops || duration <= 0)
            {
                Finish();
                return false;
            }
            elapsed -= MathF.Max(duration, 1e-6f);
            if (elapsed <= 0) return true;
        }
    }

    // ---- makers

    private static Tween Make<T>(EngineObject? target, float duration, Func<T> get, Action<T> set, Func<T, T, float, T> lerp, T to) =>
        new(target, duration, () =>
        {
            var from = get();
            return e => set(lerp(from, to, e));
        });

    private static Vector3 Lerp3(Vector3 a, Vector3 b, float t) => a + (b - a) * t;
    private static Vector2 Lerp2(Vector2 a, Vector2 b, float t) => a + (b - a) * t;
    private static float Lerp1(float a, float b, float t) => a + (b - a) * t;
    private static Color LerpC(Color a, Color b, float t) => new(a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t, a.a + (b.a - a.a) * t);

    /// <summary>World position (screen pixels for UI objects).</summary>
    public static Tween Move(Transform t, Vector3 to, float duration) => Make(t, duration, () => t.position, v => t.position = v, Lerp3, to);
    public static Tween LocalMove(Transform t, Vector3 to, float duration) => Make(t, duration, () => t.localPosition, v => t.localPosition = v, Lerp3, to);
    public static Tween AnchorPos(RectTransform t, Vector2 to, float duration) => Make(t, duration, () => t.anchoredPosition, v => t.anchoredPosition = v, Lerp2, to);
    public static Tween Scale(Transform t, Vector3 to, float duration) => Make(t, duration, () => t.localScale, v => t.localScale = v, Lerp3, to);
    public static Tween Scale(Transform t, float to, float duration) => Scale(t, new Vector3(to, to, 1f), duration);
    public static Tween Rotate(Transform t, float toDegrees, float duration) => Make(t, duration, () => t.localRotation, v => t.localRotation = v, Lerp1, toDegrees);
    public static Tween Fade(Graphic g, float toAlpha, float duration) => Make(g, duration, () => g.color.a, v => g.color = g.color with { a = v }, Lerp1, toAlpha);
    public static Tween Fade(CanvasGroup g, float toAlpha, float duration) => Make(g, duration, () => g.alpha, v => g.alpha = v, Lerp1, toAlpha);
    public static Tween Color(Graphic g, Color to, float duration) => Make(g, duration, () => g.color, v => g.color = v, LerpC, to);
    /// <summary>A plain number from <paramref name="from"/> to <paramref name="to"/>, handed to <paramref name="setter"/> each frame.</summary>
    public static Tween Value(float from, float to, float duration, Action<float> setter, EngineObject? owner = null) =>
        new(owner, duration, () => e => setter(from + (to - from) * e));

    /// <summary>Kills every tween of the target (or with that id); returns how many.</summary>
    public static int Kill(object targetOrId, bool complete = false) => TweenRunner.Kill(targetOrId, complete);
    public static int KillAll(bool complete = false) => TweenRunner.KillAll(complete);
    public static int playingCount => TweenRunner.Count();
}

/// <summary>Runs the tweens of one engine context, on a hidden object kept across scene loads.</summary>
internal sealed class TweenRunner : Behaviour
{
    internal sealed class State
    {
        internal readonly List<Tween> tweens = new();
        internal Ease defaultEase = Ease.OutQuad;
        internal TweenRunner? runner;
    }

    internal static State Settings()
    {
        var ctx = EngineContext.Current;
        var s = ctx.GetService<State>();
        if (s is null) { s = new State(); ctx.SetService(s); }
        return s;
    }

    internal static void Add(Tween t)
    {
        var s = Settings();
        s.tweens.Add(t);
        if (!s.runner)
        {
            var go = new GameObject("Tweens");
            DontDestroyOnLoad(go);
            s.runner = go.AddComponent<TweenRunner>();
        }
    }

    internal static int Kill(object key, bool complete)
    {
        int n = 0;
        foreach (var t in Settings().tweens.ToArray())
        {
            if (!t.isActive) continue;
            if (!ReferenceEquals(t.target, key) && !Equals(t.id, key)
                && !(key is GameObject go && t.target is Component c && c && c.gameObject == go)) continue;
            t.Kill(complete);
            n++;
        }
        return n;
    }

    internal static int KillAll(bool complete)
    {
        int n = 0;
        foreach (var t in Settings().tweens.ToArray())
            if (t.isActive) { t.Kill(complete); n++; }
        return n;
    }

    internal static int Count() => Settings().tweens.Count(t => t.isActive);

    protected override void Update()
    {
        var s = Settings();
        float dt = Time.deltaTime, udt = Time.unscaledDeltaTime;
        foreach (var t in s.tweens.ToArray())
        {
            try { t.Step(dt, udt); }
            catch (Exception e) { EngineContext.Current.ReportException(e, this); t.Kill(); }
        }
        s.tweens.RemoveAll(static t => !t.isActive);
    }
}

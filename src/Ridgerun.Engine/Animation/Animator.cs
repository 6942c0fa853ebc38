/*
 * Runs a small state machine over a controller that it only reads, keeping parameter values,
 * current state and play head per animator. Enabling, or swapping the controller while active,
 * goes through Restart into Enter; after that LateUpdate calls Advance, which tries transitions,
 * moves the play head, fires events and then samples the pose. Event handlers run in the middle of
 * this and may change state or disable the animator, so the code checks both again before it
 * samples.
 */
using System.Reflection;

namespace Ridgerun.Engine;

/// <summary>
/// Plays the states of an <see cref="AnimatorController"/> on its object: bool parameters pick
/// the state, the state's clip is sampled every frame after Update (in LateUpdate), and the clip's
/// events are raised as the play head passes them — to <see cref="animationEvent"/> listeners and
/// to methods of that name on the object's behaviours. Enabling the animator starts it afresh:
/// parameters at their defaults, the default state at its beginning.
/// </summary>
public sealed class Animator : Behaviour
{
    public enum UpdateMode { Normal, UnscaledTime }

    private AnimatorController? controller;
    public UpdateMode updateMode = UpdateMode.Normal;
    public float speed = 1f;
    private readonly Dictionary<string, bool> values = new(StringComparer.Ordinal);
    /// <summary>
    /// Parameter names already warned about; a restart does not clear it, so each name is logged
    /// once per animator.
    /// </summary>
    private readonly HashSet<string> warned = new(StringComparer.Ordinal);
    private AnimatorState? state;
    private float stateTime;
    /// <summary>
    /// Set when a non-looping clip first reaches its end, so that exit transitions are looked up
    /// once per entry into a state.
    /// </summary>
    private bool clipEnded;

    /// <summary>Raised for every clip event, before the named methods are called.</summary>
    public event Action<AnimationEvent>? animationEvent;

    public AnimatorController? runtimeAnimatorController
    {
        get => controller;
        set
        {
            controller = value;
            // An inactive animator only stores the controller; OnEnable starts it later.
            if (isActiveAndEnabled) Restart();
        }
    }

    public string? currentStateName => state?.name;
    public bool IsInState(string name) => state?.name == name;

    /// <summary>Time in the current state over its clip length (0 for an empty clip).</summary>
    public float normalizedTime => state?.clip is { length: > 0 } c ? stateTime / c.length : 0f;

    public void SetBool(string name, bool value)
    {
        // With no controller any name is accepted, but the next Restart discards the value.
        if (controller is not null && !controller.parameters.ContainsKey(name))
        {
            if (warned.Add(name)) Debug.LogWarning($"Animator on '{gameObject.name}' has no parameter '{name}'");
            return;
        }
        values[name] = value;
    }

    /// <summary>Sets a trigger parameter; it stays set until a transition consumes it.</summary>
    public void SetTrigger(string name) => SetBool(name, true);
    public void ResetTrigger(string name) => SetBool(name, false);

    /// <summary>
    /// A stored value wins, then the controller's default; an unknown name reads as false.
    /// </summary>
    public bool GetBool(string name) =>
        values.TryGetValue(name, out var v) ? v : controller is not null && controller.parameters.TryGetValue(name, out var d) && d;

    /// <summary>Jumps to a state at its beginning.</summary>
    public void Play(string stateName)
    {
        if (controller is null || !controller.states.TryGetValue(stateName, out var s)) return;
        // Playing the current state rewinds it and fires its events at time 0 again.
        Enter(s);
    }

    protected override void OnEnable() => Restart();

    private void Restart()
    {
        values.Clear();
        if (controller is null) { state = null; return; }
        foreach (var (k, v) in controller.parameters) values[k] = v;
        state = null;
        if (controller.defaultState is { } d && controller.states.TryGetValue(d, out var s)) Enter(s);
    }

    protected override void LateUpdate()
    {
        float dt = (updateMode == UpdateMode.UnscaledTime ? Time.unscaledDeltaTime : Time.deltaTime) * speed;
        Advance(dt);
    }

    /// <summary>Takes a transition whose condition holds, moves the play head, raises the events passed and samples the clip.</summary>
    internal void Advance(float dt)
    {
        if (controller is null || state is null) return;
        // At most one parameter transition is taken per call, and the state entered receives this
        // frame's dt.
        TakeTransition();
        if (state is null) return;
        var clip = state.clip;
        if (clip is null) return;
        float before = stateTime;
        float after = before + dt * state.speed;
        if (clip.loop && clip.length > 0)
        {
            // With length 1, before 0.9 and after 1.2, this fires events in (0.9, 1], wraps to
            // 0.2, fires those at 0, and the call below covers (0, 0.2]. A play head exactly at
            // the length wraps on the next advance.
            while (after > clip.length)
            {
                FireBetween(clip, before, clip.length);
                after -= clip.length;
                before = 0;
                FireAt(clip, 0f);
            }
            FireBetween(clip, before, after);
            stateTime = after;
        }
        else
        {
            // The clamp holds a finished clip at its last pose, which is sampled again each frame
            // without repeating events.
            after = MathF.Min(after, clip.length);
            if (after > before) FireBetween(clip, before, after);
            stateTime = after;
        }
        // A handler may have disabled the animator or entered a state with another clip; the old
        // clip must not overwrite that pose.
        if (!isActiveAndEnabled || state?.clip != clip) return;
        clip.Sample(transform, stateTime);
        if (!clip.loop && stateTime >= clip.length && !clipEnded)
        {
            // Set before Enter, which clears it for the next state; set afterwards, it would keep
            // that state's own end from being noticed.
            clipEnded = true;
            foreach (var t in controller.transitions)
                if (t.atClipEnd && t.from == state.name && controller.states.TryGetValue(t.to, out var next)) { Enter(next); break; }
        }
    }

    private void TakeTransition()
    {
        // List order is priority: the first transition that passes every check wins.
        foreach (var t in controller!.transitions)
        {
            if (t.atClipEnd || t.parameter is null) continue;
            // Keeps a from-any transition from restarting its own target every frame while its
            // bool stays true.
            if (t.to == state!.name) continue;
            if (t.from is not null && t.from != state.name) continue;
            if (GetBool(t.parameter) != t.value) continue;
            if (!controller.states.TryGetValue(t.to, out var next)) continue;
            // Cleared before Enter, so a trigger set again by an event handler during entry is
            // kept.
            if (controller.triggers.Contains(t.parameter)) values[t.parameter] = false;
            Enter(next);
            return;
        }
    }

    private void Enter(AnimatorState s)
    {
        state = s;
        stateTime = 0f;
        clipEnded = false;
        if (s.clip is null) return;
        // Events at time 0 need this call because FireBetween leaves out the start of its range.
        FireAt(s.clip, 0f);
        // Shows the first pose at once, unless a handler has moved to another state or disabled
        // the animator.
        if (state == s && isActiveAndEnabled) s.clip.Sample(transform, 0f);
    }

    private void FireAt(AnimationClip clip, float time)
    {
        foreach (var e in clip.events.ToArray())
            if (e.time <= time + 1e-6f && e.time >= time - 1e-6f) Fire(clip, e);
    }

    /// <summary>
    /// The range excludes its start and includes its end, so an event on the boundary of two frames
    /// fires once: at 0.1 it belongs to 0 to 0.1, not to 0.1 to 0.2. The array copy lets handlers
    /// add events meanwhile.
    /// </summary>
    private void FireBetween(AnimationClip clip, float after, float upTo)
    {
        foreach (var e in clip.events.ToArray())
            if (e.time > after + 1e-6f && e.time <= upTo + 1e-6f) Fire(clip, e);
    }

    private void Fire(AnimationClip clip, AnimationEvent e)
    {
        e.clip = clip;
        if (animationEvent is { } listeners)
        {
            foreach (var l in listeners.GetInvocationList().Cast<Action<AnimationEvent>>())
            {
                // Listeners are called one by one so that an exception in one is reported and the
                // rest still run.
                try { l(e); }
                catch (Exception ex) { EngineContext.Current.ReportException(ex, this); }
            }
        }
        if (e.functionName.Length == 0) return;
        // Iterates over a copy because a called method may add or remove components; those
        // destroyed on the way are skipped.
        foreach (var c in gameObject.components.ToArray())
        {
            if (c is not Behaviour b || b == this || b.isDestroyed) continue;
            var m = Receiver(b.GetType(), e.functionName);
            if (m is null) continue;
            var p = m.GetParameters();
            // The parameter's type picks which field of the event is passed; an AnimationEvent
            // parameter gets the whole event.
            object?[]? args = p.Length == 0 ? null : [p[0].ParameterType switch
            {
                var t when t == typeof(string) => e.stringParameter,
                var t when t == typeof(float) => e.floatParameter,
                var t when t == typeof(int) => e.intParameter,
                _ => e,
            }];
            // Reflection wraps what the method throws, so the inner exception is the one reported.
            try { m.Invoke(b, args); }
            catch (TargetInvocationException ex) { EngineContext.Current.ReportException(ex.InnerException ?? ex, b); }
        }
    }

    /// <summary>
    /// Shared by all animators; a null result is cached too, so a type without the method is
    /// searched only once.
    /// </summary>
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<(Type, string), MethodInfo?> receivers = new();

    /// <summary>
    /// Accepts no parameter or one of the four types Fire can supply. Among suitable overloads the
    /// first one reflection lists is used, and private methods of a base class are not found.
    /// </summary>
    private static MethodInfo? Receiver(Type type, string name) => receivers.GetOrAdd((type, name), static key =>
    {
        foreach (var m in key.Item1.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
        {
            if (m.Name != key.Item2 || m.IsGenericMethodDefinition) continue;
            var p = m.GetParameters();
            if (p.Length == 0) return m;
            if (p.Length == 1 && (p[0].ParameterType == typeof(string) || p[0].ParameterType == typeof(float)
                || p[0].ParameterType == typeof(int) || p[0].ParameterType == typeof(AnimationEvent))) return m;
        }
        return null;
    });
}

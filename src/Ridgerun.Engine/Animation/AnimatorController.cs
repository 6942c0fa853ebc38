namespace Ridgerun.Engine;

/// <summary>A state of an animator: the clip it plays.</summary>
public sealed class AnimatorState
{
    public readonly string name;
    public readonly AnimationClip? clip;
    public float speed = 1f;

    internal AnimatorState(string name, AnimationClip? clip)
    {
        this.name = name;
        this.clip = clip;
    }
}

/// <summary>
/// A move from one state (or any state) to another, taken at once when a bool parameter has the
/// given value, or, for an exit-time move, when the state's clip has played to its end.
/// </summary>
public sealed record AnimatorTransition(string? from, string to, string? parameter, bool value, bool atClipEnd);

/// <summary>States with clips, bool parameters with defaults, and the transitions between states; shared by any number of animators.</summary>
public sealed class AnimatorController
{
    internal readonly Dictionary<string, AnimatorState> states = new(StringComparer.Ordinal);
    internal readonly List<AnimatorTransition> transitions = new();
    internal readonly Dictionary<string, bool> parameters = new(StringComparer.Ordinal);
    internal readonly HashSet<string> triggers = new(StringComparer.Ordinal);
    public string? defaultState;

    public AnimatorState AddState(string name, AnimationClip? clip)
    {
        var s = new AnimatorState(name, clip);
        states[name] = s;
        defaultState ??= name;
        return s;
    }

    public AnimatorController AddParameter(string name, bool defaultValue = false)
    {
        parameters[name] = defaultValue;
        return this;
    }

    /// <summary>A trigger: a bool that turns itself off again when a transition it allowed is taken.</summary>
    public AnimatorController AddTrigger(string name)
    {
        parameters[name] = false;
        triggers.Add(name);
        return this;
    }

    /// <summary>From <paramref name="from"/> (null: from any other state) to <paramref name="to"/> when the parameter equals the value.</summary>
    public AnimatorController AddTransition(string? from, string to, string parameter, bool value)
    {
        if (!parameters.ContainsKey(parameter)) parameters[parameter] = false;
        transitions.Add(new AnimatorTransition(from, to, parameter, value, false));
        return this;
    }

    /// <summary>From <paramref name="from"/> to <paramref name="to"/> once the clip of <paramref name="from"/> has ended.</summary>
    public AnimatorController AddExitTransition(string from, string to)
    {
        transitions.Add(new AnimatorTransition(from, to, null, false, true));
        return this;
    }
}

namespace Ridgerun.Engine;

/// <summary>A key of a curve: a value at a time, with the slopes going in and out.</summary>
public readonly record struct Keyframe(float time, float value, float inTangent = 0f, float outTangent = 0f);

/// <summary>A value over time through keys, as a cubic Hermite spline (flat slopes ease in and out of each key).</summary>
public sealed class AnimationCurve
{
    public readonly Keyframe[] keys;

    public AnimationCurve(params Keyframe[] keys)
    {
        if (keys.Length == 0) throw new ArgumentException("a curve needs a key", nameof(keys));
        this.keys = keys.OrderBy(k => k.time).ToArray();
    }

    public float length => keys[^1].time;

    public static AnimationCurve Constant(float value) => new(new Keyframe(0, value));

    /// <summary>Straight segments through the points (time, value, time, value...).</summary>
    public static AnimationCurve Linear(params float[] timesAndValues)
    {
        if (timesAndValues.Length < 2 || timesAndValues.Length % 2 != 0) throw new ArgumentException("pairs of time and value", nameof(timesAndValues));
        int n = timesAndValues.Length / 2;
        var keys = new Keyframe[n];
        for (int i = 0; i < n; i++)
        {
            float t = timesAndValues[i * 2], v = timesAndValues[i * 2 + 1];
            float inT = i > 0 ? Slope(timesAndValues, i - 1, i) : 0;
            float outT = i + 1 < n ? Slope(timesAndValues, i, i + 1) : 0;
            keys[i] = new Keyframe(t, v, inT, outT);
        }
        return new AnimationCurve(keys);
    }

    private static float Slope(float[] tv, int a, int b)
    {
        float dt = tv[b * 2] - tv[a * 2];
        return dt <= 0 ? 0 : (tv[b * 2 + 1] - tv[a * 2 + 1]) / dt;
    }

    /// <summary>Smooth curve through the points with flat slopes at each key.</summary>
    public static AnimationCurve Smooth(params float[] timesAndValues)
    {
        var keys = new Keyframe[timesAndValues.Length / 2];
        for (int i = 0; i < keys.Length; i++) keys[i] = new Keyframe(timesAndValues[i * 2], timesAndValues[i * 2 + 1]);
        return new AnimationCurve(keys);
    }

    public float Evaluate(float time)
    {
        if (time <= keys[0].time) return keys[0].value;
        if (time >= keys[^1].time) return keys[^1].value;
        int i = 0;
        while (i + 1 < keys.Length && keys[i + 1].time < time) i++;
        var a = keys[i];
        var b = keys[i + 1];
        float dt = b.time - a.time;
        if (dt <= 0) return b.value;
        float t = (time - a.time) / dt, t2 = t * t, t3 = t2 * t;
        return (2 * t3 - 3 * t2 + 1) * a.value + (t3 - 2 * t2 + t) * dt * a.outTangent
             + (-2 * t3 + 3 * t2) * b.value + (t3 - t2) * dt * b.inTangent;
    }
}

/// <summary>What a clip's curve drives on its target object.</summary>
public enum AnimatedProperty
{
    /// <summary>Uniform x and y scale.</summary>
    LocalScale, LocalScaleX, LocalScaleY, LocalPositionX, LocalPositionY,
    AnchoredPositionX, AnchoredPositionY, Rotation,
    /// <summary>The alpha of the object's canvas group.</summary>
    CanvasGroupAlpha,
    /// <summary>Above 0.5 the object's canvas group is interactable and blocks raycasts; below, neither.</summary>
    CanvasGroupInteractable,
    /// <summary>The alpha of the object's graphic colour.</summary>
    GraphicAlpha,
    /// <summary>Above 0.5 the object is active.</summary>
    Active,
}

/// <summary>A named call made when a clip's play head passes its time.</summary>
public sealed class AnimationEvent
{
    public float time;
    public string functionName = "";
    public string? stringParameter;
    public float floatParameter;
    public int intParameter;
    /// <summary>The clip the event belongs to (set when it fires).</summary>
    public AnimationClip? clip;
}

/// <summary>Curves over time for objects below an animator (by child path, "" for its own object), and events.</summary>
public sealed class AnimationClip
{
    public string name;
    public float length;
    public bool loop;
    internal readonly List<(string path, AnimatedProperty property, AnimationCurve curve)> curves = new();
    public readonly List<AnimationEvent> events = new();

    public AnimationClip(string name, float length = 0f, bool loop = false)
    {
        this.name = name;
        this.length = length;
        this.loop = loop;
    }

    public AnimationClip SetCurve(string path, AnimatedProperty property, AnimationCurve curve)
    {
        curves.Add((path, property, curve));
        length = MathF.Max(length, curve.length);
        return this;
    }

    public AnimationClip AddEvent(float time, string functionName, string? stringParameter = null)
    {
        events.Add(new AnimationEvent { time = time, functionName = functionName, stringParameter = stringParameter, clip = this });
        events.Sort(static (a, b) => a.time.CompareTo(b.time));
        return this;
    }

    /// <summary>Applies every curve at the time to the objects under <paramref name="root"/>.</summary>
    internal void Sample(Transform root, float time)
    {
        foreach (var (path, property, curve) in curves)
        {
            var t = path.Length == 0 ? root : root.Find(path);
            if (t is null) continue;
            Apply(t, property, curve.Evaluate(time));
        }
    }

    private static void Apply(Transform t, AnimatedProperty p, float v)
    {
        switch (p)
        {
            case AnimatedProperty.LocalScale: t.localScale = new Vector3(v, v, t.localScale.Z); break;
            case AnimatedProperty.LocalScaleX: t.localScale = t.localScale with { X = v }; break;
            case AnimatedProperty.LocalScaleY: t.localScale = t.localScale with { Y = v }; break;
            case AnimatedProperty.LocalPositionX: t.localPosition = t.localPosition with { X = v }; break;
            case AnimatedProperty.LocalPositionY: t.localPosition = t.localPosition with { Y = v }; break;
            case AnimatedProperty.AnchoredPositionX when t is RectTransform rt: rt.anchoredPosition = rt.anchoredPosition with { X = v }; break;
            case AnimatedProperty.AnchoredPositionY when t is RectTransform rt: rt.anchoredPosition = rt.anchoredPosition with { Y = v }; break;
            case AnimatedProperty.Rotation: t.localRotation = v; break;
            case AnimatedProperty.CanvasGroupAlpha when t.gameObject.GetComponent<CanvasGroup>() is { } g: g.alpha = v; break;
            case AnimatedProperty.CanvasGroupInteractable when t.gameObject.GetComponent<CanvasGroup>() is { } g:
                g.interactable = v > 0.5f;
                g.blocksRaycasts = v > 0.5f;
                break;
            case AnimatedProperty.GraphicAlpha when t.gameObject.GetComponent<Graphic>() is { } gr: gr.color = gr.color with { a = v }; break;
            case AnimatedProperty.Active: t.gameObject.SetActive(v > 0.5f); break;
        }
    }
}

namespace Ridgerun.Engine;

/// <summary>
/// Base of everything that lives in a scene. A destroyed object converts to false, so
/// "if (obj)" reads as "still alive".
/// </summary>
public abstract class EngineObject
{
    public virtual string name { get; set; } = "";
    internal bool isDestroyed;
    internal bool destroyQueued;

    public static implicit operator bool(EngineObject? o) => o is not null && !o.isDestroyed;

    /// <summary>Destroys the object (a component, or a whole object with its children) at the end of the current phase, or after <paramref name="delay"/> seconds of game time.</summary>
    public static void Destroy(EngineObject? obj, float delay = 0f)
    {
        if (obj is null || obj.isDestroyed) return;
        EngineContext.Current.lifecycle.QueueDestroy(obj, delay);
    }

    /// <summary>Destroys at once, running OnDisable and OnDestroy now.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (obj is null || obj.isDestroyed) return;
        EngineContext.Current.lifecycle.DestroyNow(obj);
    }

    public static GameObject Instantiate(GameObject original) => Instantiate(original, null);

    public static GameObject Instantiate(GameObject original, Transform? parent, bool worldPositionStays = false) =>
        EngineContext.Current.resources.Instantiate(original, parent, null, null, worldPositionStays);

    public static GameObject Instantiate(GameObject original, Vector3 position, float rotationZ, Transform? parent = null) =>
        EngineContext.Current.resources.Instantiate(original, parent, position, rotationZ, true);

    /// <summary>Instantiates the template and returns the component of type T on its root.</summary>
    public static T Instantiate<T>(T original, Transform? parent = null) where T : Component
    {
        var go = Instantiate(original.gameObject, parent);
        return go.GetComponent<T>() ?? throw new InvalidOperationException($"template lost its {typeof(T).Name}");
    }

    /// <summary>Keeps a root object alive across scene loads.</summary>
    public static void DontDestroyOnLoad(EngineObject target)
    {
        var go = target switch { GameObject g => g, Component c => c.gameObject, _ => null };
        if (go is null) return;
        EngineContext.Current.scenes.MoveToPersistent(go.transform.root.gameObject);
    }

    /// <summary>First live component of type T in the active scene (and the persistent objects), active ones only unless asked.</summary>
    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class =>
        EngineContext.Current.scenes.AllRoots().Select(r => r.GetComponentInChildren<T>(includeInactive)).FirstOrDefault(c => c is not null);

    public static List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class =>
        EngineContext.Current.scenes.AllRoots().SelectMany(r => r.GetComponentsInChildren<T>(includeInactive)).ToList();

    public override string ToString() => $"{name} ({GetType().Name})";
}

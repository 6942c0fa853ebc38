/*
 * Holds a scene object's own state and its component list, and offers searches through the tree of
 * transforms. Constructors build the transform first and then register the object with the current
 * engine's Lifecycle, so an engine must be bound to the thread. Adding a component or flipping the
 * active flag only records the change here; Lifecycle works out the resulting activity and runs
 * the callbacks, often before the call returns. Component searches skip destroyed components, and
 * child searches walk depth first.
 */
namespace Ridgerun.Engine;

/// <summary>A scene object: a name, tag, layer, active flag, a transform with ordered children and components.</summary>
public sealed class GameObject : EngineObject
{
    public const string Untagged = "Untagged";

    private string objName;
    public override string name { get => objName; set => objName = value ?? ""; }
    public string tag = Untagged;
    public int layer;
    public Transform transform { get; private set; }

    /// <summary>
    /// The transform comes first, then the others in the order they were added, which is also the
    /// order searches return them.
    /// </summary>
    internal readonly List<Component> components = new();
    internal bool activeSelfFlag = true;
    /// <summary>
    /// Written by Lifecycle: true only when this object and its ancestors are switched on and its
    /// root belongs to a scene.
    /// </summary>
    internal bool activeInHierarchyFlag;
    /// <summary>
    /// Null for templates and for objects made while there was no scene to build into.
    /// </summary>
    internal Scene? sceneRef;
    /// <summary>Set on template roots: building it again makes a fresh instance.</summary>
    internal Func<GameObject>? templateBuilder;
    internal bool isTemplate;

    public GameObject(string name = "GameObject") : this(name, false) { }

    /// <summary>Makes an object with a <see cref="RectTransform"/>, for UI.</summary>
    public static GameObject CreateUI(string name, Transform? parent = null)
    {
        var go = new GameObject(name, true);
        if (parent is not null) go.transform.SetParent(parent, false);
        return go;
    }

    public GameObject(string name, Transform? parent) : this(name, false)
    {
        // The object has already been registered as a root by the chained constructor, so this
        // call moves it from there.
        if (parent is not null) transform.SetParent(parent, false);
    }

    private GameObject(string name, bool rect)
    {
        objName = name;
        transform = rect ? new RectTransform() : new Transform();
        transform.gameObject = this;
        components.Add(transform);
        EngineContext.Current.lifecycle.RegisterNewRoot(this);
    }

    public bool activeSelf => activeSelfFlag;
    public bool activeInHierarchy => activeInHierarchyFlag;
    public Scene? scene => sceneRef;

    public void SetActive(bool value)
    {
        // Setting the same value returns early, so callbacks fire only on a real change. Under an
        // inactive parent the flag is stored but no callback runs until the parent is switched on.
        if (activeSelfFlag == value || isDestroyed) return;
        activeSelfFlag = value;
        EngineContext.Current.lifecycle.RefreshActive(this);
    }

    public bool CompareTag(string t) => tag == t;

    /// <summary>
    /// On an active object outside a build batch, Awake and OnEnable run before this returns, so
    /// fields the caller sets on the result come too late for them.
    /// </summary>
    public T AddComponent<T>() where T : Component, new()
    {
        if (typeof(T) == typeof(Transform) || typeof(T) == typeof(RectTransform))
            throw new InvalidOperationException("an object has exactly one transform");
        var c = new T();
        AttachComponent(c);
        return c;
    }

    internal void AttachComponent(Component c)
    {
        // The owner and name must be set before ComponentAdded, which may run Awake at once.
        c.gameObject = this;
        c.name = objName;
        components.Add(c);
        EngineContext.Current.lifecycle.ComponentAdded(c);
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.isDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        // The result is null when this returns false, despite the non-nullable out type.
        component = GetComponent<T>()!;
        return component is not null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in components)
            if (c is T t && !c.isDestroyed) list.Add(t);
        return list.ToArray();
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // An inactive object hides its whole subtree. Templates are exempt because their hierarchy
        // flag is false, and without this they could not be searched at all.
        if (!includeInactive && !activeInHierarchyFlag && !isTemplate) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in transform.children)
        {
            var found = child.gameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !activeInHierarchyFlag && !isTemplate) return;
        foreach (var c in components)
            if (c is T t && !c.isDestroyed) list.Add(t);
        foreach (var child in transform.children) child.gameObject.CollectInChildren(list, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        // The search starts at this object itself and ignores active flags.
        for (var t = transform; t is not null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>Finds an active root object by name in the loaded scenes.</summary>
    public static GameObject? Find(string name)
    {
        // Children are searched too: a match deep inside one root is returned before the next root
        // is looked at.
        foreach (var root in EngineContext.Current.scenes.AllRoots())
        {
            var hit = FindByName(root, name);
            if (hit is not null) return hit;
        }
        return null;
    }

    private static GameObject? FindByName(GameObject go, string name)
    {
        // Stops the whole branch, since nothing below an inactive object can be active.
        if (!go.activeInHierarchyFlag) return null;
        if (go.objName == name) return go;
        foreach (var c in go.transform.children)
        {
            var hit = FindByName(c.gameObject, name);
            if (hit is not null) return hit;
        }
        return null;
    }

    /// <summary>
    /// Collects every match first and then takes the first one, or null if there is none.
    /// </summary>
    public static GameObject? FindWithTag(string tag) => FindGameObjectsWithTag(tag).FirstOrDefault();

    public static GameObject[] FindGameObjectsWithTag(string tag)
    {
        var list = new List<GameObject>();
        foreach (var root in EngineContext.Current.scenes.AllRoots()) CollectTagged(root, tag, list);
        return list.ToArray();
    }

    private static void CollectTagged(GameObject go, string tag, List<GameObject> list)
    {
        if (!go.activeInHierarchyFlag) return;
        if (go.tag == tag) list.Add(go);
        foreach (var c in go.transform.children) CollectTagged(c.gameObject, tag, list);
    }

    public override string ToString() => objName;
}

namespace Ridgerun.Engine;

/// <summary>
/// Templates and assets by resource path ("Cars/car_3", "Sprites/UI/Flags/c_flags"). A template is
/// a builder function; loading it gives an inactive template object whose components can be read,
/// and instantiating it builds a fresh copy. A path with nothing behind it yields null.
/// </summary>
public static class Resources
{
    private static ResourceRegistry R => EngineContext.Current.resources;

    public static void RegisterTemplate(string path, Func<GameObject> builder) => R.RegisterTemplate(path, builder);
    public static void RegisterAsset<T>(string path, Func<T> factory) where T : class => R.RegisterAsset(path, factory);

    /// <summary>The template object at the path, or null.</summary>
    public static GameObject? Load(string path) => R.LoadTemplate(path);

    /// <summary>A template (as GameObject or a component on its root) or an asset of type T, or null.</summary>
    public static T? Load<T>(string path) where T : class => R.Load<T>(path);

    /// <summary>Every asset of type T at the path: a sprite sheet's sprites, say.</summary>
    public static T[] LoadAll<T>(string path) where T : class => R.LoadAll<T>(path);

    public static bool Exists(string path) => R.Exists(path);

    /// <summary>Makes a template object from a builder without registering a path (for templates a scene holds).</summary>
    public static GameObject MakeTemplate(Func<GameObject> builder) => R.BuildTemplate(builder);
}

internal sealed class ResourceRegistry
{
    private readonly EngineContext ctx;
    private readonly Dictionary<string, Func<GameObject>> templates = new(StringComparer.Ordinal);
    private readonly Dictionary<string, GameObject> templateCache = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Func<object>> assets = new(StringComparer.Ordinal);
    private readonly Dictionary<string, object> assetCache = new(StringComparer.Ordinal);

    internal ResourceRegistry(EngineContext ctx) => this.ctx = ctx;

    internal void RegisterTemplate(string path, Func<GameObject> builder)
    {
        templates[path] = builder;
        templateCache.Remove(path);
    }

    internal void RegisterAsset<T>(string path, Func<T> factory) where T : class
    {
        assets[path] = factory;
        // A cached template may have been built over the asset loaded until now (a backdrop over
        // its pictures, say): it would keep that copy alive beside the new one, so cached templates
        // are built again, over the new assets, when next loaded.
        if (assetCache.Remove(path)) templateCache.Clear();
    }

    internal bool Exists(string path) => templates.ContainsKey(path) || assets.ContainsKey(path);

    internal GameObject? LoadTemplate(string path)
    {
        if (templateCache.TryGetValue(path, out var t)) return t;
        if (!templates.TryGetValue(path, out var builder)) return null;
        var go = BuildTemplate(builder);
        templateCache[path] = go;
        return go;
    }

    internal GameObject BuildTemplate(Func<GameObject> builder)
    {
        ctx.templateScope++;
        GameObject go;
        try { go = builder(); }
        finally { ctx.templateScope--; }
        go.templateBuilder = builder;
        return go;
    }

    internal T? Load<T>(string path) where T : class
    {
        if (typeof(T) == typeof(GameObject)) return LoadTemplate(path) as T;
        if (typeof(Component).IsAssignableFrom(typeof(T)))
            return LoadTemplate(path)?.GetComponent<T>();
        return LoadAsset(path) as T;
    }

    private object? LoadAsset(string path)
    {
        if (assetCache.TryGetValue(path, out var a)) return a;
        if (!assets.TryGetValue(path, out var f)) return null;
        var made = f();
        assetCache[path] = made;
        return made;
    }

    internal T[] LoadAll<T>(string path) where T : class
    {
        var a = LoadAsset(path);
        return a switch
        {
            T[] arr => arr,
            IEnumerable<T> seq => seq.ToArray(),
            T one => [one],
            _ => [],
        };
    }

    /// <summary>Builds a fresh copy of a template into the active scene.</summary>
    internal GameObject Instantiate(GameObject original, Transform? parent, Vector3? position, float? rotationZ, bool _)
    {
        var builder = original.templateBuilder
            ?? throw new InvalidOperationException($"'{original.name}' is not a template; only templates can be instantiated");
        var lifecycle = ctx.lifecycle;
        lifecycle.BeginBuild();
        GameObject go;
        try
        {
            go = builder();
            go.templateBuilder = builder;
            if (parent is not null) go.transform.SetParent(parent, false);
            if (position is not null) go.transform.position = position.Value;
            if (rotationZ is not null) go.transform.rotation = rotationZ.Value;
        }
        finally { lifecycle.EndBuild(); }
        return go;
    }
}

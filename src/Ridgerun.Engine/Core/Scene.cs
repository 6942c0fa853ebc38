namespace Ridgerun.Engine;

/// <summary>A loaded scene: its root objects and its physics world.</summary>
public sealed class Scene
{
    public string name { get; }
    internal readonly List<GameObject> roots = new();
    private PhysicsWorld? physics;
    public bool isLoaded { get; internal set; }

    internal Scene(string name) => this.name = name;

    public IReadOnlyList<GameObject> GetRootGameObjects() => roots.ToArray();
    public int rootCount => roots.Count;

    internal PhysicsWorld Physics => physics ??= new PhysicsWorld(this);
    internal PhysicsWorld? PhysicsIfAny => physics;

    internal void DisposePhysics()
    {
        physics?.Dispose();
        physics = null;
    }

    public override string ToString() => name;
}

/// <summary>A background scene load: progress climbs to 0.9 and holds there until activation is allowed.</summary>
public sealed class AsyncOperation
{
    internal readonly string sceneName;
    internal int framesLoading;
    public float progress { get; internal set; }
    public bool allowSceneActivation { get; set; } = true;
    public bool isDone { get; internal set; }
    public event Action<AsyncOperation>? completed;

    internal AsyncOperation(string sceneName) => this.sceneName = sceneName;

    internal void Complete()
    {
        progress = 1f;
        isDone = true;
        completed?.Invoke(this);
    }
}

/// <summary>Scenes built by code, registered by name.</summary>
public static class SceneManager
{
    private static SceneRegistry R => EngineContext.Current.scenes;

    public static void Register(string name, Action<Scene> build) => R.Register(name, build);
    public static bool IsRegistered(string name) => R.IsRegistered(name);

    /// <summary>Replaces the active scene at the end of this frame.</summary>
    public static void LoadScene(string name) => R.RequestLoad(name);

    public static AsyncOperation LoadSceneAsync(string name) => R.LoadAsync(name);

    public static Scene GetActiveScene() => R.Active;
    public static Scene activeScene => R.Active;

    /// <summary>Raised after a scene has been built and made active.</summary>
    public static event Action<Scene>? sceneLoaded
    {
        add => R.sceneLoaded += value;
        remove => R.sceneLoaded -= value;
    }
}

/// <summary>The scenes of one engine context.</summary>
internal sealed class SceneRegistry
{
    private readonly EngineContext ctx;
    private readonly Dictionary<string, Action<Scene>> builders = new();
    private readonly List<AsyncOperation> loading = new();
    private string? pendingLoad;
    internal readonly Scene persistent = new("DontDestroyOnLoad") { isLoaded = true };
    internal Scene Active { get; private set; }
    internal event Action<Scene>? sceneLoaded;
    /// <summary>Raised once a replaced scene's objects are destroyed, before the next scene is built.</summary>
    internal event Action? sceneUnloaded;

    /// <summary>Where new root objects go: the active scene (or the one being built).</summary>
    internal Scene BuildTarget => Active;

    internal SceneRegistry(EngineContext ctx)
    {
        this.ctx = ctx;
        Active = new Scene("Untitled") { isLoaded = true };
    }

    internal void Register(string name, Action<Scene> build) => builders[name] = build;
    internal bool IsRegistered(string name) => builders.ContainsKey(name);

    internal IEnumerable<GameObject> AllRoots()
    {
        foreach (var r in Active.roots.ToArray()) if (!r.isDestroyed) yield return r;
        foreach (var r in persistent.roots.ToArray()) if (!r.isDestroyed) yield return r;
    }

    internal IEnumerable<Scene> Simulated()
    {
        yield return Active;
        yield return persistent;
    }

    internal void MoveToPersistent(GameObject root)
    {
        if (root.sceneRef == persistent || root.transform.parent is not null) return;
        root.sceneRef?.roots.Remove(root);
        SetSceneDeep(root, persistent);
        persistent.roots.Add(root);
    }

    private static void SetSceneDeep(GameObject go, Scene s)
    {
        go.sceneRef = s;
        foreach (var c in go.transform.Children) SetSceneDeep(c.gameObject, s);
    }

    private void Require(string name)
    {
        if (!builders.ContainsKey(name))
            throw new ArgumentException($"Scene '{name}' is not registered", nameof(name));
    }

    internal void RequestLoad(string name)
    {
        Require(name);
        pendingLoad = name;
    }

    internal AsyncOperation LoadAsync(string name)
    {
        Require(name);
        var op = new AsyncOperation(name);
        loading.Add(op);
        return op;
    }

    /// <summary>Once per frame: moves background loads along; activates those allowed to.</summary>
    internal void TickLoads()
    {
        for (int i = 0; i < loading.Count; i++)
        {
            var op = loading[i];
            op.framesLoading++;
            op.progress = MathF.Min(0.9f, op.framesLoading * 0.3f);
        }
    }

    /// <summary>At the end of a frame: performs a requested load, or the first background load ready to activate.</summary>
    internal void ApplyPendingLoads()
    {
        if (pendingLoad is not null)
        {
            var name = pendingLoad;
            pendingLoad = null;
            Build(name);
            return;
        }
        for (int i = 0; i < loading.Count; i++)
        {
            var op = loading[i];
            if (op.progress < 0.9f || !op.allowSceneActivation) continue;
            loading.RemoveAt(i);
            // Other background loads belong to the scene being replaced.
            loading.Clear();
            Build(op.sceneName);
            op.Complete();
            return;
        }
    }

    /// <summary>Builds a scene right now, replacing the active one.</summary>
    internal void Build(string name)
    {
        Require(name);
        var old = Active;
        ctx.lifecycle.DestroyScene(old);
        old.DisposePhysics();
        old.isLoaded = false;
        sceneUnloaded?.Invoke();
        var scene = new Scene(name);
        Active = scene;
        ctx.lifecycle.BeginBuild();
        try { builders[name](scene); }
        catch (Exception e) { ctx.ReportException(e, null); }
        finally { ctx.lifecycle.EndBuild(); }
        scene.isLoaded = true;
        if (!ctx.application.isHeadless) ReleaseReplaced();
        sceneLoaded?.Invoke(scene);
    }

    /// <summary>
    /// In a window, the replaced scene's textures are freed before the new scene's are uploaded:
    /// left to the collector, they would wait for its next full collection (minutes with a quiet
    /// heap), and the GL driver would hold both scenes' pictures meanwhile (10-20 MB). A dropped
    /// texture asks its renderer to free its copy from its finalizer, and the renderer does so at
    /// the start of the next frame, before that frame's draws upload anything.
    /// </summary>
    private static void ReleaseReplaced()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
    }
}

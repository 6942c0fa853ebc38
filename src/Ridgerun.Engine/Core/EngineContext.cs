namespace Ridgerun.Engine;

/// <summary>
/// One running engine: time, scenes, lifecycle, routines, resources, input and services. The
/// static facades (Time, SceneManager, Debug, ...) reach the context bound to the calling thread,
/// so several engines (parallel tests, the backend's own simulations) can run side by side.
/// </summary>
public sealed class EngineContext : IDisposable
{
    [ThreadStatic] private static EngineContext? current;

    public static EngineContext Current =>
        current ?? throw new InvalidOperationException("No engine is running on this thread; create a GameHost or SimulationHost first");

    internal static EngineContext? CurrentOrNull => current;

    public readonly TimeState time = new();
    public readonly LogHub log = new();
    public IClock clock;
    public readonly MainThreadQueue mainThread = new();
    public readonly InputState input = new();
    public readonly ApplicationState application = new();
    internal readonly Lifecycle lifecycle;
    internal readonly CoroutineScheduler coroutines;
    internal readonly SceneRegistry scenes;
    internal readonly ResourceRegistry resources;
    internal int templateScope;
    private EngineContext? previous;
    private readonly List<Exception> errors = new();

    /// <summary>Engine-wide services that are not part of the core, looked up by type (renderer, audio device, physics settings...).</summary>
    private readonly Dictionary<Type, object> services = new();

    public EngineContext(IClock? clock = null)
    {
        this.clock = clock ?? SystemClock.Instance;
        lifecycle = new Lifecycle(this);
        coroutines = new CoroutineScheduler(this);
        previous = current;
        current = this;
        scenes = new SceneRegistry(this);
        resources = new ResourceRegistry(this);
    }

    /// <summary>Binds this context to the calling thread (a context is used by one thread at a time).</summary>
    public void MakeCurrent() => current = this;

    public void Dispose()
    {
        if (current == this) current = previous;
    }

    public T? GetService<T>() where T : class => services.TryGetValue(typeof(T), out var s) ? (T)s : null;
    public void SetService<T>(T service) where T : class => services[typeof(T)] = service;

    /// <summary>Exceptions thrown by game code; logged, and kept for hosts that fail on them.</summary>
    public IReadOnlyList<Exception> Errors { get { lock (errors) return errors.ToArray(); } }

    internal void ReportException(Exception e, Behaviour? where)
    {
        lock (errors) errors.Add(e);
        var place = where is null ? "" : $" in {where.GetType().Name} on '{where.gameObject.name}'";
        log.Write(new LogLine(LogLevel.Error, $"{e.GetType().Name}{place}: {e.Message} {e.StackTrace?.Split('\n').FirstOrDefault()?.Trim()}"));
    }

    internal void ClearErrors() { lock (errors) errors.Clear(); }
}

/// <summary>Work handed to the main thread by other threads; it runs at the start of the next frame, before any game code.</summary>
public sealed class MainThreadQueue
{
    private readonly System.Collections.Concurrent.ConcurrentQueue<Action> queue = new();

    public void Post(Action action) => queue.Enqueue(action);

    public int Pending => queue.Count;

    internal void Drain(EngineContext ctx)
    {
        // Only what was queued before the drain began runs now; the rest waits for the next frame.
        int n = queue.Count;
        for (int i = 0; i < n && queue.TryDequeue(out var a); i++)
        {
            try { a(); }
            catch (Exception e) { ctx.ReportException(e, null); }
        }
    }
}

/// <summary>Posting to the main thread from game code: capture <see cref="Queue"/> on the main thread, post from any thread.</summary>
public static class MainThread
{
    public static MainThreadQueue Queue => EngineContext.Current.mainThread;
}

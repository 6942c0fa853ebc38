namespace Ridgerun.Engine;

/// <summary>
/// A component with the per-frame lifecycle. Override only what you need: the engine calls a
/// phase method only on types that override it.
/// </summary>
public abstract class Behaviour : Component
{
    private bool enabledFlag = true;
    internal bool awoken;
    internal bool started;
    internal bool enableCalled;
    /// <summary>In the engine's per-frame lists (a template's behaviours join them only if they ever activate).</summary>
    internal bool listed;

    public bool enabled
    {
        get => enabledFlag;
        set
        {
            if (enabledFlag == value) return;
            enabledFlag = value;
            EngineContext.Current.lifecycle.EnabledChanged(this);
        }
    }

    public bool isActiveAndEnabled => enabledFlag && !isDestroyed && gameObject.activeInHierarchy;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void FixedUpdate() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    /// <summary>True when the application goes to the background (window minimised or unfocused), false when it comes back.</summary>
    protected virtual void OnApplicationPause(bool paused) { }
    protected virtual void OnApplicationQuit() { }

    protected virtual void OnTriggerEnter2D(Collider2D other) { }
    protected virtual void OnTriggerStay2D(Collider2D other) { }
    protected virtual void OnTriggerExit2D(Collider2D other) { }
    protected virtual void OnCollisionEnter2D(Collision2D collision) { }
    protected virtual void OnCollisionStay2D(Collision2D collision) { }
    protected virtual void OnCollisionExit2D(Collision2D collision) { }

    // The engine calls the lifecycle through these, so subclasses anywhere override plain protected methods.
    internal void RunAwake() => Awake();
    internal void RunOnEnable() => OnEnable();
    internal void RunStart() => Start();
    internal void RunFixedUpdate() => FixedUpdate();
    internal void RunUpdate() => Update();
    internal void RunLateUpdate() => LateUpdate();
    internal void RunOnDisable() => OnDisable();
    internal void RunOnDestroy() => OnDestroy();
    internal void RunOnApplicationPause(bool paused) => OnApplicationPause(paused);
    internal void RunOnApplicationQuit() => OnApplicationQuit();
    internal void RunOnTriggerEnter2D(Collider2D other) => OnTriggerEnter2D(other);
    internal void RunOnTriggerStay2D(Collider2D other) => OnTriggerStay2D(other);
    internal void RunOnTriggerExit2D(Collider2D other) => OnTriggerExit2D(other);
    internal void RunOnCollisionEnter2D(Collision2D c) => OnCollisionEnter2D(c);
    internal void RunOnCollisionStay2D(Collision2D c) => OnCollisionStay2D(c);
    internal void RunOnCollisionExit2D(Collision2D c) => OnCollisionExit2D(c);

    public Coroutine StartCoroutine(IEnumerator<object?> routine) => EngineContext.Current.coroutines.Start(this, routine);
    public Coroutine StartCoroutine(System.Collections.IEnumerator routine) => EngineContext.Current.coroutines.Start(this, routine);
    public void StopCoroutine(Coroutine? routine) { if (routine is not null) EngineContext.Current.coroutines.Stop(routine); }
    public void StopAllCoroutines() => EngineContext.Current.coroutines.StopAll(this);

    /// <summary>Calls the method after <paramref name="delay"/> seconds of game time (while the object is active).</summary>
    public Coroutine Invoke(Action action, float delay) => StartCoroutine(InvokeRoutine(action, delay));

    private static IEnumerator<object?> InvokeRoutine(Action action, float delay)
    {
        yield return new WaitForSeconds(delay);
        action();
    }

    /// <summary>Calls the method after <paramref name="delay"/> and then every <paramref name="period"/> seconds of game time.</summary>
    public Coroutine InvokeRepeating(Action action, float delay, float period) => StartCoroutine(RepeatRoutine(action, delay, period));

    private static IEnumerator<object?> RepeatRoutine(Action action, float delay, float period)
    {
        yield return new WaitForSeconds(delay);
        while (true)
        {
            action();
            yield return new WaitForSeconds(period);
        }
    }
}

/// <summary>The usual name for a game behaviour.</summary>
public abstract class MonoBehaviour : Behaviour { }

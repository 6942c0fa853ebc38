namespace Ridgerun.Engine;

/// <summary>A list of listeners a widget calls (a button's click). A throwing listener is logged and the rest still run.</summary>
public sealed class UiEvent
{
    private readonly List<Action> listeners = new();
    public int listenerCount => listeners.Count;
    public void AddListener(Action a) => listeners.Add(a);
    public void RemoveListener(Action a) => listeners.Remove(a);
    public void RemoveAllListeners() => listeners.Clear();

    public void Invoke()
    {
        foreach (var a in listeners.ToArray())
        {
            try { a(); }
            catch (Exception e) { EngineContext.Current.ReportException(e, null); }
        }
    }
}

/// <summary>A list of listeners taking a value (a slider's value, a toggle's state).</summary>
public sealed class UiEvent<T>
{
    private readonly List<Action<T>> listeners = new();
    public int listenerCount => listeners.Count;
    public void AddListener(Action<T> a) => listeners.Add(a);
    public void RemoveListener(Action<T> a) => listeners.Remove(a);
    public void RemoveAllListeners() => listeners.Clear();

    public void Invoke(T value)
    {
        foreach (var a in listeners.ToArray())
        {
            try { a(value); }
            catch (Exception e) { EngineContext.Current.ReportException(e, null); }
        }
    }
}

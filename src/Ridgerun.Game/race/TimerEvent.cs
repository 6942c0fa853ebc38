using Ridgerun.Engine;

namespace Ridgerun.Game;

/// <summary>
/// Calls its list every <see cref="seconds"/> of wall-clock time, checked once a frame. The calls set
/// with the scene stay for its whole life; calls added at run time go when it is disabled.
/// </summary>
public sealed class TimerEvent : MonoBehaviour
{
    /// <summary>Calls placed with the scene.</summary>
    public readonly List<Action> sceneCalls = new();
    /// <summary>Calls added while the scene runs.</summary>
    public UiEvent? myEvent = new();
    public float seconds = 2f;
    public long currentTime;
    public long tempDate;
    public bool isNeedRun = true;

    protected override void Start() => currentTime = DateUtils.currentMilis();

    protected override void Update()
    {
        if (!isNeedRun) return;
        long now = DateUtils.currentMilis();
        tempDate = now;
        if (now - currentTime < (long)(seconds * 1000f) || myEvent is null) return;
        currentTime = now;
        foreach (var call in sceneCalls) call();
        myEvent.Invoke();
    }

    protected override void OnDisable() => myEvent?.RemoveAllListeners();

    protected override void OnDestroy()
    {
        isNeedRun = false;
        myEvent?.RemoveAllListeners();
        myEvent = null;
    }
}

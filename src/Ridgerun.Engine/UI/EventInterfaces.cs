namespace Ridgerun.Engine;

/// <summary>What the event system knows about the pointer when it sends an event.</summary>
public sealed class PointerEventData
{
    /// <summary>Screen pixels, origin bottom-left.</summary>
    public Vector2 position;
    /// <summary>Movement since the last frame, in screen pixels.</summary>
    public Vector2 delta;
    public Vector2 pressPosition;
    public Vector2 scrollDelta;
    public RaycastResult pointerCurrentRaycast;
    public RaycastResult pointerPressRaycast;
    /// <summary>The object that took the press (its down or click handler).</summary>
    public GameObject? pointerPress;
    /// <summary>The object that takes drag events.</summary>
    public GameObject? pointerDrag;
    public GameObject? pointerEnter;
    public bool dragging;
    /// <summary>A drag begins only past the event system's threshold; a slider turns this off to follow at once.</summary>
    public bool useDragThreshold = true;
    public bool eligibleForClick;
    public int clickCount;
    public float clickTime;
    /// <summary>Set by a handler to tell the others the event has been dealt with.</summary>
    public bool used;

    public void Use() => used = true;
}

public interface IEventSystemHandler { }
public interface IPointerDownHandler : IEventSystemHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler : IEventSystemHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler : IEventSystemHandler { void OnPointerClick(PointerEventData e); }
public interface IPointerEnterHandler : IEventSystemHandler { void OnPointerEnter(PointerEventData e); }
public interface IPointerExitHandler : IEventSystemHandler { void OnPointerExit(PointerEventData e); }
public interface IInitializePotentialDragHandler : IEventSystemHandler { void OnInitializePotentialDrag(PointerEventData e); }
public interface IBeginDragHandler : IEventSystemHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler : IEventSystemHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler : IEventSystemHandler { void OnEndDrag(PointerEventData e); }
public interface IScrollHandler : IEventSystemHandler { void OnScroll(PointerEventData e); }
public interface ISelectHandler : IEventSystemHandler { void OnSelect(); }
public interface IDeselectHandler : IEventSystemHandler { void OnDeselect(); }

/// <summary>Finding and calling event handlers on objects.</summary>
public static class ExecuteEvents
{
    private static bool Live(Component c) => !c.isDestroyed && (c is not Behaviour b || b.isActiveAndEnabled);

    public static bool CanHandle<T>(GameObject go) where T : class, IEventSystemHandler
    {
        foreach (var c in go.components)
            if (c is T && Live(c)) return true;
        return false;
    }

    /// <summary>The object itself or its nearest ancestor with a live handler of kind T, or null.</summary>
    public static GameObject? GetEventHandler<T>(GameObject? go) where T : class, IEventSystemHandler
    {
        for (var t = go?.transform; t is not null; t = t.parent)
            if (CanHandle<T>(t.gameObject)) return t.gameObject;
        return null;
    }

    /// <summary>Calls every live handler of kind T on the object; true when there was one.</summary>
    public static bool Execute<T>(GameObject? go, Action<T> call) where T : class, IEventSystemHandler
    {
        if (go is null || go.isDestroyed) return false;
        bool any = false;
        foreach (var c in go.components.ToArray())
        {
            if (c is not T h || !Live(c)) continue;
            any = true;
            try { call(h); }
            catch (Exception e) { EngineContext.Current.ReportException(e, c as Behaviour); }
        }
        return any;
    }

    /// <summary>Sends to the nearest handler at or above the object; returns the object that took it.</summary>
    public static GameObject? ExecuteHierarchy<T>(GameObject? go, Action<T> call) where T : class, IEventSystemHandler
    {
        var target = GetEventHandler<T>(go);
        if (target is not null) Execute(target, call);
        return target;
    }
}

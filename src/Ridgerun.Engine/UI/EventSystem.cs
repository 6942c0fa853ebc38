namespace Ridgerun.Engine;

/// <summary>
/// Sends the primary pointer's events to the UI. The first enabled canvas makes one (an object
/// "EventSystem" kept across scene loads); it runs in its own Update: it lays the canvases out,
/// hit-tests the pointer against every raycast target of the enabled canvases (highest sorting
/// order first, then the last drawn), and sends enter/exit, down, up, click, drag and scroll to the
/// nearest handler at or above the object hit.
/// </summary>
public sealed class EventSystem : Behaviour
{
    /// <summary>How far (screen pixels) the pointer moves before a press becomes a drag.</summary>
    public int pixelDragThreshold = 10;
    private GameObject? selected;
    private readonly PointerEventData pointer = new();
    private readonly List<GameObject> hoverChain = new();
    private Vector2 lastPosition;
    private bool hasLastPosition;

    public static EventSystem? current
    {
        get
        {
            var es = UiSystem.Current?.eventSystem;
            return es ? es : null;
        }
    }

    public GameObject? currentSelectedGameObject => selected ? selected : null;

    /// <summary>Makes the event system if there is none alive.</summary>
    internal static void EnsureExists()
    {
        var ui = UiSystem.For(EngineContext.Current);
        if (ui.eventSystem) return;
        var go = new GameObject("EventSystem");
        DontDestroyOnLoad(go);
        go.AddComponent<EventSystem>();
    }

    protected override void Awake()
    {
        var ctx = EngineContext.Current;
        var ui = UiSystem.For(ctx);
        if (ui.eventSystem && ui.eventSystem != this) { Destroy(gameObject); return; }
        ui.eventSystem = this;
        ctx.scenes.sceneUnloaded += ForgetDestroyed;
    }

    protected override void OnDestroy()
    {
        var ctx = EngineContext.Current;
        var ui = UiSystem.For(ctx);
        if (ui.eventSystem != this) return;
        ui.eventSystem = null;
        ctx.scenes.sceneUnloaded -= ForgetDestroyed;
    }

    /// <summary>
    /// Lets go of destroyed objects it still points at (the last press, drag, hover, selection):
    /// nothing is sent to them any more, and this object outlives scenes, so through them it would
    /// keep a replaced scene and its pictures reachable.
    /// </summary>
    internal void ForgetDestroyed()
    {
        if (selected is not null && selected.isDestroyed) selected = null;
        hoverChain.RemoveAll(static go => go.isDestroyed);
        var p = pointer;
        if (p.pointerPress is not null && p.pointerPress.isDestroyed) p.pointerPress = null;
        if (p.pointerDrag is not null && p.pointerDrag.isDestroyed) p.pointerDrag = null;
        if (p.pointerEnter is not null && p.pointerEnter.isDestroyed) p.pointerEnter = null;
        if (p.pointerPressRaycast.gameObject is { isDestroyed: true }) p.pointerPressRaycast = default;
        if (p.pointerCurrentRaycast.gameObject is { isDestroyed: true }) p.pointerCurrentRaycast = default;
    }

    public void SetSelectedGameObject(GameObject? go)
    {
        if (go is not null && go.isDestroyed) go = null;
        if (selected == go) return;
        var old = selected;
        selected = go;
        if (old) ExecuteEvents.Execute<IDeselectHandler>(old, static h => h.OnDeselect());
        if (go is not null) ExecuteEvents.Execute<ISelectHandler>(go, static h => h.OnSelect());
    }

    /// <summary>Every raycast target under a screen point, topmost first.</summary>
    public List<RaycastResult> RaycastAll(Vector2 screenPoint) => UiSystem.For(EngineContext.Current).RaycastAll(screenPoint);

    /// <summary>True when the pointer is over a raycast target of some canvas.</summary>
    public bool IsPointerOverGameObject() => RaycastAll(Input.mousePosition).Count > 0;

    protected override void Update()
    {
        ForgetDestroyed();
        var ui = UiSystem.For(EngineContext.Current);
        ui.Refresh();
        Process(ui);
    }

    private void Process(UiSystem ui)
    {
        var pos = Input.mousePosition;
        pointer.delta = hasLastPosition ? pos - lastPosition : Vector2.Zero;
        lastPosition = pos;
        hasLastPosition = true;
        pointer.position = pos;
        var hits = ui.RaycastAll(pos);
        var top = hits.Count > 0 ? hits[0] : default;
        pointer.pointerCurrentRaycast = top;

        UpdateHover(top.gameObject);
        if (Input.GetMouseButtonDown(0)) Press(top);
        else if (Input.GetMouseButton(0)) Drag();
        if (Input.GetMouseButtonUp(0)) Release(top);

        float scroll = Input.mouseScrollDelta;
        if (scroll != 0 && top.isValid)
        {
            pointer.scrollDelta = new Vector2(0, scroll);
            ExecuteEvents.ExecuteHierarchy<IScrollHandler>(top.gameObject, h => h.OnScroll(pointer));
        }
        else pointer.scrollDelta = Vector2.Zero;
    }

    private void UpdateHover(GameObject? over)
    {
        var chain = new List<GameObject>();
        for (var t = over?.transform; t is not null; t = t.parent) chain.Add(t.gameObject);
        foreach (var old in hoverChain)
            if (old && !chain.Contains(old)) ExecuteEvents.Execute<IPointerExitHandler>(old, h => h.OnPointerExit(pointer));
        for (int i = chain.Count - 1; i >= 0; i--)
            if (!hoverChain.Contains(chain[i])) ExecuteEvents.Execute<IPointerEnterHandler>(chain[i], h => h.OnPointerEnter(pointer));
        hoverChain.Clear();
        hoverChain.AddRange(chain);
        pointer.pointerEnter = over;
    }

    private void Press(RaycastResult top)
    {
        var p = pointer;
        p.used = false;
        p.dragging = false;
        p.eligibleForClick = true;
        p.delta = Vector2.Zero;
        p.pressPosition = p.position;
        p.pointerPressRaycast = top;
        p.useDragThreshold = true;
        var go = top.gameObject;

        // Pressing anything but the selected object moves the selection (or clears it).
        var selectable = ExecuteEvents.GetEventHandler<ISelectHandler>(go);
        if (selectable != currentSelectedGameObject) SetSelectedGameObject(selectable);

        var press = ExecuteEvents.ExecuteHierarchy<IPointerDownHandler>(go, h => h.OnPointerDown(p))
            ?? ExecuteEvents.GetEventHandler<IPointerClickHandler>(go);
        float now = Time.unscaledTime;
        p.clickCount = press is not null && press == p.pointerPress && now - p.clickTime < 0.3f ? p.clickCount + 1 : 1;
        p.clickTime = now;
        p.pointerPress = press;
        p.pointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(go);
        if (p.pointerDrag is not null) ExecuteEvents.Execute<IInitializePotentialDragHandler>(p.pointerDrag, h => h.OnInitializePotentialDrag(p));
    }

    private void Drag()
    {
        var p = pointer;
        if (p.pointerDrag is null || !p.pointerDrag) return;
        if (!p.dragging)
        {
            float moved = Vector2.Distance(p.position, p.pressPosition);
            if (p.useDragThreshold && moved < pixelDragThreshold) return;
            if (!p.useDragThreshold && moved <= 0) return;
            ExecuteEvents.Execute<IBeginDragHandler>(p.pointerDrag, h => h.OnBeginDrag(p));
            p.dragging = true;
            // A press that turned into a drag of something else is no longer a click.
            if (p.pointerPress is not null && p.pointerPress != p.pointerDrag)
            {
                ExecuteEvents.Execute<IPointerUpHandler>(p.pointerPress, h => h.OnPointerUp(p));
                p.eligibleForClick = false;
                p.pointerPress = null;
            }
            // The movement that crossed the threshold counts as the first drag step.
            ExecuteEvents.Execute<IDragHandler>(p.pointerDrag, h => h.OnDrag(p));
            return;
        }
        if (p.delta != Vector2.Zero) ExecuteEvents.Execute<IDragHandler>(p.pointerDrag, h => h.OnDrag(p));
    }

    private void Release(RaycastResult top)
    {
        var p = pointer;
        if (p.pointerPress is not null)
        {
            ExecuteEvents.Execute<IPointerUpHandler>(p.pointerPress, h => h.OnPointerUp(p));
            var click = ExecuteEvents.GetEventHandler<IPointerClickHandler>(top.gameObject);
            if (p.eligibleForClick && click == p.pointerPress) ExecuteEvents.Execute<IPointerClickHandler>(click, h => h.OnPointerClick(p));
        }
        if (p.dragging && p.pointerDrag is not null) ExecuteEvents.Execute<IEndDragHandler>(p.pointerDrag, h => h.OnEndDrag(p));
        p.pointerPress = null;
        p.pointerDrag = null;
        p.dragging = false;
        p.eligibleForClick = false;
    }
}

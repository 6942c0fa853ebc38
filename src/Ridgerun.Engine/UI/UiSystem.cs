namespace Ridgerun.Engine;

/// <summary>
/// The UI of one engine context: the enabled root canvases, layout, and the two walks over the
/// canvas trees that share one idea of order — drawing (children after parents, later siblings on
/// top) and ray casting (the last thing drawn under the pointer wins).
/// </summary>
internal sealed class UiSystem
{
    private readonly EngineContext ctx;
    private readonly List<Canvas> canvases = new();
    private int serial;
    internal EventSystem? eventSystem;
    /// <summary>The renderer that drew last; used to measure text the way it will be drawn.</summary>
    internal IRenderer? renderer;

    private UiSystem(EngineContext ctx) => this.ctx = ctx;

    internal static UiSystem For(EngineContext ctx)
    {
        var ui = ctx.GetService<UiSystem>();
        if (ui is null) { ui = new UiSystem(ctx); ctx.SetService(ui); }
        return ui;
    }

    internal static UiSystem? Current => EngineContext.CurrentOrNull is { } c ? For(c) : null;

    internal void Add(Canvas c)
    {
        if (canvases.Contains(c)) return;
        c.enableSerial = ++serial;
        canvases.Add(c);
    }

    internal void Remove(Canvas c) => canvases.Remove(c);

    // A list lent to one walk over the canvases at a time (each frame walks them two or three
    // times): a walk that starts inside another gets a list of its own.
    private List<Canvas>? spareList;

    private List<Canvas> BorrowList()
    {
        var list = spareList ?? new List<Canvas>();
        spareList = null;
        return list;
    }

    private void ReturnList(List<Canvas> list)
    {
        list.Clear();
        spareList = list;
    }

    /// <summary>Enabled root screen canvases into <paramref name="list"/>, bottom first: by sorting order, then by when they were enabled.</summary>
    private List<Canvas> SortedCanvases(List<Canvas> list)
    {
        foreach (var c in canvases)
            if (c && c.isActiveAndEnabled && c.isRootCanvas && !c.isWorldSpace) list.Add(c);
        list.Sort(static (a, b) => a.sortingOrder != b.sortingOrder ? a.sortingOrder.CompareTo(b.sortingOrder) : a.enableSerial.CompareTo(b.enableSerial));
        return list;
    }

    /// <summary>Fits every canvas to the screen and runs the layout controllers, parents before children.</summary>
    internal void Refresh()
    {
        int w = ctx.input.screenWidth, h = ctx.input.screenHeight;
        var list = BorrowList();
        list.AddRange(canvases);
        foreach (var c in list)
        {
            if (!c || !c.isActiveAndEnabled || !c.isRootCanvas) continue;
            c.RefreshRoot(w, h);
            Layout(c.transform);
        }
        ReturnList(list);
    }

    /// <summary>Draws a world-space canvas in the world view (positions are world units there).</summary>
    internal void DrawWorldCanvas(Canvas c, IRenderer r)
    {
        renderer ??= r;
        Layout(c.transform);
        DrawNode(c.transform, PainterFor(r), 1f, null, Vector2.Zero);
    }

    private static void Layout(Transform t)
    {
        var go = t.gameObject;
        if (!go.activeInHierarchy) return;
        // Size fitters first: a group lays its children out inside the size it was given.
        foreach (var c in go.components)
            if (c is ILayoutController { controlsSelf: true } l && c is Behaviour { enabled: true }) l.ApplyLayout();
        foreach (var c in go.components)
            if (c is ILayoutController { controlsSelf: false } l && c is Behaviour { enabled: true }) l.ApplyLayout();
        for (int i = 0; i < t.children.Count; i++) Layout(t.children[i]);
    }

    // ---- drawing

    internal void Draw(IRenderer r)
    {
        renderer = r;
        Refresh();
        var painter = PainterFor(r);
        var sorted = SortedCanvases(BorrowList());
        foreach (var c in sorted) DrawNode(c.transform, painter, 1f, null, Vector2.Zero);
        ReturnList(sorted);
    }

    // One painter per renderer: it carries vertex buffers, and the UI is drawn on one thread.
    private UiPainter? painter;

    private UiPainter PainterFor(IRenderer r)
    {
        if (painter is null || painter.renderer != r) painter = new UiPainter(r, this);
        painter.alpha = 1f;
        painter.offset = Vector2.Zero;
        return painter;
    }

    private static void DrawNode(Transform t, UiPainter p, float alpha, Rect? clip, Vector2 offset)
    {
        var go = t.gameObject;
        if (!go.activeInHierarchy || t is not RectTransform rt) return;
        bool showOwn = true;
        Rect? childClip = clip;
        foreach (var c in go.components)
        {
            switch (c)
            {
                case CanvasGroup { enabled: true } g:
                    alpha = (g.ignoreParentGroups ? 1f : alpha) * g.alpha;
                    break;
                case Selectable s when s.isActiveAndEnabled && s.isPressedVisual:
                    offset += s.pressOffset * rt.lossyScale.Y;
                    break;
            }
        }
        if (alpha <= 0.002f) return;
        foreach (var c in go.components)
        {
            if (c is RectMask2D { enabled: true } || c is Mask { enabled: true })
                childClip = Intersect(clip, Offset(rt.screenRect, offset));
            if (c is Mask { enabled: true, showMaskGraphic: false }) showOwn = false;
        }
        // Under a mask, a graphic wholly outside the clip is not drawn (its children may still be inside).
        if (showOwn && clip is { } cl && !Offset(rt.screenRect, offset).Overlaps(cl)) showOwn = false;
        if (showOwn)
        {
            foreach (var c in go.components)
            {
                if (c is not Graphic { enabled: true } g || g.isDestroyed) continue;
                p.alpha = alpha; p.offset = offset;
                g.Draw(p);
            }
        }
        bool pushed = childClip != clip && childClip is not null;
        if (pushed) p.renderer.PushClip(childClip!.Value);
        for (int i = 0; i < t.children.Count; i++) DrawNode(t.children[i], p, alpha, childClip, offset);
        if (pushed) p.renderer.PopClip();
    }

    private static Rect Offset(Rect r, Vector2 o) => new(r.x + o.X, r.y + o.Y, r.width, r.height);

    internal static Rect Intersect(Rect? a, Rect b)
    {
        if (a is not { } r) return b;
        float x0 = MathF.Max(r.xMin, b.xMin), y0 = MathF.Max(r.yMin, b.yMin);
        float x1 = MathF.Min(r.xMax, b.xMax), y1 = MathF.Min(r.yMax, b.yMax);
        return new Rect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    // ---- ray casting

    /// <summary>Every raycast target under the screen point, topmost first.</summary>
    internal List<RaycastResult> RaycastAll(Vector2 screenPoint)
    {
        var hits = new List<RaycastResult>();
        var sorted = SortedCanvases(BorrowList());
        for (int i = sorted.Count - 1; i >= 0; i--)
        {
            // Each canvas's hits, last drawn first.
            int first = hits.Count;
            CastNode(sorted[i].transform, sorted[i], screenPoint, null, hits);
            hits.Reverse(first, hits.Count - first);
        }
        ReturnList(sorted);
        return hits;
    }

    private static void CastNode(Transform t, Canvas canvas, Vector2 point, Rect? clip, List<RaycastResult> hits)
    {
        var go = t.gameObject;
        if (!go.activeInHierarchy || t is not RectTransform rt) return;
        bool blocks = true;
        Rect? childClip = clip;
        foreach (var c in go.components)
        {
            if (c is CanvasGroup { enabled: true, blocksRaycasts: false }) blocks = false;
            if (c is RectMask2D { enabled: true } || c is Mask { enabled: true }) childClip = Intersect(clip, rt.screenRect);
        }
        // A group that lets the pointer through does so for its whole subtree.
        if (!blocks) return;
        if (clip is null || clip.Value.Contains(point))
        {
            foreach (var c in go.components)
            {
                if (c is not Graphic { enabled: true, raycastTarget: true } g || g.isDestroyed) continue;
                if (!rt.ContainsScreenPoint(point) || !g.IsRaycastLocationValid(point)) continue;
                hits.Add(new RaycastResult(go, g, canvas, point));
            }
        }
        for (int i = 0; i < t.children.Count; i++) CastNode(t.children[i], canvas, point, childClip, hits);
    }
}

/// <summary>One raycast target under the pointer.</summary>
public readonly record struct RaycastResult(GameObject gameObject, Graphic graphic, Canvas canvas, Vector2 screenPosition)
{
    public bool isValid => gameObject is not null;
}

/// <summary>A component that places rectangles during the layout pass: its own (size fitters) or its children's (groups).</summary>
internal interface ILayoutController
{
    bool controlsSelf { get; }
    void ApplyLayout();
}

namespace Ridgerun.Engine;

/// <summary>
/// Pages side by side in a horizontal <see cref="ScrollRect"/> (each page a child of the content):
/// on release the view glides to the nearest page (a quick flick goes one page on), a page
/// change raises <see cref="onPageChanged"/>, and while <see cref="pagination"/> is set its child
/// toggles follow the current page.
/// </summary>
public sealed class PageView : MonoBehaviour, IBeginDragHandler, IEndDragHandler
{
    public ScrollRect? scrollRect;
    /// <summary>An object whose children carry one <see cref="Toggle"/> per page, or null.</summary>
    public GameObject? pagination;
    /// <summary>Seconds the glide to a page takes (unscaled).</summary>
    public float snapDuration = 0.25f;
    /// <summary>Release speed (canvas units per second) above which a flick turns the page.</summary>
    public float flickSpeed = 500f;
    public readonly UiEvent<int> onPageChanged = new();

    private int page;
    private bool snapping;
    private float snapStart;
    private Vector2 snapFrom, snapTo;
    private int dragStartPage;

    public int currentPage => page;

    public int pageCount
    {
        get
        {
            int n = 0;
            if (scrollRect?.content is { } c)
                foreach (var t in c.children) if (t.gameObject.activeInHierarchy) n++;
            return n;
        }
    }

    protected override void Awake() => scrollRect ??= GetComponent<ScrollRect>();

    protected override void Start()
    {
        if (scrollRect is not null) scrollRect.inertia = false;
        // Pages may be placed by a layout group: lay out first so their places are known.
        Canvas.ForceUpdateCanvases();
        GoToScreen(page, false);
    }

    private RectTransform? Page(int i)
    {
        if (scrollRect?.content is not { } c) return null;
        int n = 0;
        foreach (var t in c.children)
        {
            if (!t.gameObject.activeInHierarchy) continue;
            if (n++ == i) return t as RectTransform;
        }
        return null;
    }

    /// <summary>The content position that centres the page in the view.</summary>
    private Vector2 PositionFor(int i)
    {
        var content = scrollRect!.content!;
        var p = Page(i);
        if (p is null) return content.anchoredPosition;
        var view = scrollRect.viewRect;
        var pageCentre = view.InverseTransformPoint(p.TransformPoint(p.rect.center.XY0())).XY();
        float shift = view.rect.center.X - pageCentre.X;
        return content.anchoredPosition + new Vector2(shift, 0);
    }

    private int NearestPage()
    {
        var view = scrollRect!.viewRect;
        float centre = view.rect.center.X;
        int best = 0;
        float bestDistance = float.MaxValue;
        for (int i = 0; i < pageCount; i++)
        {
            var p = Page(i)!;
            float x = view.InverseTransformPoint(p.TransformPoint(p.rect.center.XY0())).X;
            float d = MathF.Abs(x - centre);
            if (d < bestDistance) { bestDistance = d; best = i; }
        }
        return best;
    }

    /// <summary>Goes to a page, gliding unless <paramref name="animate"/> is false.</summary>
    public void GoToScreen(int index, bool animate = true)
    {
        if (scrollRect?.content is null || pageCount == 0) return;
        index = Math.Clamp(index, 0, pageCount - 1);
        scrollRect.StopMovement();
        var target = PositionFor(index);
        if (animate)
        {
            snapping = true;
            snapStart = Time.unscaledTime;
            snapFrom = scrollRect.content.anchoredPosition;
            snapTo = target;
        }
        else
        {
            snapping = false;
            scrollRect.content.anchoredPosition = target;
        }
        SetPage(index);
    }

    public void NextScreen() => GoToScreen(page + 1);
    public void PreviousScreen() => GoToScreen(page - 1);

    private void SetPage(int index)
    {
        bool changed = index != page;
        page = index;
        UpdatePagination();
        if (changed) onPageChanged.Invoke(page);
    }

    private void UpdatePagination()
    {
        if (pagination is null || !pagination) return;
        int i = 0;
        foreach (var t in pagination.transform.children)
        {
            var toggle = t.gameObject.GetComponent<Toggle>();
            if (toggle is null) continue;
            if (i == page) toggle.isOn = true;
            else if (toggle.group is null) toggle.isOn = false;
            i++;
        }
    }

    public void OnBeginDrag(PointerEventData e)
    {
        snapping = false;
        dragStartPage = page;
    }

    public void OnEndDrag(PointerEventData e)
    {
        if (scrollRect?.content is null) return;
        int target = NearestPage();
        float speed = scrollRect.velocity.X;
        if (target == dragStartPage && MathF.Abs(speed) > flickSpeed)
            target = Math.Clamp(dragStartPage + (speed < 0 ? 1 : -1), 0, pageCount - 1);
        GoToScreen(target);
    }

    protected override void LateUpdate()
    {
        if (!snapping || scrollRect?.content is null) return;
        float t = snapDuration <= 0 ? 1 : Mathf.Clamp01((Time.unscaledTime - snapStart) / snapDuration);
        float eased = 1 - (1 - t) * (1 - t);
        scrollRect.StopMovement();
        scrollRect.content.anchoredPosition = Vector2.Lerp(snapFrom, snapTo, eased);
        if (t >= 1) snapping = false;
    }
}

namespace Ridgerun.Engine;

/// <summary>What a <see cref="RecyclingListView"/> asks of its data: how many rows, how tall each is, and a filled view for a row.</summary>
public interface IRecyclingListDataSource
{
    int GetNumberOfCells(RecyclingListView view);
    float GetCellViewSize(RecyclingListView view, int dataIndex);
    /// <summary>A view for the row, usually taken with <see cref="RecyclingListView.GetCellView"/>.</summary>
    RecyclingCellView GetCellView(RecyclingListView view, int dataIndex, int cellIndex);
}

/// <summary>The root component of a row view of a <see cref="RecyclingListView"/>.</summary>
public class RecyclingCellView : MonoBehaviour
{
    /// <summary>Views are reused only for the same identifier (one per row template).</summary>
    public string cellIdentifier = "";
    public int dataIndex = -1;
    public int cellIndex = -1;
    /// <summary>True while the view shows a row, false once it went back to the pool.</summary>
    public bool active;
    internal GameObject? templateRoot;
}

/// <summary>
/// A vertical list of many rows in a <see cref="ScrollRect"/> where only the rows on screen have
/// views: views scrolled out go to a recycle pool and are handed out again for the rows scrolled
/// in. <see cref="cellViewVisibilityChanged"/> tells when a view starts or stops showing a row.
/// </summary>
public sealed class RecyclingListView : MonoBehaviour
{
    private ScrollRect? scroll;
    /// <summary>The scroll area the rows live in; the one on this object unless set.</summary>
    public ScrollRect? scrollRect { get => scroll ??= GetComponent<ScrollRect>(); set => scroll = value; }
    public IRecyclingListDataSource? dataSource;
    public Action<RecyclingCellView>? cellViewVisibilityChanged;
    public float spacing;
    public float paddingTop, paddingBottom;

    private readonly List<float> offsets = new();
    private readonly List<float> sizes = new();
    private readonly Dictionary<int, RecyclingCellView> visible = new();
    private readonly List<RecyclingCellView> pool = new();
    private RectTransform? recycleRoot;

    public int numberOfCells => sizes.Count;
    /// <summary>Views currently showing rows, by row index.</summary>
    public IReadOnlyDictionary<int, RecyclingCellView> activeCellViews => visible;
    public int recycledCount => pool.Count;

    private RectTransform? content => scrollRect?.content;
    private ScrollRect? listening;

    // The scroll area moves its content in its own LateUpdate (gliding); follow at once, not a frame late.
    protected override void OnEnable()
    {
        listening = scrollRect;
        listening?.onValueChanged.AddListener(OnScrolled);
    }

    protected override void OnDisable()
    {
        listening?.onValueChanged.RemoveListener(OnScrolled);
        listening = null;
    }

    private void OnScrolled(Vector2 _) => Refresh();

    /// <summary>A view for a row template: a recycled one made from the same template, else a new copy.</summary>
    public RecyclingCellView GetCellView(RecyclingCellView template)
    {
        var key = template.gameObject;
        for (int i = pool.Count - 1; i >= 0; i--)
        {
            var v = pool[i];
            if (!v) { pool.RemoveAt(i); continue; }
            bool same = v.templateRoot == key || template.cellIdentifier.Length > 0 && v.cellIdentifier == template.cellIdentifier;
            if (!same) continue;
            pool.RemoveAt(i);
            v.transform.SetParent(content, false);
            v.gameObject.SetActive(true);
            return v;
        }
        var made = Instantiate(template, content);
        made.templateRoot = key;
        return made;
    }

    /// <summary>Reads the data again, recycles every view and shows the rows at the scroll position (0 top, 1 bottom).</summary>
    public void ReloadData(float scrollPositionFactor = 0f)
    {
        foreach (var v in visible.Values.ToArray()) Recycle(v);
        visible.Clear();
        offsets.Clear();
        sizes.Clear();
        int n = dataSource?.GetNumberOfCells(this) ?? 0;
        float y = paddingTop;
        for (int i = 0; i < n; i++)
        {
            float s = MathF.Max(0, dataSource!.GetCellViewSize(this, i));
            offsets.Add(y);
            sizes.Add(s);
            y += s + (i + 1 < n ? spacing : 0);
        }
        y += paddingBottom;
        if (content is not null)
        {
            content.anchorMin = new Vector2(0, 1);
            content.anchorMax = new Vector2(1, 1);
            content.pivot = new Vector2(0.5f, 1);
            content.sizeDelta = new Vector2(0, y);
            float view = scrollRect!.viewRect.rect.height;
            content.anchoredPosition = new Vector2(0, MathF.Max(0, (y - view) * Mathf.Clamp01(scrollPositionFactor)));
            scrollRect.StopMovement();
        }
        Refresh();
    }

    /// <summary>Drops the recycled views (for when row templates change).</summary>
    public void ClearRecycled()
    {
        foreach (var v in pool) if (v) Destroy(v.gameObject);
        pool.Clear();
    }

    /// <summary>Scrolls so the row's top is at the top of the view.</summary>
    public void JumpToDataIndex(int dataIndex)
    {
        if (content is null || dataIndex < 0 || dataIndex >= sizes.Count) return;
        float view = scrollRect!.viewRect.rect.height;
        float max = MathF.Max(0, content.rect.height - view);
        scrollRect.StopMovement();
        content.anchoredPosition = new Vector2(content.anchoredPosition.X, Mathf.Clamp(offsets[dataIndex], 0, max));
        Refresh();
    }

    protected override void LateUpdate() => Refresh();

    /// <summary>Makes views for the rows that came into view and recycles those that left it.</summary>
    internal void Refresh()
    {
        if (content is null || scrollRect is null || dataSource is null) return;
        float top = content.anchoredPosition.Y;
        float bottom = top + scrollRect.viewRect.rect.height;
        int first = FirstEndingBelow(top), last = first;
        while (last < sizes.Count && offsets[last] < bottom) last++;
        // Rows [first, last) are on screen.
        foreach (var (index, view) in visible.ToArray())
        {
            if (index >= first && index < last) continue;
            visible.Remove(index);
            Recycle(view);
        }
        for (int i = first; i < last; i++)
        {
            if (visible.ContainsKey(i)) continue;
            var view = dataSource.GetCellView(this, i, i);
            view.dataIndex = i;
            view.cellIndex = i;
            var rt = (RectTransform)view.transform;
            if (rt.parent != content) rt.SetParent(content, false);
            rt.anchorMin = new Vector2(0, 1);
            rt.anchorMax = new Vector2(1, 1);
            rt.pivot = new Vector2(0.5f, 1);
            rt.sizeDelta = new Vector2(0, sizes[i]);
            rt.anchoredPosition = new Vector2(0, -offsets[i]);
            visible[i] = view;
            view.active = true;
            cellViewVisibilityChanged?.Invoke(view);
        }
    }

    private int FirstEndingBelow(float y)
    {
        int lo = 0, hi = sizes.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) / 2;
            if (offsets[mid] + sizes[mid] <= y) lo = mid + 1; else hi = mid;
        }
        return lo;
    }

    private void Recycle(RecyclingCellView view)
    {
        if (!view) return;
        view.active = false;
        cellViewVisibilityChanged?.Invoke(view);
        if (recycleRoot is null || !recycleRoot)
        {
            recycleRoot = (RectTransform)GameObject.CreateUI("Recycled", transform).transform;
            recycleRoot.gameObject.SetActive(false);
        }
        view.transform.SetParent(recycleRoot, false);
        pool.Add(view);
    }
}

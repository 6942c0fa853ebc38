using Ridgerun.Engine;

namespace Ridgerun.Game;

/// <summary>
/// The page toggles under the leaderboard's pages, one child toggle per page. A pressed toggle
/// turns the page view to its page; for a moment the page view stops driving the toggles, so
/// the glide does not press them back.
/// </summary>
public sealed class PaginationScript : MonoBehaviour
{
    public const float ReattachSeconds = 0.1f;

    public PageView? list;
    public Toggle?[] toggleList = [];
    /// <summary>While set, the toggles do not move the page view.</summary>
    public bool isFromViewpagerScroll;

    protected override void Awake() => collectToggles();

    internal void collectToggles()
    {
        int pages = pageCountOf(list);
        toggleList = new Toggle?[pages];
        for (int i = 0; i < pages && i < transform.childCount; i++) toggleList[i] = transform.GetChild(i).gameObject.GetComponent<Toggle>();
    }

    // The pages the view holds even while the dialog is still hidden (the view counts only shown pages).
    private static int pageCountOf(PageView? view)
    {
        if (view?.scrollRect?.content is not { } content) return 0;
        int n = 0;
        for (int i = 0; i < content.childCount; i++) if (content.GetChild(i).gameObject.activeSelf) n++;
        return n;
    }

    public void selectPage(Toggle item)
    {
        if (isFromViewpagerScroll || list is null) return;
        list.pagination = null;
        int index = Array.IndexOf(toggleList, item);
        list.GoToScreen(index < 0 ? 0 : index);
        StartCoroutine(setPagination());
    }

    public IEnumerator<object?> setPagination()
    {
        yield return new WaitForSeconds(ReattachSeconds);
        if (list is not null) list.pagination = gameObject;
    }
}

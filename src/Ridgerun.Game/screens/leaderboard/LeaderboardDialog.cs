/*
 * Assembles the whole leaderboard dialog in code and wires its scripts together, so that nothing
 * is looked up by name later. Build makes the frame first, then the two pages inside one wide
 * scrolling content, then the PageView and last the tabs, since the tabs need the page view they
 * steer. The pages are filled from outside: LeaderboardScript asks the weekly and global scripts
 * to fetch, and they put rows into the lists, templates and spinners handed to them here. The
 * order of the pages in the content must match the order of the tab captions, because a tab finds
 * its page by index.
 */
using Ridgerun.Engine;

namespace Ridgerun.Game;

/// <summary>
/// Builds the leaderboard dialog under a canvas: a rounded panel with its title and close
/// control, the weekly and the global page side by side in a snapping page view, and two tab
/// toggles under them. Starts hidden; <see cref="LeaderboardScript.showLeaderDialog"/> opens it.
/// </summary>
public static class LeaderboardDialog
{
    /// <summary>
    /// Positions in the panel are offsets from its centre, so the title at PanelSize.Y / 2 - 72
    /// sits 408 above the middle.
    /// </summary>
    public static readonly Vector2 PanelSize = new(1560, 960);
    /// <summary>
    /// The row templates take their width from this too: 1480 less 40 for the page's side padding
    /// gives 1440.
    /// </summary>
    public static readonly Vector2 PageSize = new(1480, 700);
    /// <summary>
    /// The vertical space between the blocks of a page; the list heights below subtract it once per
    /// gap, so it can change in this one place.
    /// </summary>
    private const float Gap = 12;


    /// <summary>
    /// Returns the script that opens and closes the dialog, with both page scripts already set on
    /// it; the caller only has to keep its methods as hooks.
    /// </summary>
    public static LeaderboardScript Build(Transform canvas, string name = "LeaderboardDialog")
    {
        var (root, panel) = UiKit.Dialog(name, canvas, PanelSize);
        var dialog = root.AddComponent<LeaderboardScript>();
        dialog.animator = root.GetComponent<Animator>();

        var title = UiKit.Label("Title", panel, "LEADERBOARD", 60, Palette.TextDark, new Vector2(0, PanelSize.Y / 2 - 72), new Vector2(900, 90));
        title.fontStyle = FontStyle.Bold;
        Icon("Trophy", panel, "trophy", new Vector2(-330, PanelSize.Y / 2 - 70), 84);
        Icon("Trophy2", panel, "trophy", new Vector2(330, PanelSize.Y / 2 - 70), 84);
        var close = UiKit.Button("Close", panel, "", Palette.Red, new Vector2(PanelSize.X / 2 - 70, PanelSize.Y / 2 - 70), new Vector2(100, 100),
            () => dialog.dismissLeaderboard(true));
        Icon("Icon", close.transform, "close", new Vector2(0, 4), 60);

        // The pages side by side in a horizontal scroll area that snaps.
        var view = UiKit.Rect("Pages", panel, new Vector2(0, -10), PageSize);
        // The transparent image gives the view a surface that drags can hit where nothing visible
        // lies.
        view.gameObject.AddComponent<Image>().color = Color.clear;
        view.gameObject.AddComponent<RectMask2D>();
        var scroll = view.gameObject.AddComponent<ScrollRect>();
        scroll.vertical = false;
        var content = UiKit.Rect("Content", view, Vector2.Zero, Vector2.Zero);
        // Anchored to the left edge and stretched vertically, so sizeDelta.X is the real width (2
        // * 1480 = 2960) and a sizeDelta.Y of 0 means as tall as the view. A further page needs a
        // wider content and a further caption in Tabs.
        content.anchorMin = Vector2.Zero;
        content.anchorMax = new Vector2(0, 1);
        content.pivot = new Vector2(0, 0.5f);
        content.sizeDelta = new Vector2(PageSize.X * 2, 0);
        content.anchoredPosition = Vector2.Zero;
        var row = content.gameObject.AddComponent<HorizontalLayoutGroup>();
        row.childControlWidth = row.childControlHeight = true;
        scroll.content = content;

        // Weekly goes in first and so becomes page 0, the one at the content's starting position
        // and under the first tab.
        dialog.weeklyTournament = WeeklyPage(content);
        dialog.globalList = GlobalPage(content);

        var pages = view.gameObject.AddComponent<PageView>();
        pages.scrollRect = scroll;
        pages.onPageChanged.AddListener(_ => dialog.onPageChanged());
        var tabs = Tabs(panel, pages);
        // The same object PaginationScript hands back after a tab press: selectPage detaches it
        // from the page view and setPagination attaches it again 0.1 seconds later.
        pages.pagination = tabs.gameObject;
        return dialog;
    }

    private static Image Icon(string name, Transform parent, string icon, Vector2 at, float size) =>
        UiKit.Icon(name, parent, icon, at, new Vector2(size, size));

    /// <summary>The two tab toggles ("WEEKLY", "GLOBAL"), one child per page, under the pages.</summary>
    private static PaginationScript Tabs(Transform panel, PageView pages)
    {
        var bar = UiKit.Rect("Pagination", panel, new Vector2(0, -PanelSize.Y / 2 + 66), new Vector2(640, 84));
        var group = bar.gameObject.AddComponent<ToggleGroup>();
        string[] captions = ["WEEKLY", "GLOBAL"];
        var toggles = new List<Toggle>();
        for (int i = 0; i < captions.Length; i++)
        {
            // Tabs are 320 apart and 300 wide, so their centres fall at -160 and 160 with 20
            // between them. The spacing is laid out for two captions.
            var off = UiKit.Image("Tab" + i, bar, new Vector2(-160 + 320 * i, 0), new Vector2(300, 80), UiSprites.Rounded(Palette.TrackGrey, 30));
            var on = UiKit.Image("On", off.transform, Vector2.Zero, new Vector2(300, 80), UiSprites.Rounded(Palette.Blue, 30));
            // The blue face lies over the grey one, which is the toggle's target graphic; it must
            // let presses through to it.
            on.raycastTarget = false;
            UiKit.Label("Text", off.transform, captions[i], 36, Color.white, new Vector2(0, 2), new Vector2(280, 70), outline: true);
            var t = off.gameObject.AddComponent<Toggle>();
            t.targetGraphic = off;
            t.graphic = on;
            t.group = group;
            // Marks WEEKLY as chosen to agree with the page shown at the start, without raising a
            // change event.
            t.SetIsOnWithoutNotify(i == 0);
            toggles.Add(t);
        }
        var pagination = bar.gameObject.AddComponent<PaginationScript>();
        pagination.list = pages;
        // PaginationScript.Awake rebuilds this array from the bar's children, so the toggles must
        // stay the bar's first children, in page order, for both ways of filling it to agree.
        pagination.toggleList = toggles.ToArray();
        foreach (var t in toggles)
        {
            var toggle = t;
            // A press in the group changes two toggles, one on and one off; reacting only to the
            // one turned on makes a single page turn.
            toggle.onValueChanged.AddListener(on => { if (on) pagination.selectPage(toggle); });
        }
        return pagination;
    }

    /// <summary>A vertical list in a masked scroll area, sized by its parent's layout.</summary>
    private static (RectTransform view, ScrollRect scroll, RecyclingListView list) List(Transform page, float height)
    {
        // The height given here counts only while the page's layout leaves heights alone;
        // otherwise the LayoutElement added by the caller decides.
        var view = UiKit.Rect("List", page, Vector2.Zero, new Vector2(PageSize.X - 40, height));
        view.gameObject.AddComponent<Image>().color = Color.clear;
        view.gameObject.AddComponent<RectMask2D>();
        var scroll = view.gameObject.AddComponent<ScrollRect>();
        scroll.horizontal = false;
        scroll.content = UiKit.Rect("Content", view, Vector2.Zero, Vector2.Zero);
        var list = view.gameObject.AddComponent<RecyclingListView>();
        list.spacing = 6;
        return (view, scroll, list);
    }

    /// <summary>
    /// Each x is the centre of a column measured from the middle of the bar. PLAYER on the weekly
    /// page, at -300 and 400 wide, starts at -500, the same left edge as the row's nickname at -280
    /// and 440 wide. Move a heading and its row label together.
    /// </summary>
    private static void Headings(Transform page, params (string text, float x, float width, TextAnchor align)[] columns)
    {
        var bar = UiKit.Rect("Headings", page, Vector2.Zero, new Vector2(PageSize.X - 40, 44));
        // Repeats the rectangle's own height, so the bar stays 44 high whether or not the layout
        // controls heights.
        bar.gameObject.AddComponent<LayoutElement>().preferredHeight = 44;
        foreach (var (text, x, width, align) in columns)
            UiKit.Label(text, bar, text, 28, Palette.Caption, new Vector2(x, 0), new Vector2(width, 40), align).fontStyle = FontStyle.Bold;
    }

    private static GameObject Spinner(Transform parent)
    {
        var spinner = LoadingSpinner.Build("Loading", parent, new Vector2(0, -60), 110, Palette.Blue);
        // Keeps the spinner out of the vertical stack; otherwise showing it would push the list
        // down during each fetch.
        spinner.AddComponent<LayoutElement>().ignoreLayout = true;
        spinner.SetActive(false);
        return spinner;
    }

    /// <summary>A page of the view: its rows stacked from the top by a vertical layout.</summary>
    private static (RectTransform page, VerticalLayoutGroup layout) Page(string name, Transform content)
    {
        var page = UiKit.Rect(name, content, Vector2.Zero, PageSize);
        var layout = page.gameObject.AddComponent<VerticalLayoutGroup>();
        // These paddings are the 40 taken from PageSize.X and the 8 taken from PageSize.Y wherever
        // a page's parts are sized.
        layout.padding = new RectOffset(20, 20, 4, 4);
        layout.spacing = Gap;
        layout.childAlignment = TextAnchor.UpperCenter;
        layout.childForceExpandHeight = false;
        layout.childForceExpandWidth = false;
        // Only a starting value for the weekly page, whose fillRows switches it off once the
        // tournament is over.
        layout.childControlHeight = true;
        return (page, layout);
    }

    /// <summary>
    /// Children are stacked in the order they are created: info, join area, headings, list. The
    /// script is added before them because the join button binds to its method.
    /// </summary>
    private static WeeklyTournamentListScript WeeklyPage(Transform content)
    {
        var (page, layout) = Page("WeeklyPage", content);
        var weekly = page.gameObject.AddComponent<WeeklyTournamentListScript>();
        weekly.verticalLayoutGroup = layout;

        var info = UiKit.Rect("Info", page, Vector2.Zero, new Vector2(PageSize.X - 40, 64));
        info.gameObject.AddComponent<LayoutElement>().preferredHeight = 64;
        var pill = UiKit.Image("Pill", info, Vector2.Zero, new Vector2(560, 60), UiSprites.Rounded(Palette.TextDark, 28));
        pill.raycastTarget = false;
        weekly.tvTournamentInfo = UiKit.Label("tvTournamentInfo", pill.transform, "", 34, Color.white, new Vector2(0, 1), new Vector2(520, 56), outline: true);
        UiKit.Label("Caption", info, "WEEKLY TOURNAMENT", 30, Palette.Caption, new Vector2(-520, 0), new Vector2(400, 56), TextAnchor.MiddleLeft).fontStyle = FontStyle.Bold;

        var join = UiKit.Rect("JoinArea", page, Vector2.Zero, new Vector2(PageSize.X - 40, 110));
        join.gameObject.AddComponent<LayoutElement>().preferredHeight = 110;
        UiKit.Button("btnJoinNextTournament", join, "JOIN THE NEXT TOURNAMENT", Palette.Green, Vector2.Zero, new Vector2(720, 104), weekly.onJoinNextTournamentClicked);
        // Hidden until fillRows finds the tournament over; while inactive it takes no room in the
        // layout.
        join.gameObject.SetActive(false);
        weekly.btnJoinNextTournamentArea = join.gameObject;

        Headings(page, ("#", -640, 80, TextAnchor.MiddleLeft), ("PLAYER", -300, 400, TextAnchor.MiddleLeft),
            ("PRIZE", 250, 260, TextAnchor.MiddleCenter), ("SCORE", 500, 240, TextAnchor.MiddleRight));
        // Its own height leaves room for the join area; with the layout in control it fills the page.
        var (listView, scroll, list) = List(page, PageSize.Y - 8 - 64 - 110 - 44 - 3 * Gap);
        // With the join area shown and heights left alone, the list keeps its own 700 - 8 - 64 -
        // 110 - 44 - 36 = 438. With the layout in control and the join area hidden, this flexible
        // share stretches it to 560.
        listView.gameObject.AddComponent<LayoutElement>().flexibleHeight = 1;
        weekly.scrollRect = scroll;
        weekly.scroller = list;
        // Relies on the template carrying a RecyclingCellView, which LeaderboardRows.Row adds;
        // without a template the weekly script throws when the list asks for a cell.
        weekly.rowTemplate = Resources.MakeTemplate(LeaderboardRows.Weekly).GetComponent<RecyclingCellView>();
        weekly.loading = Spinner(page);
        return weekly;
    }

    /// <summary>
    /// Built like the weekly page but without a join area, so its layout is never switched and
    /// needs no reference kept.
    /// </summary>
    private static GlobalLeadersListScript GlobalPage(Transform content)
    {
        var (page, _) = Page("GlobalPage", content);
        var global = page.gameObject.AddComponent<GlobalLeadersListScript>();

        var info = UiKit.Rect("Info", page, Vector2.Zero, new Vector2(PageSize.X - 40, 64));
        info.gameObject.AddComponent<LayoutElement>().preferredHeight = 64;
        UiKit.Label("Caption", info, "BEST PLAYERS OF ALL TIME", 30, Palette.Caption, new Vector2(-470, 0), new Vector2(500, 56), TextAnchor.MiddleLeft).fontStyle = FontStyle.Bold;

        Headings(page, ("#", -640, 120, TextAnchor.MiddleLeft), ("PLAYER", -130, 400, TextAnchor.MiddleLeft), ("POINTS", 500, 240, TextAnchor.MiddleRight));
        // One block and one gap fewer than on the weekly page: 700 - 8 - 64 - 44 - 24 = 560.
        var (listView, scroll, list) = List(page, PageSize.Y - 8 - 64 - 44 - 2 * Gap);
        listView.gameObject.AddComponent<LayoutElement>().flexibleHeight = 1;
        global.scrollRect = scroll;
        global.scroller = list;
        global.rowTemplate = Resources.MakeTemplate(LeaderboardRows.Global).GetComponent<RecyclingCellView>();
        global.loading = Spinner(page);
        return global;
    }
}

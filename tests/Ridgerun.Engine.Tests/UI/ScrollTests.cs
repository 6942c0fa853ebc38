/*
 * Checks scrolling, clipping, row recycling and paging by playing pointer input into a simulated
 * host. MakeScroll and MakePages build the viewport and its content, Drag plays a press, move and
 * release over a chosen number of frames, and the tests then read the content's anchored position.
 * The nested data sources feed a RecyclingListView with rows of equal height, of mixed height or
 * from two templates. Scroll tests that need exact positions switch inertia off, so that no glide
 * is added to them.
 */
using Ridgerun.Engine;
using static Ridgerun.Engine.Tests.UI.UiTestKit;

namespace Ridgerun.Engine.Tests.UI;

public sealed class ScrollTests : CanvasTest
{
    /// <summary>A 400 x 300 viewport centred on screen (y 390..690) over content of the given height, anchored at the top.</summary>
    private ScrollRect MakeScroll(float contentHeight)
    {
        var view = Image("view", canvas.transform, Vector2.Zero, new Vector2(400, 300));
        view.gameObject.AddComponent<RectMask2D>();
        var scroll = view.gameObject.AddComponent<ScrollRect>();
        scroll.horizontal = false;
        var content = Rect("content", view.transform, Vector2.Zero, new Vector2(0, contentHeight));
        // The content hangs from the top edge of the view and stretches over its width. Its
        // anchored y is therefore the distance scrolled: zero at the top and growing as the
        // content moves up.
        content.anchorMin = new Vector2(0, 1);
        content.anchorMax = new Vector2(1, 1);
        content.pivot = new Vector2(0.5f, 1);
        content.anchoredPosition = Vector2.Zero;
        scroll.content = content;
        return scroll;
    }

    /// <summary>
    /// The frame count sets the speed: 200 pixels in 5 frames is 40 per frame. One more frame runs
    /// after the release, so a glide may already have begun when this returns.
    /// </summary>
    private void Drag(Vector2 from, Vector2 to, int frames)
    {
        host.PointerDown(from);
        host.Step();
        for (int i = 1; i <= frames; i++)
        {
            // The cast keeps the fraction; whole-number division would give 0 until the last frame
            // and turn the drag into a single jump. Counting from 1 makes the last move land on
            // the end point.
            host.PointerMove(Vector2.Lerp(from, to, i / (float)frames));
            host.Step();
        }
        host.PointerUp();
        host.Step();
    }

    [Fact]
    public void A_released_drag_glides_on_and_slows_to_a_stop()
    {
        var scroll = MakeScroll(3000);
        host.Step();
        Drag(new Vector2(960, 450), new Vector2(960, 650), 5);
        float atRelease = scroll.content!.anchoredPosition.Y;
        // The drag covers 200 pixels; the range leaves room for the movement in the release frame.
        Assert.InRange(atRelease, 195, 240);
        Assert.True(scroll.velocity.Y > 0);
        host.Step(30);
        float later = scroll.content.anchoredPosition.Y;
        Assert.True(later > atRelease + 50);
        host.RunFor(6f);
        // The velocity is compared with exactly zero, so the slowing glide has to be cut off at
        // some point and may not just become very small.
        Assert.Equal(0, scroll.velocity.Y);
        float stopped = scroll.content.anchoredPosition.Y;
        host.Step(10);
        Assert.Equal(stopped, scroll.content.anchoredPosition.Y);
    }

    [Fact]
    public void Stop_movement_ends_the_glide_at_once()
    {
        var scroll = MakeScroll(3000);
        host.Step();
        Drag(new Vector2(960, 450), new Vector2(960, 650), 5);
        // Without this call the content would still be gliding, as the test above shows for the
        // same drag.
        scroll.StopMovement();
        float at = scroll.content!.anchoredPosition.Y;
        host.Step(10);
        Assert.Equal(at, scroll.content.anchoredPosition.Y);
    }

    [Fact]
    public void Content_pulled_past_its_end_springs_back()
    {
        var scroll = MakeScroll(3000);
        host.Step();
        Drag(new Vector2(960, 650), new Vector2(960, 450), 5);
        // Dragging down from the top pulls the content past its start, which shows as a negative
        // position.
        Assert.True(scroll.content!.anchoredPosition.Y < 0);
        host.RunFor(2f);
        // The spring-back is checked to the nearest whole unit, not for an exact zero. A
        // normalized position of 1 is the top.
        Assert.Equal(0, scroll.content.anchoredPosition.Y, 0);
        Assert.Equal(1, scroll.verticalNormalizedPosition, 2);
    }

    [Fact]
    public void The_wheel_scrolls_and_normalized_position_reads_and_sets_the_scroll()
    {
        var scroll = MakeScroll(1300);
        scroll.inertia = false;
        host.Step();
        // The pointer has to be over the view for the wheel to reach it.
        host.PointerMove(new Vector2(960, 540));
        host.Scroll(-2);
        host.Step();
        Assert.Equal(80, scroll.content!.anchoredPosition.Y, 3);
        // The scroll range is the content height less the view height, 1300 - 300 = 1000. Two
        // wheel steps move 80 units, which leaves 1 - 0.08 = 0.92.
        Assert.Equal(1 - 80f / 1000, scroll.verticalNormalizedPosition, 3);
        // Zero is the bottom end, so the content moves by the full range of 1000.
        scroll.verticalNormalizedPosition = 0;
        Assert.Equal(1000, scroll.content.anchoredPosition.Y, 3);
    }

    [Fact]
    public void A_rect_mask_clips_drawing_and_hit_testing_of_the_content()
    {
        var scroll = MakeScroll(3000);
        var shown = Image("shown", scroll.content!, Vector2.Zero, new Vector2(400, 100));
        // Both images are anchored to the content's top edge at y = 690. "shown" is centred at
        // 590, inside the view, and "row" at 290, below the view's lower edge of 390.
        shown.rectTransform.anchorMin = shown.rectTransform.anchorMax = new Vector2(0.5f, 1);
        shown.rectTransform.anchoredPosition = new Vector2(0, -100);
        var row = Image("row", scroll.content!, Vector2.Zero, new Vector2(400, 100));
        row.rectTransform.anchorMin = row.rectTransform.anchorMax = new Vector2(0.5f, 1);
        row.rectTransform.anchoredPosition = new Vector2(0, -400);
        host.Step();
        var below = ScreenCentre(row.rectTransform);
        Assert.True(below.Y < 390);
        var hits = EventSystem.current!.RaycastAll(below);
        // The point lies within the row's own rectangle, so it is the mask that keeps the row out
        // of the hits.
        Assert.DoesNotContain(hits, h => h.gameObject.name == "row");

        var r = new FakeRenderer();
        UiDraw.DrawCanvases(host.context, r);
        // The view, then inside its clip the row that shows; the row wholly outside is not drawn.
        Assert.Equal(["quad", "push", "quad", "pop"], r.log);
        Assert.Equal(new Rect(760, 390, 400, 300), r.clips[0]);
    }

    private sealed class Rows : IRecyclingListDataSource
    {
        public RecyclingCellView template = null!;
        public int count = 1000;
        public readonly List<string> visibility = new();
        public int GetNumberOfCells(RecyclingListView view) => count;
        public float GetCellViewSize(RecyclingListView view, int dataIndex) => 100;
        /// <summary>
        /// The list hands out a view for the template, either a waiting one or a new one. The name
        /// is set on each call because a reused view still carries that of its previous row.
        /// </summary>
        public RecyclingCellView GetCellView(RecyclingListView view, int dataIndex, int cellIndex)
        {
            var v = view.GetCellView(template);
            v.name = "Cell " + dataIndex;
            return v;
        }
    }

    [Fact]
    public void A_recycling_list_only_has_views_for_the_rows_on_screen_and_reuses_them()
    {
        var scroll = MakeScroll(0);
        scroll.inertia = false;
        var list = scroll.gameObject.AddComponent<RecyclingListView>();
        var source = new Rows();
        int made = 0;
        source.template = Resources.MakeTemplate(() =>
        {
            made++;
            var go = GameObject.CreateUI("row");
            go.AddComponent<Image>();
            go.AddComponent<RecyclingCellView>();
            return go;
        }).GetComponent<RecyclingCellView>()!;
        // Building the template ran the factory too; the count is reset so that it covers the row
        // views alone.
        made = 0;
        list.dataSource = source;
        // Records each change as a sign and a row number, such as "+500" for a row that appears
        // and "-0" for one that goes.
        list.cellViewVisibilityChanged = v => source.visibility.Add((v.active ? "+" : "-") + v.dataIndex);
        list.ReloadData();
        host.Step();

        // The view is 300 high and the rows 100, so three rows fill it exactly.
        Assert.Equal([0, 1, 2], list.activeCellViews.Keys.Order());
        Assert.Equal(100 * 1000, scroll.content!.rect.height, 3);
        Assert.Equal(3, made);

        scroll.content.anchoredPosition = new Vector2(0, 250);
        host.Step();
        // At 250 the view covers 250 to 550, which cuts through rows 2 and 5, and a row that shows
        // in part needs a view as well.
        Assert.Equal([2, 3, 4, 5], list.activeCellViews.Keys.Order());
        Assert.Equal("Cell 5", list.activeCellViews[5].name);
        // Positions go down from the content's top, so row 5 sits at -5 * 100.
        Assert.Equal(-500, ((RectTransform)list.activeCellViews[5].transform).anchoredPosition.Y, 3);

        scroll.content.anchoredPosition = new Vector2(0, 50_000);
        host.Step();
        // The view covers 50000 to 50300. Row 503 starts right on the lower edge and gets no view.
        Assert.Equal([500, 501, 502], list.activeCellViews.Keys.Order());
        // The limit allows one view beyond the four needed at once, so the jump to row 500 has to
        // reuse views from the earlier rows.
        Assert.True(made <= 5, $"{made} views made for 1000 rows");
        Assert.Contains("-0", source.visibility);
        Assert.Contains("+500", source.visibility);
        // Only the visible rows hang under the content; the rest wait in the pool.
        Assert.Equal(3, scroll.content.childCount);
    }

    [Fact]
    public void Rows_of_different_heights_and_jumping_to_a_row()
    {
        var scroll = MakeScroll(0);
        scroll.inertia = false;
        var list = scroll.gameObject.AddComponent<RecyclingListView>();
        var source = new Sized();
        source.template = Resources.MakeTemplate(() =>
        {
            var go = GameObject.CreateUI("row");
            go.AddComponent<RecyclingCellView>();
            return go;
        }).GetComponent<RecyclingCellView>()!;
        list.dataSource = source;
        list.spacing = 10;
        list.ReloadData();
        // Rows of 50 and 150 in turn with 10 between: 100 rows take 100 * 100 + 99 * 10.
        Assert.Equal(100 * 100 + 99 * 10, scroll.content!.rect.height, 3);
        // The jump happens after ReloadData, which has already set the content height by the time
        // it is checked above.
        list.JumpToDataIndex(40);
        host.Step();
        // Row 40 starts at 40 * 110 = 4400: rows 40 (50), 41 (150), 42 (50), 43 (150) fill the 300 of the view.
        Assert.Equal(4400, scroll.content.anchoredPosition.Y, 3);
        // Row 43 starts 50 + 10 + 150 + 10 + 50 + 10 = 280 below the view's top, so its first 20
        // units show and it counts as visible.
        Assert.Equal([40, 41, 42, 43], list.activeCellViews.Keys.Order());
    }

    private sealed class TwoKinds : IRecyclingListDataSource
    {
        public RecyclingCellView even = null!, odd = null!;
        public int GetNumberOfCells(RecyclingListView view) => 200;
        public float GetCellViewSize(RecyclingListView view, int dataIndex) => 100;
        /// <summary>
        /// The views are not renamed here, so a view's object name still tells which template it
        /// was made from.
        /// </summary>
        public RecyclingCellView GetCellView(RecyclingListView view, int dataIndex, int cellIndex) => view.GetCellView(dataIndex % 2 == 0 ? even : odd);
    }

    [Fact]
    public void Recycled_views_go_back_only_to_rows_of_their_own_template()
    {
        var scroll = MakeScroll(0);
        scroll.inertia = false;
        var list = scroll.gameObject.AddComponent<RecyclingListView>();
        RecyclingCellView Template(string name) => Resources.MakeTemplate(() =>
        {
            var go = GameObject.CreateUI(name);
            go.AddComponent<RecyclingCellView>();
            return go;
        }).GetComponent<RecyclingCellView>()!;
        list.dataSource = new TwoKinds { even = Template("even"), odd = Template("odd") };
        list.ReloadData();
        // A stride of 130 does not line up with the 100-high rows, so the view shows three or four
        // rows at a time and the first one is sometimes even and sometimes odd. A view handed to
        // the wrong kind of row would then show up in its name.
        for (int y = 0; y <= 5000; y += 130)
        {
            scroll.content!.anchoredPosition = new Vector2(0, y);
            host.Step();
            foreach (var (index, view) in list.activeCellViews)
                Assert.Equal(index % 2 == 0 ? "even" : "odd", view.gameObject.name);
        }
    }

    private sealed class Sized : IRecyclingListDataSource
    {
        public RecyclingCellView template = null!;
        public int GetNumberOfCells(RecyclingListView view) => 100;
        /// <summary>
        /// Heights alternate, so a pair of rows takes 200 before spacing, and a row's position
        /// cannot be found by multiplying its index by one height.
        /// </summary>
        public float GetCellViewSize(RecyclingListView view, int dataIndex) => dataIndex % 2 == 0 ? 50 : 150;
        public RecyclingCellView GetCellView(RecyclingListView view, int dataIndex, int cellIndex) => view.GetCellView(template);
    }

    /// <summary>
    /// Builds a row of 400-wide pages behind a 400 x 300 view. When a list is passed in, it also
    /// adds one toggle per page as pagination and fills the list with them; with null the pages
    /// have no dots.
    /// </summary>
    private PageView MakePages(int pages, List<Toggle>? toggles = null)
    {
        var view = Image("pages", canvas.transform, Vector2.Zero, new Vector2(400, 300));
        view.gameObject.AddComponent<RectMask2D>();
        var scroll = view.gameObject.AddComponent<ScrollRect>();
        scroll.vertical = false;
        scroll.movementType = ScrollRect.MovementType.Elastic;
        var content = Rect("content", view.transform, Vector2.Zero, new Vector2(400 * pages, 0));
        // The content is anchored and pivoted on the view's left edge, so page i is in view when
        // the content's x is -400 * i.
        content.anchorMin = new Vector2(0, 0);
        content.anchorMax = new Vector2(0, 1);
        content.pivot = new Vector2(0, 0.5f);
        content.anchoredPosition = Vector2.Zero;
        for (int i = 0; i < pages; i++)
        {
            var p = Image("page" + i, content, Vector2.Zero, new Vector2(400, 300));
            p.rectTransform.anchorMin = p.rectTransform.anchorMax = new Vector2(0, 0.5f);
            // Measured from the content's left edge, the page centres are at 200, 600, 1000 and so
            // on.
            p.rectTransform.anchoredPosition = new Vector2(200 + 400 * i, 0);
        }
        scroll.content = content;
        var pv = view.gameObject.AddComponent<PageView>();
        if (toggles is not null)
        {
            var dots = Rect("pagination", canvas.transform, new Vector2(0, -200), new Vector2(200, 40));
            var group = dots.gameObject.AddComponent<ToggleGroup>();
            for (int i = 0; i < pages; i++)
            {
                var t = Image("dot" + i, dots, new Vector2(-50 + 50 * i, 0), new Vector2(30, 30)).gameObject.AddComponent<Toggle>();
                // The shared group ties the dots together; the paging test expects one of them to
                // be on at a time.
                t.group = group;
                toggles.Add(t);
            }
            pv.pagination = dots.gameObject;
        }
        return pv;
    }

    [Fact]
    public void Pages_snap_to_the_nearest_page_on_release()
    {
        var toggles = new List<Toggle>();
        var pv = MakePages(3, toggles);
        var changes = new List<int>();
        pv.onPageChanged.AddListener(changes.Add);
        // The frames let the page view start up and mark its first dot before any input arrives.
        host.Step(2);
        Assert.True(toggles[0].isOn);

        // Slowly past half a page to the left: the second page.
        Drag(new Vector2(1100, 540), new Vector2(850, 540), 40);
        // The drag went 250 pixels to the left, more than half of a 400-wide page, and the half
        // second lets the snap finish.
        host.RunFor(0.5f);
        Assert.Equal(1, pv.currentPage);
        Assert.Equal(-400, pv.scrollRect!.content!.anchoredPosition.X, 1);
        Assert.Equal([false, true, false], toggles.Select(t => t.isOn));

        // Slowly less than half a page: back to the same page.
        Drag(new Vector2(1100, 540), new Vector2(1000, 540), 40);
        // This drag covers 100 pixels, less than the 200 that make half a page.
        host.RunFor(0.5f);
        Assert.Equal(1, pv.currentPage);
        Assert.Equal(-400, pv.scrollRect.content.anchoredPosition.X, 1);
        // Snapping back to the page already shown raises no event, and neither did the start on
        // page 0, so the list holds the one real change.
        Assert.Equal([1], changes);
    }

    [Fact]
    public void A_quick_flick_turns_one_page_and_go_to_screen_jumps()
    {
        var pv = MakePages(3);
        host.Step(2);
        // The distance is the same 100 pixels that snapped back in the test above, but over 3
        // frames instead of 40, so it is the speed that turns the page.
        Drag(new Vector2(1100, 540), new Vector2(1000, 540), 3);
        host.RunFor(0.5f);
        Assert.True(pv.currentPage == 1, $"velocity {pv.scrollRect!.velocity} pos {pv.scrollRect.content!.anchoredPosition}");

        pv.GoToScreen(2);
        host.RunFor(0.5f);
        // Page 2 lies two page widths along: -2 * 400.
        Assert.Equal(-800, pv.scrollRect!.content!.anchoredPosition.X, 1);
        pv.GoToScreen(7);
        // There is no page 7; the current page stays at 2, the last one, and can be read straight
        // after the call.
        Assert.Equal(2, pv.currentPage);
    }
}

/*
 * Builds the same leaderboard scene twice, times its frames each way and prints both averages,
 * their draw call counts and the ratio. Run calls Measure once per variant; Measure sets up its
 * own host, canvas and scroll view, fills it through Source or with rows placed directly, then
 * steps and draws in a loop. Both variants take their rows from Row and share the view and content
 * size, so they differ in how rows are supplied.
 */
using System.Diagnostics;
using Ridgerun.Engine;

namespace Ridgerun.Bench;

/// <summary>
/// CPU cost of one UI frame (layout, pointer hit test, drawing into the recording renderer) for a
/// leaderboard of 1000 rows: every row built under a vertical layout group, against the recycling
/// list view that only builds the rows on screen, side by side.
/// </summary>
internal static class UiBench
{
    private const int Rows = 1000;

    internal static int Run(string[] args)
    {
        _ = args;
        var (plainMs, plainCalls) = Measure(recycling: false);
        var (recyclingMs, recyclingCalls) = Measure(recycling: true);
        Console.WriteLine($"{Rows} rows, all built, layout group : {plainMs:0.000} ms per frame ({plainCalls} draw calls)");
        Console.WriteLine($"{Rows} rows, recycling list view   : {recyclingMs:0.000} ms per frame ({recyclingCalls} draw calls)");
        // What recycling saves: the frame with every row built against the frame with the visible rows only.
        Console.WriteLine($"ratio: {plainMs / recyclingMs:0.00}");
        return 0;
    }

    private sealed class Source(RecyclingCellView template) : IRecyclingListDataSource
    {
        public int GetNumberOfCells(RecyclingListView view) => Rows;
        /// <summary>
        /// Must agree with the 100 units given to directly built rows and to the content height, or
        /// the two variants would scroll different extents.
        /// </summary>
        public float GetCellViewSize(RecyclingListView view, int dataIndex) => 100;
        /// <summary>
        /// Nothing here writes dataIndex into the cell, so filling in row data is not part of the
        /// measured cost.
        /// </summary>
        public RecyclingCellView GetCellView(RecyclingListView view, int dataIndex, int cellIndex) => view.GetCellView(template);
    }

    /// <summary>
    /// Three texts 140 wide with centres 150 apart leave gaps of 10 and span 150 + 150 + 140 = 440,
    /// the width of the view.
    /// </summary>
    private static GameObject Row(int i)
    {
        var go = GameObject.CreateUI("row" + i);
        go.AddComponent<Image>();
        foreach (var (name, x) in new[] { ("rank", -150f), ("nick", 0f), ("points", 150f) })
        {
            var t = GameObject.CreateUI(name, go.transform).AddComponent<Text>();
            t.rectTransform.sizeDelta = new Vector2(140, 80);
            t.rectTransform.anchoredPosition = new Vector2(x, 0);
            t.text = name + " " + i;
            t.fontSize = 32;
            t.gameObject.AddComponent<Outline>();
        }
        return go;
    }

    private static (double ms, int calls) Measure(bool recycling)
    {
        using var host = new SimulationHost();
        host.SetScreenSize(1920, 1080);
        var canvasGo = GameObject.CreateUI("canvas");
        canvasGo.AddComponent<CanvasScaler>();
        canvasGo.AddComponent<Canvas>();
        var view = (RectTransform)GameObject.CreateUI("view", canvasGo.transform).transform;
        view.sizeDelta = new Vector2(440, 600);
        view.gameObject.AddComponent<Image>();
        view.gameObject.AddComponent<RectMask2D>();
        var scroll = view.gameObject.AddComponent<ScrollRect>();
        var content = (RectTransform)GameObject.CreateUI("content", view).transform;
        content.anchorMin = new Vector2(0, 1);
        content.anchorMax = new Vector2(1, 1);
        content.pivot = new Vector2(0.5f, 1);
        // 1000 rows of 100 make 100000 units of content behind a view 600 high, so only about six
        // or seven rows fit in it at once.
        content.sizeDelta = new Vector2(0, Rows * 100);
        content.anchoredPosition = Vector2.Zero;
        scroll.content = content;
        if (recycling)
        {
            var list = view.gameObject.AddComponent<RecyclingListView>();
            // The template comes from Row too, so a recycled cell carries the same image, texts
            // and outlines as a directly built row.
            var template = Resources.MakeTemplate(() => { var r = Row(0); r.AddComponent<RecyclingCellView>(); return r; });
            list.dataSource = new Source(template.GetComponent<RecyclingCellView>()!);
            list.ReloadData();
        }
        else
        {
            var layout = content.gameObject.AddComponent<VerticalLayoutGroup>();
            layout.childControlWidth = true;
            layout.childForceExpandHeight = false;
            for (int i = 0; i < Rows; i++)
            {
                var r = Row(i);
                r.transform.SetParent(content, false);
                ((RectTransform)r.transform).sizeDelta = new Vector2(0, 100);
            }
        }
        host.PointerMove(new Vector2(960, 540));
        var recorder = new RecordingRenderer(1920, 1080);
        void Frame()
        {
            host.Step();
            recorder.BeginFrame(Color.black);
            SceneRenderer.Draw(host.context, recorder);
        }
        // Untimed frames first, so that one-off work such as the first layout and JIT compilation
        // weighs less on the average.
        for (int i = 0; i < 30; i++) Frame();
        const int frames = 200;
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) Frame();
        // The time is read before the count; 500 ms over 200 frames would give 2.5 ms.
        return (sw.Elapsed.TotalMilliseconds / frames, recorder.commands.Count);
    }
}

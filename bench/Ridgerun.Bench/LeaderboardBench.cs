using System.Diagnostics;
using Ridgerun.Engine;
using Ridgerun.Game;

namespace Ridgerun.Bench;

/// <summary>
/// Frame time of the leaderboard dialog's global page while it scrolls steadily through its rows
/// (update, layout, row recycling and drawing into the recording renderer), for a table of 100
/// rows and one of 10,000, side by side: with the recycling list the long table costs the same.
/// </summary>
internal static class LeaderboardBench
{
    internal static int Run(string[] args)
    {
        _ = args;
        var (shortMs, shortWorst) = Measure(100);
        var (longMs, longWorst) = Measure(10_000);
        Console.WriteLine($"    100 rows: {shortMs:0.000} ms per frame (worst {shortWorst:0.000} ms)");
        Console.WriteLine($" 10,000 rows: {longMs:0.000} ms per frame (worst {longWorst:0.000} ms)");
        // Flat is 1: the long table's frame costs what the short one's does.
        Console.WriteLine($"ratio: {shortMs / longMs:0.00}");
        return 0;
    }

    private static (double mean, double worst) Measure(int rows)
    {
        using var host = new SimulationHost();
        host.SetScreenSize(1920, 1080);
        ArtCatalog.RegisterAll();
        SharedPref.getInstance().setUserid("me");
        var dialog = LeaderboardDialog.Build(UiKit.Canvas("Canvas").transform);
        dialog.gameObject.SetActive(true);
        host.Step();
        var page = dialog.globalList!;
        page.getGlobalList();
        var table = new GetLeaderboardResponse
        {
            userCount = rows * 3,
            userList = Enumerable.Range(0, rows).Select(i => new UserLeaderboard { userName = "Player" + i, point = 1_000_000 - i, country = "us" }).ToArray(),
        };
        page.fillList(table, new User { userName = "Me", point = 1 });
        var content = page.scrollRect!.content!;
        float span = MathF.Max(0, content.rect.height - page.scrollRect.viewRect.rect.height);
        var recorder = new RecordingRenderer(1920, 1080);
        void Frame(int i)
        {
            // A steady glide down the table and back, 40 units a frame.
            float y = (i * 40f) % (2 * span);
            content.anchoredPosition = new Vector2(0, y <= span ? y : 2 * span - y);
            host.Step();
            recorder.BeginFrame(Color.black);
            SceneRenderer.Draw(host.context, recorder);
        }
        for (int i = 0; i < 60; i++) Frame(i);
        const int frames = 600;
        double worst = 0;
        var total = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++)
        {
            var sw = Stopwatch.StartNew();
            Frame(60 + i);
            worst = Math.Max(worst, sw.Elapsed.TotalMilliseconds);
        }
        double mean = total.Elapsed.TotalMilliseconds / frames;
        host.context.GetService<SharedPref>()?.Store.Dispose();
        return (mean, worst);
    }
}

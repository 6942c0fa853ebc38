using Ridgerun.Engine.RaylibTests;
using SkiaSharp;

namespace Ridgerun.EndToEnd.Tests;

/// <summary>Window processes with software drawing are heavy: they run on their own, after the parallel tests.</summary>
[CollectionDefinition(nameof(SoloWindowProcesses), DisableParallelization = true)]
public sealed class SoloWindowProcesses;

/// <summary>The leaderboard's two pages as the window draws them (the preview scenes with made-up tables).</summary>
[Collection(nameof(SoloWindowProcesses))]
public sealed class LeaderboardShotTests
{
    [SkippableTheory]
    [InlineData("Leaderboard", true)]
    [InlineData("LeaderboardGlobal", false)]
    public void The_dialog_is_drawn_on_its_page_with_that_pages_tab_lit(string scene, bool weeklyTab)
    {
        var display = XDisplay.Acquire(out var reason);
        Skip.If(display is null, reason);

        using var image = WindowShot.Take(display!, scene, "1280x720", "1.5", 90_000);
        Assert.Equal((1280, 720), (image.Width, image.Height));
        // The white panel under the title, and the lit tab blue, the other grey.
        WindowShot.AssertNear(image.GetPixel(200, 110), 0xFF, 0xFF, 0xFF, 16);
        var weekly = image.GetPixel(540, 586);
        var global = image.GetPixel(740, 586);
        var (lit, unlit) = weeklyTab ? (weekly, global) : (global, weekly);
        WindowShot.AssertNear(lit, 0x21, 0x96, 0xF3, 16);
        WindowShot.AssertNear(unlit, 0xDD, 0xE3, 0xEA, 16);
    }
}

/*
 * Has the game draw each leaderboard preview scene in its own process and window, then reads three
 * fixed pixels from the saved screenshot: one on the panel and one on each tab. The flag in the
 * test data says which tab must be lit, so one test body covers both pages. The test belongs to a
 * collection with parallel running disabled, and it is skipped when no X display can be had.
 */
using System.Diagnostics;
using Ridgerun.Engine.RaylibTests;
using SkiaSharp;

namespace Ridgerun.EndToEnd.Tests;

/// <summary>Window processes with software drawing are heavy: they run on their own, after the parallel tests.</summary>
[CollectionDefinition(nameof(SoloWindowProcesses), DisableParallelization = true)]
public sealed class SoloWindowProcesses;

/// <summary>The leaderboard's two pages as the window draws them (the preview scenes with made-up tables).</summary>
[Collection(nameof(SoloWindowProcesses))]
public sealed class MetaScreensShotTests
{
    [SkippableTheory]
    [InlineData("MetaScreens", true)]
    [InlineData("MetaScreensGlobal", false)]
    public void The_dialog_is_drawn_on_its_page_with_that_pages_tab_lit(string scene, bool weeklyTab)
    {
        var display = XDisplay.Acquire(out var reason);
        Skip.If(display is null, reason);

        var game = Path.Combine(AppContext.BaseDirectory, "Ridgerun.dll");
        var shot = Path.Combine(Path.GetTempPath(), $"ridgerun-meta-{Guid.NewGuid():N}.png");
        var data = Path.Combine(Path.GetTempPath(), $"ridgerun-data-{Guid.NewGuid():N}");
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { game, "--scene", scene, "--size", "1280x720", "--screenshot", shot, "--screenshot-after", "1.5", "--fps", "0", "--no-msaa", "--data", data })
            psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display;
        psi.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
        try
        {
            using var p = Process.Start(psi)!;
            // Reading both streams starts before the wait, so the child cannot stall on a full
            // pipe, and the text is at hand for the failure message.
            var stderr = p.StandardError.ReadToEndAsync();
            var stdout = p.StandardOutput.ReadToEndAsync();
            Assert.True(p.WaitForExit(90_000), "the game did not quit after its screenshot");
            Assert.True(p.ExitCode == 0, $"exit code {p.ExitCode}: {stderr.Result} {stdout.Result}");
            using var image = SKBitmap.Decode(shot);
            // The coordinates below only make sense at this size, so a wrong size is reported here
            // and not as a puzzling colour mismatch.
            Assert.Equal((1280, 720), (image.Width, image.Height));
            // The white panel under the title, and the lit tab blue, the other grey.
            AssertNear(image.GetPixel(200, 110), 0xFF, 0xFF, 0xFF);
            var weekly = image.GetPixel(450, 636);
            var global = image.GetPixel(827, 636);
            // The same two pixels swap roles: for MetaScreensGlobal the flag is false, so the one
            // at x = 827 must be blue and the one at x = 450 grey. Checking both catches a page
            // that lights both tabs or neither.
            var (lit, unlit) = weeklyTab ? (weekly, global) : (global, weekly);
            AssertNear(lit, 0x21, 0x96, 0xF3);
            AssertNear(unlit, 0xDD, 0xE3, 0xEA);
        }
        finally
        {
            File.Delete(shot);
            if (Directory.Exists(data)) Directory.Delete(data, true);
        }
    }

    /// <summary>
    /// Allows 16 per channel, so an expected red of 0x21 (33) accepts 17 to 49. Lit and unlit red
    /// (33 and 221) lie much further apart than that, so no pixel can pass as both. The byte
    /// differences are computed as int and cannot wrap below zero.
    /// </summary>
    private static void AssertNear(SKColor c, byte r, byte g, byte b)
    {
        bool close = Math.Abs(c.Red - r) <= 16 && Math.Abs(c.Green - g) <= 16 && Math.Abs(c.Blue - b) <= 16;
        Assert.True(close, $"pixel is {c.Red},{c.Green},{c.Blue}; expected about {r},{g},{b}");
    }
}

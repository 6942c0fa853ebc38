using System.Diagnostics;
using Ridgerun.Engine.RaylibTests;
using SkiaSharp;

namespace Ridgerun.EndToEnd.Tests;

/// <summary>The game as a user starts it: the executable opens its window under X and writes a screenshot.</summary>
public sealed class ScreenshotTests
{
    [SkippableFact]
    public void The_screenshot_option_writes_the_window_and_quits()
    {
        var display = XDisplay.Acquire(out var reason);
        Skip.If(display is null, reason);

        var game = Path.Combine(AppContext.BaseDirectory, "Ridgerun.dll");
        var shot = Path.Combine(Path.GetTempPath(), $"ridgerun-shot-{Guid.NewGuid():N}.png");
        var data = Path.Combine(Path.GetTempPath(), $"ridgerun-data-{Guid.NewGuid():N}");
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { game, "--scene", "Demo", "--size", "640x360", "--screenshot", shot, "--screenshot-after", "0.5", "--fps", "0", "--no-msaa", "--data", data })
            psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display;
        psi.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
        try
        {
            using var p = Process.Start(psi)!;
            var stderr = p.StandardError.ReadToEndAsync();
            var stdout = p.StandardOutput.ReadToEndAsync();
            Assert.True(p.WaitForExit(60_000), "the game did not quit after its screenshot");
            Assert.True(p.ExitCode == 0, $"exit code {p.ExitCode}: {stderr.Result} {stdout.Result}");
            Assert.True(File.Exists(shot), "no screenshot file");

            using var image = SKBitmap.Decode(shot);
            Assert.Equal(640, image.Width);
            Assert.Equal(360, image.Height);
            // The demo's sky at the top, its brown ground at the bottom.
            AssertNear(image.GetPixel(5, 5), 0x4A, 0xA3, 0xDF);
            AssertNear(image.GetPixel(320, 350), 0xA0, 0x52, 0x2D);
        }
        finally
        {
            File.Delete(shot);
            if (Directory.Exists(data)) Directory.Delete(data, true);
        }
    }

    private static void AssertNear(SKColor c, byte r, byte g, byte b)
    {
        bool close = Math.Abs(c.Red - r) <= 12 && Math.Abs(c.Green - g) <= 12 && Math.Abs(c.Blue - b) <= 12;
        Assert.True(close, $"pixel is {c.Red},{c.Green},{c.Blue}; expected about {r},{g},{b}");
    }
}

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

        using var image = WindowShot.Take(display!, "Demo", "640x360", "0.5");
        Assert.Equal(640, image.Width);
        Assert.Equal(360, image.Height);
        // The demo's sky at the top, its brown ground at the bottom.
        WindowShot.AssertNear(image.GetPixel(5, 5), 0x4A, 0xA3, 0xDF, 12);
        WindowShot.AssertNear(image.GetPixel(320, 350), 0xA0, 0x52, 0x2D, 12);
    }
}

using Ridgerun.Engine.RaylibTests;
using SkiaSharp;

namespace Ridgerun.EndToEnd.Tests;

/// <summary>The settings, rating and contact dialogs drawn by the executable in its window under X.</summary>
public sealed class SettingsScreenshotTests
{
    /// <summary>Scene, a point on its white panel, and a colour only its content draws.</summary>
    public static TheoryData<string, int, int, string> Screens => new()
    {
        { "Settings", 200, 160, "#FFC107" },  // the gold "Rate us" button
        { "RateUs", 155, 230, "#4CAF50" },    // the green "Rate" button
        { "ContactUs", 150, 225, "#4CAF50" }, // the green "Send" button
    };

    [SkippableTheory]
    [MemberData(nameof(Screens))]
    public void The_dialog_is_drawn_on_a_white_panel_over_the_darkened_menu(string scene, int panelX, int panelY, string content)
    {
        var display = XDisplay.Acquire(out var reason);
        Skip.If(display is null, reason);

        using var image = WindowShot.Take(display!, scene, "640x360", "1");
        // The half-dark overlay over the sky, the white panel, and the dialog's own content.
        var corner = image.GetPixel(4, 4);
        Assert.True(corner.Red < 128 && corner.Green < 128 && corner.Blue < 128, $"corner {corner} is not the darkened sky");
        var panel = image.GetPixel(panelX, panelY);
        Assert.True(panel.Red > 235 && panel.Green > 235 && panel.Blue > 235, $"panel {panel} is not white");
        Assert.True(WindowShot.HasColour(image, SKColor.Parse(content), 10), $"no pixel of {content} in the {scene} screen");
    }
}

using Ridgerun.Engine.RaylibTests;
using SkiaSharp;

namespace Ridgerun.EndToEnd.Tests;

/// <summary>The garage, the map list and the two dialogs drawn by the executable in its window under X.</summary>
public sealed class MenuScreenshotTests
{
    /// <summary>Scene, a point on its white panel, and a colour only its content draws.</summary>
    public static TheoryData<string, int, int, string> Screens => new()
    {
        { "Garage", 320, 24, "#4CAF50" },    // the selected car's green button
        { "Maps", 320, 40, "#00FF00" },      // the selected map's green frame
        { "Nickname", 170, 180, "#E53935" }, // the red "Later" button
        { "Privacy", 140, 180, "#2196F3" },  // the notice's blue links
    };

    [SkippableTheory]
    [MemberData(nameof(Screens))]
    public void The_screen_is_drawn_on_a_white_panel_over_the_darkened_menu(string scene, int panelX, int panelY, string content)
    {
        var display = XDisplay.Acquire(out var reason);
        Skip.If(display is null, reason);

        using var image = WindowShot.Take(display!, scene, "640x360", "1");
        // The dialog's half-dark overlay over the sky, the white panel, and the screen's own content.
        var corner = image.GetPixel(4, 4);
        Assert.True(corner.Red < 60 && corner.Green < 100 && corner.Blue < 130, $"corner {corner} is not the darkened sky");
        var panel = image.GetPixel(panelX, panelY);
        Assert.True(panel.Red > 235 && panel.Green > 235 && panel.Blue > 235, $"panel {panel} is not white");
        Assert.True(WindowShot.HasColour(image, SKColor.Parse(content), 10), $"no pixel of {content} in the {scene} screen");
    }
}

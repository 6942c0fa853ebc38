using Ridgerun.Engine.RaylibTests;
using SkiaSharp;

namespace Ridgerun.EndToEnd.Tests;

/// <summary>The menu's screens and dialogs on a white panel, drawn by the executable in its window under X.</summary>
public sealed class DialogScreenshotTests
{
    // The menu's sky darkened by the overlay: each channel of the corner stays under these.
    private const string MenuSky = "#3C6482", SettingsSky = "#808080";

    /// <summary>Scene, the darkened corner's bound, a point on its white panel, and a colour only its content draws.</summary>
    public static TheoryData<string, string, int, int, string> Screens => new()
    {
        { "Garage", MenuSky, 320, 24, "#4CAF50" },         // the selected car's green button
        { "Maps", MenuSky, 320, 40, "#00FF00" },           // the selected map's green frame
        { "Nickname", MenuSky, 170, 180, "#E53935" },      // the red "Later" button
        { "Privacy", MenuSky, 140, 180, "#2196F3" },       // the notice's blue links
        { "Settings", SettingsSky, 200, 160, "#FFC107" },  // the gold "Rate us" button
        { "RateUs", SettingsSky, 155, 230, "#4CAF50" },    // the green "Rate" button
        { "ContactUs", SettingsSky, 150, 225, "#4CAF50" }, // the green "Send" button
    };

    [SkippableTheory]
    [MemberData(nameof(Screens))]
    public void The_screen_is_drawn_on_a_white_panel_over_the_darkened_menu(string scene, string darkened, int panelX, int panelY, string content)
    {
        var display = XDisplay.Acquire(out var reason);
        Skip.If(display is null, reason);

        using var image = WindowShot.Take(display!, scene, "640x360", "1");
        // The half-dark overlay over the sky, the white panel, and the screen's own content.
        var (corner, bound) = (image.GetPixel(4, 4), SKColor.Parse(darkened));
        Assert.True(corner.Red < bound.Red && corner.Green < bound.Green && corner.Blue < bound.Blue, $"corner {corner} is not the darkened sky");
        var panel = image.GetPixel(panelX, panelY);
        Assert.True(panel.Red > 235 && panel.Green > 235 && panel.Blue > 235, $"panel {panel} is not white");
        Assert.True(WindowShot.HasColour(image, SKColor.Parse(content), 10), $"no pixel of {content} in the {scene} screen");
    }
}

/*
 * Starts the game as a separate process that opens one dialog scene, saves a screenshot and quits,
 * then judges the picture by a few pixels. Each row of Screens supplies the scene, a point that
 * must be white and a colour that must occur somewhere. The points belong to the 640x360 window
 * requested on the command line, so changing the size or the layout means measuring them again.
 * Without an X display the test is skipped.
 */
using System.Diagnostics;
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

    /// <summary>
    /// SkippableTheory is what turns the exception thrown by Skip.If into a skipped result; under a
    /// plain Theory it would count as a failure.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(Screens))]
    public void The_dialog_is_drawn_on_a_white_panel_over_the_darkened_menu(string scene, int panelX, int panelY, string content)
    {
        var display = XDisplay.Acquire(out var reason);
        Skip.If(display is null, reason);

        var game = Path.Combine(AppContext.BaseDirectory, "Ridgerun.dll");
        // A new Guid in both paths keeps parallel cases from sharing a screenshot or a data
        // folder.
        var shot = Path.Combine(Path.GetTempPath(), $"ridgerun-shot-{Guid.NewGuid():N}.png");
        var data = Path.Combine(Path.GetTempPath(), $"ridgerun-data-{Guid.NewGuid():N}");
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { game, "--scene", scene, "--size", "640x360", "--screenshot", shot, "--screenshot-after", "1", "--fps", "0", "--no-msaa", "--data", data })
            psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display;
        psi.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
        try
        {
            using var p = Process.Start(psi)!;
            // Both pipes are drained while the game runs; otherwise a full pipe buffer could block
            // the child, and it would never exit.
            var stderr = p.StandardError.ReadToEndAsync();
            var stdout = p.StandardOutput.ReadToEndAsync();
            Assert.True(p.WaitForExit(60_000), "the game did not quit after its screenshot");
            Assert.True(p.ExitCode == 0, $"exit code {p.ExitCode}: {stderr.Result} {stdout.Result}");
            using var image = SKBitmap.Decode(shot);
            // The half-dark overlay over the sky, the white panel, and the dialog's own content.
            var corner = image.GetPixel(4, 4);
            Assert.True(corner.Red < 128 && corner.Green < 128 && corner.Blue < 128, $"corner {corner} is not the darkened sky");
            var panel = image.GetPixel(panelX, panelY);
            Assert.True(panel.Red > 235 && panel.Green > 235 && panel.Blue > 235, $"panel {panel} is not white");
            var want = SKColor.Parse(content);
            bool found = false;
            for (int y = 0; y < image.Height && !found; y++)
                for (int x = 0; x < image.Width && !found; x++)
                {
                    var c = image.GetPixel(x, y);
                    // Each channel may be off by 10, which allows for small rendering differences.
                    // For #FFC107 (255, 193, 7) that accepts red from 245, green 183 to 203 and
                    // blue up to 17, and one such pixel is enough.
                    found = Math.Abs(c.Red - want.Red) <= 10 && Math.Abs(c.Green - want.Green) <= 10 && Math.Abs(c.Blue - want.Blue) <= 10;
                }
            Assert.True(found, $"no pixel of {content} in the {scene} screen");
        }
        finally
        {
            // File.Delete ignores a missing file, but Directory.Delete throws for a missing
            // folder, hence the check only there.
            File.Delete(shot);
            if (Directory.Exists(data)) Directory.Delete(data, true);
        }
    }
}

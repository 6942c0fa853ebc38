/*
 * Starts the built game through dotnet as a separate process, waits until it has written a PNG and
 * quit, and returns the decoded picture. Take does the whole run and clears up its temporary files
 * however the run ends; HasColour and AssertNear then judge pixels of that picture, channel by
 * channel.
 */
using System.Diagnostics;
using SkiaSharp;

namespace Ridgerun.EndToEnd.Tests;

/// <summary>Runs the game executable on an X display with a scene, and reads back the screenshot it writes before it quits.</summary>
internal static class WindowShot
{
    /// <summary>
    /// The caller owns the returned bitmap and disposes it.
    /// </summary>
    public static SKBitmap Take(string display, string scene, string size, string after, int timeoutMs = 60_000)
    {
        // The game's assembly must lie beside the test assembly in the output folder.
        var game = Path.Combine(AppContext.BaseDirectory, "Ridgerun.dll");
        var shot = Path.Combine(Path.GetTempPath(), $"ridgerun-shot-{Guid.NewGuid():N}.png");
        var data = Path.Combine(Path.GetTempPath(), $"ridgerun-data-{Guid.NewGuid():N}");
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { game, "--scene", scene, "--size", size, "--screenshot", shot, "--screenshot-after", after, "--fps", "0", "--no-msaa", "--data", data })
            psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display;
        psi.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
        try
        {
            using var p = Process.Start(psi)!;
            // Both pipes are drained while the game runs; a full pipe would block it, and the wait
            // below would time out.
            var stderr = p.StandardError.ReadToEndAsync();
            var stdout = p.StandardOutput.ReadToEndAsync();
            Assert.True(p.WaitForExit(timeoutMs), "the game did not quit after its screenshot");
            Assert.True(p.ExitCode == 0, $"exit code {p.ExitCode}: {stderr.Result} {stdout.Result}");
            Assert.True(File.Exists(shot), "no screenshot file");
            // Decoding finishes before the finally block deletes the file.
            return SKBitmap.Decode(shot);
        }
        finally
        {
            File.Delete(shot);
            // The folder is missing if the game failed early, and Directory.Delete throws on a
            // missing folder, unlike File.Delete on a missing file.
            if (Directory.Exists(data)) Directory.Delete(data, true);
        }
    }

    /// <summary>Whether any pixel is within <paramref name="tolerance"/> of the colour on every channel.</summary>
    public static bool HasColour(SKBitmap image, SKColor want, int tolerance)
    {
        for (int y = 0; y < image.Height; y++)
            for (int x = 0; x < image.Width; x++)
            {
                var c = image.GetPixel(x, y);
                if (Math.Abs(c.Red - want.Red) <= tolerance && Math.Abs(c.Green - want.Green) <= tolerance && Math.Abs(c.Blue - want.Blue) <= tolerance)
                    return true;
            }
        return false;
    }

    public static void AssertNear(SKColor c, byte r, byte g, byte b, int tolerance)
    {
        // Bytes are subtracted as int, so 10 - 20 gives -10 and does not wrap.
        bool close = Math.Abs(c.Red - r) <= tolerance && Math.Abs(c.Green - g) <= tolerance && Math.Abs(c.Blue - b) <= tolerance;
        Assert.True(close, $"pixel is {c.Red},{c.Green},{c.Blue}; expected about {r},{g},{b}");
    }
}

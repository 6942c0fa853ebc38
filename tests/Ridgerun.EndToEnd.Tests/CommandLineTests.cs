/*
 * Runs the built game as a child process and checks its exit code, standard output and standard
 * error. The tests go through RunGame, which waits for the process to end and returns all three.
 * Those that start or refuse a game pass a fresh data folder name and leave its creation to the
 * game, so the folder's existence tells whether anything started. The windowed test is skipped
 * when no X display can be had.
 */
using System.Diagnostics;
using Ridgerun.Engine.RaylibTests;

namespace Ridgerun.EndToEnd.Tests;

/// <summary>The executable's command line as a user meets it: help, mistakes, and what the terminal shows.</summary>
public sealed class CommandLineTests
{
    internal static (int exit, string stdout, string stderr) RunGame(string? display, int timeoutMs, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Ridgerun.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        // With null the child keeps whatever DISPLAY this process has; it is not removed.
        if (display is not null) psi.Environment["DISPLAY"] = display;
        psi.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
        using var p = Process.Start(psi)!;
        // Both pipes are drained while the game runs; a full one would block the game's writes and
        // turn into a false timeout.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutMs)) { p.Kill(true); Assert.Fail("the game did not end"); }
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    private static string NewDataFolder() => Path.Combine(Path.GetTempPath(), $"ridgerun-cli-{Guid.NewGuid():N}");

    [Fact]
    public void Help_lists_every_scene_name()
    {
        var (exit, stdout, _) = RunGame(null, 30_000, "--help");
        Assert.Equal(0, exit);
        Assert.Contains("--scene NAME", stdout);
        // Starts at the heading, so a name in the usage text does not count, and splits into whole
        // words, so a name inside a longer one does not either.
        var listed = stdout[stdout.IndexOf("scenes for --scene:", StringComparison.Ordinal)..].Split((char[])[' ', '\n'], StringSplitOptions.RemoveEmptyEntries);
        Assert.All(GameScenes.AllNames(), name => Assert.Contains(name, listed));
        // A literal name, because the line above compares the list only with the method that
        // produced it.
        Assert.Contains("Results", listed);
    }

    /// <summary>
    /// The track lists are sorted ordinally by map and number, which is why JP 1 comes first
    /// whichever map was asked for.
    /// </summary>
    [Theory]
    [InlineData("unknown scene 'Nope'; known scenes: Splash, MainMenu", "--scene", "Nope")]
    [InlineData("no track 1 on map USA; tracks: JP 1,", "--race", "USA", "1")]
    [InlineData("no track 1 on map FR;", "--race", "FR", "1", "--autopilot")]
    [InlineData("no track 9 on map UK;", "--drive", "UK", "9")]
    public void A_mistake_in_what_to_open_is_reported_before_anything_starts(string message, params string[] args)
    {
        var data = NewDataFolder();
        var (exit, _, stderr) = RunGame(null, 30_000, [.. args, "--data", data]);
        Assert.Equal(2, exit);
        Assert.StartsWith(message, stderr.Trim());
        // Nothing started: no window, no backend, not even the data folder.
        Assert.False(Directory.Exists(data), "the game started before refusing");
    }

    [SkippableFact]
    public void A_windowed_start_prints_one_ready_line_and_keeps_its_log_in_the_data_folder()
    {
        var display = XDisplay.Acquire(out var reason);
        Skip.If(display is null, reason);
        var data = NewDataFolder();
        try
        {
            // Inside the data folder, so the cleanup at the end removes the picture too.
            var shot = Path.Combine(data, "shot.png");
            var (exit, stdout, stderr) = RunGame(display, 90_000, "--size", "640x360", "--data", data, "--screenshot", shot, "--screenshot-after", "1", "--no-msaa");
            Assert.True(exit == 0, stderr);

            // The screenshot and frame rate messages go only to the log, which leaves the ready
            // line alone on standard output.
            var ready = Assert.Single(stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.Matches(@"^Ridgerun is ready: window 640x360, backend http://127\.0\.0\.1:\d+ \(in this process\), data " + System.Text.RegularExpressions.Regex.Escape(data) + "$", ready);
            // Warnings only on the terminal: at most the one line that says the game runs silent.
            var terminal = stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
            Assert.True(terminal.Length <= 1, "terminal lines:\n" + stderr);
            Assert.All(terminal, l => Assert.Contains("the game runs silent", l));

            var log = File.ReadAllText(Path.Combine(data, Launcher.LogFileName));
            Assert.Contains(ready, log);
            Assert.Contains("backend: Storage: sqlite", log);
        }
        finally
        {
            if (Directory.Exists(data)) Directory.Delete(data, true);
        }
    }
}

using System.Diagnostics;
using Ridgerun.Engine;
using Ridgerun.Engine.RaylibTests;
using Ridgerun.Game;

namespace Ridgerun.EndToEnd.Tests;

/// <summary>
/// The game executable in a real window under X, driven with xdotool as a desktop user would:
/// focus moved away, Escape, a click quicker than a frame. What the game did is read from its log.
/// They run alone: another window on the display could take the click or the focus.
/// </summary>
[Collection(nameof(SoloWindowProcesses))]
public sealed class DesktopWindowTests : IDisposable
{
    private readonly string data = Path.Combine(Path.GetTempPath(), $"ridgerun-desktop-{Guid.NewGuid():N}");
    private Process? game;
    private string display = "";

    public void Dispose()
    {
        if (game is { HasExited: false }) game.Kill(true);
        game?.Dispose();
        try { if (Directory.Exists(data)) Directory.Delete(data, true); } catch (IOException) { }
    }

    private void Start(params string[] args)
    {
        var d = XDisplay.Acquire(out var reason);
        Skip.If(d is null, reason);
        Skip.If(!File.Exists("/usr/bin/xdotool"), "xdotool is not installed (apt-get install xdotool)");
        display = d!;
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Ridgerun.dll"));
        foreach (var a in args.Concat(["--size", "1280x720", "--no-msaa", "--data", data])) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display;
        psi.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
        game = Process.Start(psi)!;
        game.OutputDataReceived += (_, _) => { };
        game.ErrorDataReceived += (_, _) => { };
        game.BeginOutputReadLine();
        game.BeginErrorReadLine();
    }

    private string[] Log()
    {
        var file = Path.Combine(data, Launcher.LogFileName);
        if (!File.Exists(file)) return [];
        using var s = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        return new StreamReader(s).ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
    }

    private bool Logged(string text) => Log().Any(l => l.EndsWith(" INFO " + text, StringComparison.Ordinal));

    private void WaitFor(string text, double seconds)
    {
        var clock = Stopwatch.StartNew();
        while (!Logged(text))
        {
            Assert.False(game!.HasExited, $"the game ended before '{text}'");
            Assert.True(clock.Elapsed.TotalSeconds < seconds, $"no '{text}' after {seconds} s; log:\n" + string.Join("\n", Log().TakeLast(15)));
            Thread.Sleep(100);
        }
    }

    private string Xdotool(params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display;
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(20_000), "xdotool hung");
        Assert.True(p.ExitCode == 0, $"xdotool {string.Join(' ', args)}: {p.StandardError.ReadToEnd()}");
        return output.Trim();
    }

    private string Window() => Xdotool("search", "--sync", "--pid", game!.Id.ToString(), "--name", "^Ridgerun$").Split('\n')[0];

    [SkippableFact]
    [Trait("Duration", "Long")] // a whole race in real time
    public void Focus_away_for_five_seconds_mid_race_keeps_the_race_and_Escape_pauses_it()
    {
        Start("--race", "JP", "1", "--autopilot");
        WaitFor("Scene GameScene", 90);
        var window = Window();
        Xdotool("windowfocus", "--sync", window);
        Thread.Sleep(3000);

        Xdotool("key", "Escape");
        WaitFor("Race paused", 15);
        Xdotool("key", "Escape");
        WaitFor("Race resumed", 15);

        using (var x = XTest.Open(display, out var why) ?? throw new SkipException(why))
        {
            x.FocusAnotherWindow();
            Thread.Sleep(5000);
            Xdotool("windowfocus", "--sync", window);
        }

        // The race goes on to its finish; nothing went back to the splash. A frame counts at most
        // 0.1 s of race, so on a loaded machine the race takes longer than its time on the wall.
        WaitFor("Scene MainMenu", 480);
        Assert.DoesNotContain(Log(), l => l.EndsWith(" INFO Scene " + Scenes.Splash, StringComparison.Ordinal));
    }

    [SkippableFact]
    public void A_click_quicker_than_a_frame_on_Home_goes_home()
    {
        Start("--scene", "Results");
        WaitFor("Scene Results", 90);
        var window = Window();
        Xdotool("windowfocus", "--sync", window);
        Thread.Sleep(1500);
        var (x, y) = HomeInWindow();
        Xdotool("mousemove", "--window", window, x.ToString(), y.ToString());
        Thread.Sleep(300);
        Xdotool("click", "1"); // press and release at once
        WaitFor("Home from the results", 20);
    }

    /// <summary>The Home control's centre in window pixels (from the top left) at 1280x720, from the same layout built here.</summary>
    private static (int x, int y) HomeInWindow()
    {
        using var host = new SimulationHost();
        host.context.MakeCurrent();
        host.context.application.persistentDataPath = Path.Combine(Path.GetTempPath(), $"ridgerun-layout-{Guid.NewGuid():N}");
        host.SetScreenSize(1280, 720);
        TagsAndLayers.Install();
        MainMenuScene.Register();
        host.LoadSceneNow(Scenes.MainMenu);
        host.Step(2);
        var home = EngineObject.FindObjectOfType<MainMenu>()!.afterGameScript!.btnHome!;
        EngineObject.FindObjectOfType<MainMenu>()!.afterGameScript!.gameObject.SetActive(true);
        Canvas.ForceUpdateCanvases();
        var centre = ((RectTransform)home.transform).screenRect.center;
        try { Directory.Delete(host.context.application.persistentDataPath, true); } catch (IOException) { }
        return ((int)centre.X, 720 - (int)centre.Y);
    }
}

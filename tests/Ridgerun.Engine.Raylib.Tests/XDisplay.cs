using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Ridgerun.Engine.RaylibTests;

/// <summary>
/// An X display for window tests: the one in DISPLAY when set, else a private Xvfb started here
/// (and stopped when the tests end). Null when neither is available.
/// </summary>
internal static class XDisplay
{
    private static readonly Lock gate = new();
    private static Process? xvfb;
    private static string? display;
    private static string? whyNot;

    [DllImport("libc", EntryPoint = "setenv")]
    private static extern int NativeSetEnv(string name, string value, int overwrite);

    /// <summary>The display to use, or null with <paramref name="reason"/> saying why there is none.</summary>
    internal static string? Acquire(out string reason)
    {
        lock (gate)
        {
            if (display is null && whyNot is null) Start();
            reason = whyNot ?? "";
            return display;
        }
    }

    private static void Start()
    {
        if (!OperatingSystem.IsLinux()) { whyNot = "window tests run on Linux under Xvfb"; return; }
        // Software GL: the same pixels on every machine, no GPU needed.
        SetEnv("LIBGL_ALWAYS_SOFTWARE", "1");
        var existing = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(existing)) { display = existing; return; }

        var exe = FindOnPath("Xvfb");
        if (exe is null) { whyNot = "no DISPLAY and no Xvfb installed (apt-get install xvfb)"; return; }
        // -displayfd: the server picks a free display number itself (atomically, by its lock file)
        // and writes it to our pipe, so parallel test runs and xvfb-run never collide. -noreset: the
        // server stays as it is between one test's window and the next.
        // A small shell keeps watch on our end of its stdin: when this process goes, even by a crash,
        // the pipe closes and the shell stops the server, so no Xvfb is left behind.
        var psi = new ProcessStartInfo("/bin/sh") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true, RedirectStandardInput = true };
        foreach (var a in new[] { "-c", Watchdog, exe }) psi.ArgumentList.Add(a);
        var p = Process.Start(psi);
        if (p is not null)
        {
            p.ErrorDataReceived += (_, _) => { };
            p.BeginErrorReadLine();
            var line = p.StandardOutput.ReadLineAsync();
            if (line.Wait(TimeSpan.FromSeconds(10)) && int.TryParse(line.Result?.Trim(), out var n) && !p.HasExited)
            {
                xvfb = p;
                display = $":{n}";
                SetEnv("DISPLAY", display);
                AppDomain.CurrentDomain.ProcessExit += (_, _) => Stop(xvfb);
                return;
            }
            Stop(p);
        }
        whyNot = "Xvfb would not start";
    }

    /// <summary>Runs the server ($0) in the background and stops it (SIGTERM, so it removes its lock file) once stdin closes.</summary>
    private const string Watchdog =
        "\"$0\" -displayfd 1 -screen 0 1280x1024x24 -nolisten tcp -noreset </dev/null & x=$!; " +
        "while read -r _; do :; done; kill -TERM $x 2>/dev/null; wait $x";

    private static void Stop(Process? p)
    {
        if (p is null) return;
        try
        {
            if (!p.HasExited) p.StandardInput.Close();
            if (!p.WaitForExit(5000)) p.Kill(entireProcessTree: true);
        }
        catch (InvalidOperationException) { }
        catch (IOException) { }
        p.Dispose();
    }

    /// <summary>Native code (GLFW, Mesa) reads the C environment, which the managed one does not update.</summary>
    private static void SetEnv(string name, string value)
    {
        Environment.SetEnvironmentVariable(name, value);
        NativeSetEnv(name, value, 1);
    }

    private static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            var p = Path.Combine(dir, name);
            if (File.Exists(p)) return p;
        }
        return null;
    }
}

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

    [DllImport("libc", EntryPoint = "kill")]
    private static extern int NativeKill(int pid, int signal);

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
        var psi = new ProcessStartInfo(exe) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x1024x24", "-nolisten", "tcp", "-noreset" }) psi.ArgumentList.Add(a);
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

    private static void Stop(Process? p)
    {
        if (p is null) return;
        try
        {
            // SIGTERM lets Xvfb remove its lock file and socket; kill outright only if it lingers.
            if (!p.HasExited) NativeKill(p.Id, 15);
            if (!p.WaitForExit(3000)) p.Kill();
        }
        catch (InvalidOperationException) { }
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

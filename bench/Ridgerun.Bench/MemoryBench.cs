using System.Diagnostics;

namespace Ridgerun.Bench;

/// <summary>
/// Peak resident memory of the game as a player runs it: the executable in a 1280x720 window on
/// the display (software GL under Xvfb when there is no display), a fresh data folder so the
/// embedded backend seeds its rivals, the game playing itself from the splash through the menu
/// into a race and on for the given seconds (default 60). The peak is the process's VmHWM.
/// Goal: 250 MB; ratio = 250 MB / peak.
/// </summary>
internal static class MemoryBench
{
    private const double GoalMb = 250;

    public static int Run(string[] args)
    {
        if (!OperatingSystem.IsLinux()) { Console.WriteLine("memory: Linux only (reads /proc)"); return 1; }
        int seconds = args.Length > 0 && int.TryParse(args[0], out var s) ? s : 60;
        var data = Path.Combine(Path.GetTempPath(), $"ridgerun-memory-{Guid.NewGuid():N}");
        var game = Path.Combine(AppContext.BaseDirectory, "Ridgerun.dll");
        bool display = Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 };
        var psi = new ProcessStartInfo(display ? "dotnet" : "xvfb-run") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        if (!display) { psi.ArgumentList.Add("-a"); psi.ArgumentList.Add("dotnet"); }
        foreach (var a in new[] { game, "--autopilot", "--size", "1280x720", "--no-msaa", "--data", data }) psi.ArgumentList.Add(a);
        psi.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
        using var runner = Process.Start(psi)!;
        runner.OutputDataReceived += (_, _) => { };
        runner.ErrorDataReceived += (_, _) => { };
        runner.BeginOutputReadLine();
        runner.BeginErrorReadLine();
        try
        {
            var clock = Stopwatch.StartNew();
            int? pid = null;
            long peakKb = 0;
            double raceAt = -1;
            while (clock.Elapsed.TotalSeconds < seconds + 180)
            {
                Thread.Sleep(500);
                if (runner.HasExited) break;
                pid ??= GamePid(runner.Id, display);
                if (pid is { } p && Status(p, "VmHWM") is { } hwm) peakKb = Math.Max(peakKb, hwm);
                if (raceAt < 0 && LogHas(data, "INFO Scene GameScene")) raceAt = clock.Elapsed.TotalSeconds;
                if (raceAt >= 0 && clock.Elapsed.TotalSeconds - raceAt >= seconds) break;
            }
            if (raceAt < 0) { Console.WriteLine("memory: the game never reached a race"); return 1; }
            double peakMb = peakKb / 1024.0;
            Console.WriteLine(FormattableString.Invariant($"peak resident {peakMb:0} MB (fresh install with seeding, menu and {seconds} s from the first race on; goal {GoalMb:0} MB)"));
            Console.WriteLine(FormattableString.Invariant($"ratio: {GoalMb / peakMb:0.00}"));
            return 0;
        }
        finally
        {
            if (!runner.HasExited) runner.Kill(true);
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    /// <summary>The game's own process: the runner itself, or its child under xvfb-run.</summary>
    private static int? GamePid(int runner, bool direct)
    {
        if (direct) return runner;
        foreach (var dir in Directory.EnumerateDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(dir), out var pid)) continue;
            try
            {
                var cmd = File.ReadAllText(Path.Combine(dir, "cmdline"));
                if (cmd.Contains("Ridgerun.dll", StringComparison.Ordinal) && cmd.StartsWith("dotnet", StringComparison.Ordinal) && IsDescendant(pid, runner)) return pid;
            }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
        return null;
    }

    private static bool IsDescendant(int pid, int ancestor)
    {
        for (int p = pid, hops = 0; p > 1 && hops < 10; hops++)
        {
            if (p == ancestor) return true;
            p = Status(p, "PPid") is { } parent ? (int)parent : 0;
        }
        return false;
    }

    private static long? Status(int pid, string field)
    {
        try
        {
            foreach (var line in File.ReadLines($"/proc/{pid}/status"))
                if (line.StartsWith(field + ":", StringComparison.Ordinal))
                    return long.Parse(line[(field.Length + 1)..].Trim().Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture);
        }
        catch (IOException) { }
        return null;
    }

    private static bool LogHas(string data, string text)
    {
        var file = Path.Combine(data, "ridgerun.log");
        if (!File.Exists(file)) return false;
        using var s = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        return new StreamReader(s).ReadToEnd().Contains(text, StringComparison.Ordinal);
    }
}

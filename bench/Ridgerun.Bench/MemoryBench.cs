using System.Diagnostics;
using System.Globalization;
using Ridgerun.Engine.RaylibTests;
using Ridgerun.Game;

namespace Ridgerun.Bench;

/// <summary>
/// The resident memory of the windowed game, as a player's first session has it: the game
/// executable (as built beside this benchmark) in a 1280x720 window under Xvfb with software GL,
/// on a fresh data folder (so its embedded backend creates its database and seeds rivals), the
/// autopilot playing menu → race → results → menu. /proc/PID/status is sampled every 50 ms;
/// the phases come from the scene lines of the game's log. Ratio: 250 MB / peak resident (VmHWM).
/// Optional argument: seconds to keep sampling in the menu after the loop (default 10).
/// </summary>
internal static class MemoryBench
{
    private const double BudgetMb = 250;

    public static int Run(string[] args)
    {
        double tail = args.Length > 0 && double.TryParse(args[0], CultureInfo.InvariantCulture, out var t) ? t : 10;
        if (XDisplay.Acquire(out var why) is null) { Console.WriteLine("no display: " + why); return 1; }
        var dir = Path.Combine(Path.GetTempPath(), "ridgerun-bench-memory-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Ridgerun.dll"), "--autopilot", "--size", "1280x720", "--data", dir })
            start.ArgumentList.Add(a);
        var watch = Stopwatch.StartNew();
        using var game = Process.Start(start)!;
        game.OutputDataReceived += (_, _) => { };
        game.ErrorDataReceived += (_, _) => { };
        game.BeginOutputReadLine();
        game.BeginErrorReadLine();
        var phases = new PhaseLog(Path.Combine(dir, Launcher.LogFileName));
        try
        {
            var (peak, ok) = Sample(game, phases, watch, tail);
            Console.WriteLine(FormattableString.Invariant($"{"phase",-22} {"from s",7} {"max resident MB",16}"));
            foreach (var p in phases.done) Console.WriteLine(FormattableString.Invariant($"{p.name,-22} {p.from,7:0.0} {p.maxRssKb / 1024.0,16:0}"));
            if (!ok) { Console.WriteLine($"the autopilot did not finish a race and return to the menu (phases: {string.Join(", ", phases.done.Select(p => p.name))})"); return 1; }
            Console.WriteLine(FormattableString.Invariant($"peak resident (VmHWM) {peak / 1024.0:0} MB over {watch.Elapsed.TotalSeconds:0} s, budget {BudgetMb:0} MB"));
            Console.WriteLine(FormattableString.Invariant($"ratio: {BudgetMb / (peak / 1024.0):0.00}"));
            return 0;
        }
        finally
        {
            if (!game.HasExited) game.Kill(entireProcessTree: true);
            game.WaitForExit();
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>Samples until the loop is done (and <paramref name="tail"/> seconds more) or the game exits or 5 minutes pass; returns the peak in KB.</summary>
    private static (long PeakKb, bool LoopDone) Sample(Process game, PhaseLog phases, Stopwatch watch, double tail)
    {
        long peak = 0;
        double? loopDoneAt = null;
        while (!game.HasExited && watch.Elapsed < TimeSpan.FromMinutes(5))
        {
            var (hwm, rss) = Status(game.Id);
            if (hwm == 0) break;
            peak = Math.Max(peak, hwm);
            phases.Poll(watch.Elapsed.TotalSeconds);
            phases.Current.maxRssKb = Math.Max(phases.Current.maxRssKb, rss);
            if (loopDoneAt is null && phases.loopDone) loopDoneAt = watch.Elapsed.TotalSeconds;
            if (loopDoneAt is { } at && watch.Elapsed.TotalSeconds > at + tail) return (peak, true);
            Thread.Sleep(50);
        }
        return (peak, false);
    }

    private static (long HwmKb, long RssKb) Status(int pid)
    {
        long hwm = 0, rss = 0;
        try
        {
            foreach (var line in File.ReadLines($"/proc/{pid}/status"))
            {
                if (line.StartsWith("VmHWM:", StringComparison.Ordinal)) hwm = Kb(line);
                else if (line.StartsWith("VmRSS:", StringComparison.Ordinal)) rss = Kb(line);
            }
        }
        catch (IOException) { }
        return (hwm, rss);

        static long Kb(string line) => long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture);
    }

    /// <summary>The phases of the session, read from the game's log as it grows.</summary>
    private sealed class PhaseLog(string path)
    {
        internal sealed class Phase(string name, double from)
        {
            public readonly string name = name;
            public readonly double from = from;
            public long maxRssKb;
        }

        public readonly List<Phase> done = [new("start", 0)];
        private long offset;
        private string partial = "";
        private int menus, races;
        public bool loopDone;

        public Phase Current => done[^1];

        public void Poll(double now)
        {
            if (!File.Exists(path)) return;
            using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            f.Seek(offset, SeekOrigin.Begin);
            using var reader = new StreamReader(f);
            var text = partial + reader.ReadToEnd();
            offset = f.Position;
            var lines = text.Split('\n');
            partial = lines[^1];
            foreach (var line in lines[..^1]) Read(line, now);
        }

        private void Read(string line, double now)
        {
            if (line.Contains("Seeded ", StringComparison.Ordinal)) Enter("seeded", now);
            else if (line.EndsWith("Scene " + Scenes.MainMenu, StringComparison.Ordinal))
            {
                menus++;
                Enter(races == 0 ? "menu" : "results, menu", now);
                if (races > 0) loopDone = true;
            }
            else if (line.EndsWith("Scene " + Scenes.GameScene, StringComparison.Ordinal))
            {
                races++;
                Enter("race", now);
            }
        }

        private void Enter(string name, double now)
        {
            // Seeding runs beside the menu: its end is noted without leaving the menu.
            if (name == "seeded" && menus > 0) name = Current.name + " (seeded)";
            done.Add(new Phase(name, now));
        }
    }
}

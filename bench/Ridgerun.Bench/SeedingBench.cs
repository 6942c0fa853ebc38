using System.Diagnostics;
using System.Text.RegularExpressions;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Ridgerun.Server;

namespace Ridgerun.Bench;

/// <summary>
/// A fresh backend (SQLite in a temporary folder) from its start until every track's ghost pool
/// is full of seeded autopilot runs, in this process; then the standalone server program on
/// another fresh folder, whose resident memory is read once it has seeded and idled. Ratio: the
/// one-minute budget over the seconds it took.
/// Optional argument: the number of seeding threads (default: one per processor but one).
/// </summary>
internal static partial class SeedingBench
{
    private const long MemoryBudgetBytes = 150L * 1024 * 1024;

    public static int Run(string[] args)
    {
        var dir = Path.Combine(Path.GetTempPath(), "ridgerun-seed-bench-" + Guid.NewGuid().ToString("N"));
        var options = new BackendOptions { DataDirectory = dir, ConfigureLogging = l => l.SetMinimumLevel(LogLevel.Warning) };
        int? threads = args.Length > 0 && int.TryParse(args[0], out var t) ? t : null;
        if (threads is { } n) options.Seeding.Threads = n;
        try
        {
            var watch = Stopwatch.StartNew();
            var server = BackendServer.StartAsync(options).GetAwaiter().GetResult();
            var started = watch.Elapsed;
            var published = server.Services.GetRequiredService<RivalSeeder>().Completion.GetAwaiter().GetResult();
            var full = watch.Elapsed;
            server.DisposeAsync().AsTask().GetAwaiter().GetResult();
            Console.WriteLine($"server answering after {started.TotalSeconds:F2} s; {published} runs published, pools full after {full.TotalSeconds:F2} s on {Environment.ProcessorCount} processors");
            var (resident, seededLine) = StandaloneResident(threads);
            Console.WriteLine(FormattableString.Invariant($"standalone server: \"{seededLine}\"; resident memory after seeding and 10 s idle: {resident / (1024.0 * 1024):0} MB (budget {MemoryBudgetBytes / (1024 * 1024)} MB)"));
            Console.WriteLine($"ratio: {60 / full.TotalSeconds:F1}");
            return resident <= MemoryBudgetBytes ? 0 : 1;
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    [GeneratedRegex(@"Seeded \d+ of \d+ runs in [\d.]+ s")]
    private static partial Regex SeededLine();

    /// <summary>Runs the server program (as built beside this benchmark) until it has seeded, lets it idle, and reads its resident set.</summary>
    private static (long Bytes, string SeededLine) StandaloneResident(int? threads)
    {
        var dir = Path.Combine(Path.GetTempPath(), "ridgerun-seed-bench-standalone-" + Guid.NewGuid().ToString("N"));
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Ridgerun.Server.dll"), "--urls", "http://127.0.0.1:0", "--data", dir })
            start.ArgumentList.Add(a);
        if (threads is { } n) { start.ArgumentList.Add("--Seeding:Threads"); start.ArgumentList.Add(n.ToString()); }
        using var process = Process.Start(start)!;
        var seeded = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        process.OutputDataReceived += (_, e) => { if (e.Data is { } line && SeededLine().Match(line) is { Success: true } m) seeded.TrySetResult(m.Value); };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try
        {
            if (!seeded.Task.Wait(TimeSpan.FromMinutes(3))) throw new TimeoutException("the standalone server did not finish seeding");
            Thread.Sleep(TimeSpan.FromSeconds(10));
            var status = File.ReadAllLines($"/proc/{process.Id}/status").First(l => l.StartsWith("VmRSS:", StringComparison.Ordinal));
            return (long.Parse(status.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]) * 1024, seeded.Task.Result);
        }
        finally
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }
}

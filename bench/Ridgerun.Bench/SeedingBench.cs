using System.Diagnostics;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Ridgerun.Server;

namespace Ridgerun.Bench;

/// <summary>
/// A fresh backend (SQLite in a temporary folder) from its start until every track's ghost pool
/// is full of seeded autopilot runs. Ratio: the one-minute budget over the seconds it took.
/// Optional argument: the number of seeding threads (default: one per processor but one).
/// </summary>
internal static class SeedingBench
{
    public static int Run(string[] args)
    {
        var dir = Path.Combine(Path.GetTempPath(), "ridgerun-seed-bench-" + Guid.NewGuid().ToString("N"));
        var options = new BackendOptions { DataDirectory = dir, ConfigureLogging = l => l.SetMinimumLevel(LogLevel.Warning) };
        if (args.Length > 0 && int.TryParse(args[0], out var threads)) options.Seeding.Threads = threads;
        try
        {
            var watch = Stopwatch.StartNew();
            var server = BackendServer.StartAsync(options).GetAwaiter().GetResult();
            var started = watch.Elapsed;
            var published = server.Services.GetRequiredService<RivalSeeder>().Completion.GetAwaiter().GetResult();
            var full = watch.Elapsed;
            server.DisposeAsync().AsTask().GetAwaiter().GetResult();
            Console.WriteLine($"server answering after {started.TotalSeconds:F2} s; {published} runs published, pools full after {full.TotalSeconds:F2} s on {Environment.ProcessorCount} processors");
            Console.WriteLine($"ratio: {60 / full.TotalSeconds:F1}");
            return 0;
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }
}

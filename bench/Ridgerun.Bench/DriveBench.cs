using System.Diagnostics;
using Ridgerun.Game;

namespace Ridgerun.Bench;

/// <summary>
/// Headless test drives: the autopilot drives car 1 over all fourteen tracks, after one warm-up
/// drive (first use of the code and the art). Ratio: simulated seconds per wall second.
/// </summary>
internal static class DriveBench
{
    public static int Run(string[] args)
    {
        int car = args.Length > 0 && int.TryParse(args[0], out var c) ? c : 1;
        TestDrive.RunHeadless("JP", 2, car);
        double simulated = 0;
        var watch = Stopwatch.StartNew();
        foreach (var t in TrackLoader.Tracks.Values.OrderBy(t => t.name))
        {
            var r = TestDrive.RunHeadless(t.map, int.Parse(t.name.Split('_')[1]), car);
            simulated += r.seconds;
            Console.WriteLine(r.Line);
        }
        watch.Stop();
        Console.WriteLine($"{simulated:F1} simulated seconds in {watch.Elapsed.TotalSeconds:F2} wall seconds, {simulated * 50 / watch.Elapsed.TotalSeconds:F0} physics steps per second");
        Console.WriteLine($"ratio: {simulated / watch.Elapsed.TotalSeconds:F1}");
        return 0;
    }
}

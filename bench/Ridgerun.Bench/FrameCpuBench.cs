using System.Diagnostics;
using Ridgerun.Engine;

namespace Ridgerun.Bench;

/// <summary>
/// CPU time of whole frames of the four-car race at 60 frames per second: update, the fixed
/// steps that fall in the frame, and building the draw list through the recording renderer (no
/// GPU). Ratio: the 16.7 ms frame budget over the 99th-percentile frame (goal 8).
/// </summary>
internal static class FrameCpuBench
{
    private const double BudgetMs = 1000.0 / 60.0;

    public static int Run(string[] args)
    {
        _ = args;
        using var race = new BenchRace();
        Console.WriteLine("race: " + race.Describe);
        var recorder = new RecordingRenderer(1280, 720);
        var times = new List<double>(8000);
        for (int seed = 2; seed <= 3; seed++)
        {
            using var host = race.NewHost(1f / 60f);
            host.headless.renderHook = ctx => SceneRenderer.Draw(ctx, recorder);
            bool measured = seed == 3; // the first race warms up the draw path
            BenchRace.Race(host, seed, step =>
            {
                long start = Stopwatch.GetTimestamp();
                step();
                if (measured) times.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            });
        }
        times.Sort();
        double P(double q) => times[Math.Min(times.Count - 1, (int)Math.Floor(q * times.Count))];
        Console.WriteLine(FormattableString.Invariant(
            $"{times.Count} frames: mean {times.Average():0.000} ms, p50 {P(0.5):0.000} ms, p90 {P(0.9):0.000} ms, p99 {P(0.99):0.000} ms, max {times[^1]:0.000} ms"));
        Console.WriteLine(FormattableString.Invariant($"budget {BudgetMs:0.0} ms / p99 (goal 8)"));
        Console.WriteLine(FormattableString.Invariant($"ratio: {BudgetMs / P(0.99):0.0}"));
        return 0;
    }
}

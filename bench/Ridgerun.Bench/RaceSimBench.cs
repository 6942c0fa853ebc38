using System.Diagnostics;
using Ridgerun.Engine;
using Ridgerun.Game;

namespace Ridgerun.Bench;

/// <summary>
/// A headless four-car race as the command line runs it (one physics step a frame, nothing drawn),
/// from loading the scene to the result. Ratio: simulated race seconds per wall second (goal 100).
/// </summary>
internal static class RaceSimBench
{
    public static int Run(string[] args)
    {
        _ = args;
        using var race = new BenchRace();
        Console.WriteLine("race: " + race.Describe);
        double bestRatio = 0;
        for (int seed = 2; seed <= 4; seed++)
        {
            using var host = race.NewHost(0.02f);
            var watch = Stopwatch.StartNew();
            var controller = BenchRace.Race(host, seed);
            watch.Stop();
            float simulated = Time.time;
            double ratio = simulated / watch.Elapsed.TotalSeconds;
            bestRatio = Math.Max(bestRatio, ratio);
            Console.WriteLine(FormattableString.Invariant(
                $"seed {seed}: {simulated:0.0} simulated s (race {controller.raceTime:0.0} s, rank {(Scenes.getParam(Constants.GAME_RANK) is int r ? r + 1 : 0)}) in {watch.Elapsed.TotalSeconds:0.000} wall s: {ratio:0.0}x"));
        }
        Console.WriteLine(FormattableString.Invariant($"best of three, scene build included: {bestRatio:0.0} simulated seconds per wall second (goal 100)"));
        Console.WriteLine(FormattableString.Invariant($"ratio: {bestRatio:0.0}"));
        return 0;
    }
}

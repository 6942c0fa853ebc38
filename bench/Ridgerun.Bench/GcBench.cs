/*
 * Counts the garbage collections that happen while frames of the race are stepped and drawn into a
 * recorder. Each seed gets a fresh host whose render hook draws the scene, and the callback given
 * to BenchRace.Race runs each measured step between two readings of the collector's counters. The
 * totals carry over from race to race until enough simulated time is measured.
 */
using Ridgerun.Engine;

namespace Ridgerun.Bench;

/// <summary>
/// Garbage collections while racing: the four-car race at 60 frames per second, drawn through the
/// recording renderer, raced again until 60 simulated seconds of racing (after each scene's first
/// frame) have passed. Ratio: 1 / (1 + gen-0 collections) (goal 1: none).
/// </summary>
internal static class GcBench
{
    public static int Run(string[] args)
    {
        _ = args;
        using var race = new BenchRace();
        Console.WriteLine("race: " + race.Describe);
        var recorder = new RecordingRenderer(1280, 720);
        double racing = 0;
        int gen0 = 0, gen1 = 0, gen2 = 0, races = 0;
        long allocated = 0, drawn = 0;
        // The seed limit ends the loop after at most 18 races, even if they are too short to add
        // up to 60 seconds.
        for (int seed = 2; racing < 60 && seed < 20; seed++)
        {
            using var host = race.NewHost(1f / 60f);
            host.headless.renderHook = ctx =>
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                SceneRenderer.Draw(ctx, recorder);
                drawn += GC.GetAllocatedBytesForCurrentThread() - before;
            };
            races++;
            BenchRace.Race(host, seed, step =>
            {
                // The race under way still has to be stepped to its end, but these frames stay out
                // of the step totals.
                if (racing >= 60) { step(); return; }
                int c0 = GC.CollectionCount(0), c1 = GC.CollectionCount(1), c2 = GC.CollectionCount(2);
                long bytes = GC.GetAllocatedBytesForCurrentThread();
                step();
                allocated += GC.GetAllocatedBytesForCurrentThread() - bytes;
                // The runtime's generation 0 count also rises when an older generation is
                // collected, so gen0 covers those too.
                gen0 += GC.CollectionCount(0) - c0;
                gen1 += GC.CollectionCount(1) - c1;
                gen2 += GC.CollectionCount(2) - c2;
                racing += host.frameTime;
            });
        }
        Console.WriteLine(FormattableString.Invariant($"{racing:0.0} s of racing over {races} race(s): {allocated / 1024.0:0} KiB allocated on the game thread ({allocated / (racing * 60):0} bytes a frame, {drawn / (racing * 60):0} of them drawing)"));
        Console.WriteLine($"collections: gen0 {gen0}, gen1 {gen1}, gen2 {gen2} ({(System.Runtime.GCSettings.IsServerGC ? "server" : "workstation")} GC)");
        Console.WriteLine(FormattableString.Invariant($"ratio: {1.0 / (1 + gen0):0.000}"));
        return 0;
    }
}

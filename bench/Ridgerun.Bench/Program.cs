namespace Ridgerun.Bench;

/// <summary>
/// Runs one benchmark by name: "dotnet run -c Release --project bench/Ridgerun.Bench -- NAME".
/// Each benchmark prints its figures and, last, a line "ratio: X" (higher is better). Add a
/// benchmark by adding its entry to <see cref="Benchmarks"/>.
/// </summary>
internal static class Program
{
    private static readonly SortedDictionary<string, Func<string[], int>> Benchmarks = new()
    {
        ["boot"] = BootBench.Run,
        ["drive"] = DriveBench.Run,
        ["frame-cpu"] = FrameCpuBench.Run,
        ["gc"] = GcBench.Run,
        ["ghost-codec"] = GhostCodecBench.Run,
        ["ghost-gzip"] = GhostGzipBench.Run,
        ["race-sim"] = RaceSimBench.Run,
        ["run-check"] = RunCheckBench.Run,
        ["physics"] = PhysicsBench.Run,
        ["pref-store"] = PrefStoreBench.Run,
        ["render"] = RenderBench.Run,
        ["server-push"] = PushBench.Run,
        ["server-race-report"] = ServerBench.RaceReport,
        ["server-rivals"] = ServerBench.Rivals,
        ["seeding"] = SeedingBench.Run,
        ["ui"] = UiBench.Run,
        ["leaderboard"] = LeaderboardBench.Run,
        ["memory"] = MemoryBench.Run,
    };

    private static int Main(string[] args)
    {
        // Not a benchmark: renders the art catalogue into contact sheets.
        if (args.Length == 2 && args[0] == "--render-art") return RenderArt.Run(args[1]);

        if (args.Length == 0 || !Benchmarks.TryGetValue(args[0], out var run))
        {
            Console.WriteLine("usage: Ridgerun.Bench NAME [ARGS] | --render-art DIR");
            Console.WriteLine("benchmarks: " + string.Join(", ", Benchmarks.Keys));
            return 1;
        }
        return run(args[1..]);
    }
}

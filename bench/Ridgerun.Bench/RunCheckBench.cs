using System.Diagnostics;
using Ridgerun.Game;
using Ridgerun.Server;

namespace Ridgerun.Bench;

/// <summary>
/// The backend's plausibility check (<see cref="RunPlausibility"/>) of a 1,200-sample run: a real
/// autopilot race on the track with the longest expected time (car 1), standing still at the start
/// for as long as it takes to make 1,200 samples. Printed beside it, reading the same run from its
/// JSON text, which every upload pays first, and the comparison of the run with its race's three
/// rivals (<see cref="CopiedRun"/>) in its slowest case: rivals that follow it just outside the
/// tolerance, so every sample is compared. Ratios: the budget of 1 ms per check over the time taken;
/// for an upload's read, the game's objects over the upload path's arrays in time and in bytes allocated.
/// </summary>
internal static class RunCheckBench
{
    private const int Samples = 1200;
    private const double BudgetMs = 1.0;

    public static int Run(string[] args)
    {
        _ = args;
        var track = TrackLoader.Tracks.Values.OrderByDescending(t => t.expectedSeconds).ThenBy(t => t.name, StringComparer.Ordinal).First();
        int number = int.Parse(track.name.Split('_')[1]);
        var run = BenchRuns.Recorded(track.map, number, Samples);
        var json = JsonMapper.ToJson(run);

        var verdict = RunPlausibility.Check(run, track.map, number, 1);
        Console.WriteLine($"run: {track.name}, car 1, {run.datas.Count} samples, {json.Length / 1024.0:0.0} KiB; verdict: {(verdict.Plausible ? "drivable" : verdict.Problem)}");
        if (!verdict.Plausible) return 1;

        double check = Best(2000, () => RunPlausibility.Check(run, track.map, number, 1));
        double parse = Best(100, () => GhostRunValidator.TryParse(json, out _, out _));
        Console.WriteLine(FormattableString.Invariant($"plausibility check: {check * 1000:0.0} µs per run; reading the run's JSON: {parse * 1000:0.0} µs"));
        var read = UploadRead(json);
        var trail = ChassisTrail.Of(run.datas);
        var rivals = Enumerable.Range(1, 3).Select(k => ChassisTrail.Of(Offset(run.datas, CopiedRun.CopyDistance * (1f + 0.5f * k)))).ToList();
        if (rivals.Any(r => CopiedRun.Follows(trail, r))) { Console.WriteLine("a rival just outside the tolerance was taken for a copy"); return 1; }
        double copy = Best(2000, () =>
        {
            var uploaded = ChassisTrail.Of(run.datas);
            rivals.ForEach(r => CopiedRun.Follows(uploaded, r));
        });
        Console.WriteLine(FormattableString.Invariant($"copy check against 3 rivals: {copy * 1000:0.0} µs per run"));
        Console.WriteLine(FormattableString.Invariant($"ratio: {BudgetMs / check:0.0}   copy check ratio: {BudgetMs / copy:0.0}   upload read ratios: time {read.Time:0.0}, allocation {read.Allocation:0.0}"));
        return 0;
    }

    /// <summary>
    /// An upload's run read from its bytes as the game reads it (<see cref="GhostRunValidator"/>, a
    /// sample an object) and as the upload path reads it (<see cref="SampledRunReader"/>, the samples
    /// in one rented array): time and bytes allocated per read, and the ratios objects / arrays.
    /// </summary>
    private static (double Time, double Allocation) UploadRead(string json)
    {
        var bytes = System.Text.Encoding.UTF8.GetBytes(json);
        using (var check = SampledRunReader.ReadSound(bytes))
            if (check is null) throw new InvalidOperationException("the bench's run is not read directly");
        const int N = 200;
        double objects = Best(N, () => GhostRunValidator.TryParse(bytes, out _, out _));
        double arrays = Best(N, () => SampledRunReader.ReadSound(bytes)!.Dispose());
        double objectBytes = Allocated(N, () => GhostRunValidator.TryParse(bytes, out _, out _));
        double arrayBytes = Allocated(N, () => SampledRunReader.ReadSound(bytes)!.Dispose());
        Console.WriteLine(FormattableString.Invariant(
            $"reading an upload: as objects {objects * 1000:0.0} µs, {objectBytes / 1024:0.0} KiB allocated; into arrays {arrays * 1000:0.0} µs, {arrayBytes / 1024:0.00} KiB"));
        return (objects / arrays, objectBytes / Math.Max(1, arrayBytes));
    }

    /// <summary>Bytes allocated per call on this thread, after a warm-up.</summary>
    private static double Allocated(int n, Action call)
    {
        for (int i = 0; i < n / 10; i++) call();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < n; i++) call();
        return (GC.GetAllocatedBytesForCurrentThread() - before) / (double)n;
    }

    /// <summary>The run's samples raised by <paramref name="height"/>.</summary>
    private static List<PlayerPhysicsData> Offset(List<PlayerPhysicsData> samples, float height) =>
        samples.Select(s => new PlayerPhysicsData { tick = s.tick, pos = new Vector3Data(s.pos.x, s.pos.y + height, s.pos.z), rot = s.rot, v = s.v }).ToList();

    /// <summary>Milliseconds per call, best of five rounds after a warm-up.</summary>
    private static double Best(int n, Action call)
    {
        for (int i = 0; i < n / 10; i++) call();
        double best = double.MaxValue;
        for (int round = 0; round < 5; round++)
        {
            var sw = Stopwatch.StartNew();
            for (int i = 0; i < n; i++) call();
            best = Math.Min(best, sw.Elapsed.TotalMilliseconds / n);
        }
        return best;
    }
}

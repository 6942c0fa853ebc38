using System.Diagnostics;
using System.IO.Compression;
using System.Text;
using Ridgerun.Game;

namespace Ridgerun.Bench;

/// <summary>
/// A 1,200-sample ghost run as it is stored and sent: its JSON bytes, gzip-compressed by
/// <see cref="GzipBytes"/> (and at the other zlib levels for comparison), with the time to
/// compress and to decode; for a made-up run and for a recorded race as the exchange bench uploads it.
/// Ratio: JSON bytes / compressed bytes of the made-up run.
/// </summary>
internal static class GhostGzipBench
{
    private static readonly int[] Levels = [1, 2, 3, 4, 6];

    public static int Run(string[] args)
    {
        _ = args;
        var json = Encoding.UTF8.GetBytes(JsonMapper.ToJson(BenchGhost.Run(1200)));
        var packed = GzipBytes.Compress(json);
        if (!GzipBytes.Decompress(packed, json.Length).AsSpan().SequenceEqual(json)) throw new InvalidOperationException("gzip did not give the run back");
        double compress = Time(() => GzipBytes.Compress(json)), decode = Time(() => GzipBytes.Decompress(packed, json.Length));
        Console.WriteLine(FormattableString.Invariant($"run: 1200 samples, {json.Length} bytes of JSON"));
        Console.WriteLine(FormattableString.Invariant($"stored and sent (gzip, zlib level 3): {packed.Length} bytes ({(double)json.Length / packed.Length:0.00}x smaller), compress {compress:0.000} ms, decode {decode:0.000} ms"));
        Levelled("made-up run", json);
        var raced = Encoding.UTF8.GetBytes(JsonMapper.ToJson(BenchRuns.DrivenBy(BenchRuns.Recorded("USA", 2, 1200), "USA", 2, 7)));
        Console.WriteLine(FormattableString.Invariant($"recorded race of USA 2 as the exchange bench uploads it: {raced.Length} bytes of JSON"));
        Levelled("recorded race", raced);
        Console.WriteLine(FormattableString.Invariant($"ratio: {(double)json.Length / packed.Length:0.00}"));
        return 0;
    }

    /// <summary>Each level's size and time on the run; every one must decode to the run byte for byte.</summary>
    private static void Levelled(string what, byte[] json)
    {
        foreach (var level in Levels)
        {
            var packed = Compress(json, level);
            if (!GzipBytes.Decompress(packed, json.Length).AsSpan().SequenceEqual(json)) throw new InvalidOperationException($"level {level} did not give the run back");
            double compress = Time(() => Compress(json, level)), decode = Time(() => GzipBytes.Decompress(packed, json.Length));
            Console.WriteLine(FormattableString.Invariant(
                $"  {what}, zlib level {level}: {packed.Length,7} bytes ({(double)json.Length / packed.Length:0.00}x smaller), compress {compress:0.000} ms, decode {decode:0.000} ms"));
        }
    }

    private static byte[] Compress(byte[] data, int level)
    {
        using var packed = new MemoryStream();
        using (var gzip = new GZipStream(packed, new ZLibCompressionOptions { CompressionLevel = level }, leaveOpen: true)) gzip.Write(data);
        return packed.ToArray();
    }

    /// <summary>Milliseconds per call, the best of five rounds after a warm-up.</summary>
    private static double Time(Action work)
    {
        for (int i = 0; i < 20; i++) work();
        double best = double.MaxValue;
        for (int round = 0; round < 5; round++)
        {
            var watch = Stopwatch.StartNew();
            for (int i = 0; i < 50; i++) work();
            best = Math.Min(best, watch.Elapsed.TotalMilliseconds / 50);
        }
        return best;
    }
}

using System.Diagnostics;
using System.IO.Compression;
using System.Text;
using Ridgerun.Game;

namespace Ridgerun.Bench;

/// <summary>
/// A 1,200-sample ghost run as it is stored and sent: its JSON bytes, gzip-compressed by
/// <see cref="GzipBytes"/> (and by the fastest and the default level for comparison), with the time to
/// compress and to decode. Ratio: JSON bytes / compressed bytes.
/// </summary>
internal static class GhostGzipBench
{
    public static int Run(string[] args)
    {
        _ = args;
        var json = Encoding.UTF8.GetBytes(JsonMapper.ToJson(BenchGhost.Run(1200)));
        var packed = GzipBytes.Compress(json);
        if (!GzipBytes.Decompress(packed, json.Length).AsSpan().SequenceEqual(json)) throw new InvalidOperationException("gzip did not give the run back");
        var optimal = Compress(json, CompressionLevel.Optimal);
        var fastest = Compress(json, CompressionLevel.Fastest);
        double compress = Time(() => GzipBytes.Compress(json)), decode = Time(() => GzipBytes.Decompress(packed, json.Length));
        double compressOptimal = Time(() => Compress(json, CompressionLevel.Optimal)), compressFastest = Time(() => Compress(json, CompressionLevel.Fastest));
        Console.WriteLine(FormattableString.Invariant($"run: 1200 samples, {json.Length} bytes of JSON"));
        Console.WriteLine(FormattableString.Invariant($"stored and sent (gzip, zlib level 3): {packed.Length} bytes ({(double)json.Length / packed.Length:0.00}x smaller), compress {compress:0.000} ms, decode {decode:0.000} ms"));
        Console.WriteLine(FormattableString.Invariant($"for comparison (gzip, fastest): {fastest.Length} bytes ({(double)json.Length / fastest.Length:0.00}x smaller), compress {compressFastest:0.000} ms"));
        Console.WriteLine(FormattableString.Invariant($"for comparison (gzip, default level): {optimal.Length} bytes ({(double)json.Length / optimal.Length:0.00}x smaller), compress {compressOptimal:0.000} ms"));
        Console.WriteLine(FormattableString.Invariant($"ratio: {(double)json.Length / packed.Length:0.00}"));
        return 0;
    }

    private static byte[] Compress(byte[] data, CompressionLevel level)
    {
        using var packed = new MemoryStream();
        using (var gzip = new GZipStream(packed, level, leaveOpen: true)) gzip.Write(data);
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

/*
 * Compares the speed of two JSON serializers on one generated ghost run. The run is built once and
 * turned into text by both, then Time measures each one's encoding and decoding with the same
 * number of calls. A difference between the two texts is only printed as False; the timing goes on
 * and the exit code stays 0.
 */
using System.Diagnostics;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Ridgerun.Game;

namespace Ridgerun.Bench;

/// <summary>
/// Encoding and decoding a 1,200-sample ghost run: the game's mapper (<see cref="JsonMapper"/>)
/// against a plain reflection-based System.Text.Json serializer of the same records, side by side.
/// Both must give the same text. Ratio: reference time / ours (goal 1).
/// </summary>
internal static class GhostCodecBench
{
    public static int Run(string[] args)
    {
        _ = args;
        var run = GhostRun(1200);
        // System.Text.Json skips public fields unless IncludeFields is set; the default resolver
        // reads the types by reflection.
        var reflection = new JsonSerializerOptions { IncludeFields = true, TypeInfoResolver = new DefaultJsonTypeInfoResolver() };
        string ours = JsonMapper.ToJson(run);
        string theirs = JsonSerializer.Serialize(run, reflection);
        Console.WriteLine($"run: 1200 samples, {ours.Length / 1024.0:0.0} KiB of JSON; same text from both: {ours == theirs}");

        int n = 150;
        // Each serializer decodes the text it wrote itself.
        var (oursEncode, oursDecode) = Time(n, () => JsonMapper.ToJson(run), () => JsonMapper.FromJson<SaveData>(ours));
        var (refEncode, refDecode) = Time(n, () => JsonSerializer.Serialize(run, reflection), () => JsonSerializer.Deserialize<SaveData>(theirs, reflection)!);
        Console.WriteLine(FormattableString.Invariant($"game mapper: encode {oursEncode:0.000} ms, decode {oursDecode:0.000} ms"));
        Console.WriteLine(FormattableString.Invariant($"reflection System.Text.Json: encode {refEncode:0.000} ms, decode {refDecode:0.000} ms"));
        // Above 1 the game's mapper is faster: 3 + 5 ms for the reference against 2 + 2 ms gives
        // 2.00.
        double ratio = (refEncode + refDecode) / (oursEncode + oursDecode);
        Console.WriteLine(FormattableString.Invariant($"ratio: {ratio:0.00}"));
        return 0;
    }

    /// <summary>Milliseconds per encode and per decode (best of five rounds after a warm-up).</summary>
    private static (double encode, double decode) Time(int n, Func<string> encode, Func<SaveData> decode)
    {
        for (int i = 0; i < 50; i++) { encode(); decode(); }
        double bestEncode = double.MaxValue, bestDecode = double.MaxValue;
        // The fastest round counts, since interruptions by other work can only make a round
        // slower.
        for (int round = 0; round < 5; round++)
        {
            var sw = Stopwatch.StartNew();
            for (int i = 0; i < n; i++) encode();
            bestEncode = Math.Min(bestEncode, sw.Elapsed.TotalMilliseconds / n);
            sw.Restart();
            for (int i = 0; i < n; i++) decode();
            bestDecode = Math.Min(bestDecode, sw.Elapsed.TotalMilliseconds / n);
        }
        return (bestEncode, bestDecode);
    }

    /// <summary>
    /// Uses no random numbers, so every call with the same count gives the same run. Ticks start at
    /// 1, the rotation is a unit quaternion about z (sine and cosine of one angle), and a cycles
    /// from -18.5 to 17.5.
    /// </summary>
    private static SaveData GhostRun(int samples)
    {
        var run = new SaveData { savePeriot = 0.1f, mapId = "USA", carId = 3, userName = "Lea", countryCode = "fr" };
        for (int i = 1; i <= samples; i++)
            run.putPlayerData(new PlayerPhysicsData { tick = i, pos = new(i * 0.73f, MathF.Sin(i * 0.05f) * 4, 0), rot = new(0, 0, MathF.Sin(i * 0.01f), MathF.Cos(i * 0.01f)), v = new(7.3f, MathF.Cos(i * 0.05f)), a = (i % 37) - 18.5f });
        return run;
    }
}

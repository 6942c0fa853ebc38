using System.Diagnostics.CodeAnalysis;
using System.Text.Json;
using Ridgerun.Game;

namespace Ridgerun.Server;

/// <summary>
/// An upload's run read from its UTF-8 bytes straight into a <see cref="SampledRun"/>, with the
/// verdict of <see cref="GhostRunValidator"/>: the same format (the game's mapper's: exact-case
/// keys, unknown keys skipped, a repeated key's last value kept, missing ones 0) and the same
/// limits. The direct read keeps only runs it is sure of; anything else (broken JSON, a fault, a
/// form it leaves alone such as a repeated samples list) goes to <see cref="GhostRunValidator"/>,
/// whose verdict and words then stand, so a refusal reads as it always has.
/// </summary>
internal static class SampledRunReader
{
    private enum Key { Other, Datas, SavePeriot, MapId, CarId, UserName, CountryCode, Tick, Pos, Rot, V, A, X, Y, Z, W }

    public static bool TryRead(ReadOnlySpan<byte> utf8Json, [NotNullWhen(true)] out SampledRun? run, out string problem)
    {
        problem = "";
        run = ReadSound(utf8Json);
        if (run is not null) return true;
        if (!GhostRunValidator.TryParse(utf8Json, out var parsed, out problem)) return false;
        run = SampledRun.Of(parsed);
        return true;
    }

    /// <summary>The run when it is read here and sound, else null (undecided). The game's own layout is scanned, any other read as JSON.</summary>
    internal static SampledRun? ReadSound(ReadOnlySpan<byte> utf8Json) => CompactRunScanner.Read(utf8Json) ?? ReadJson(utf8Json);

    private static SampledRun? ReadJson(ReadOnlySpan<byte> utf8Json)
    {
        if (utf8Json.IsEmpty || utf8Json.Length > GhostRunValidator.MaxJsonChars) return null;
        // The options the game's mapper reads with: no comments, no trailing commas, depth 64.
        var reader = new Utf8JsonReader(utf8Json, new JsonReaderOptions());
        var run = SampledRun.Rent(Math.Clamp(utf8Json.Length / 100, 16, GhostRunValidator.MaxSamples));
        try
        {
            if (ReadRun(ref reader, run) && !reader.Read()) return run;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException) { }
        run.Dispose();
        return null;
    }

    private static bool ReadRun(ref Utf8JsonReader r, SampledRun run)
    {
        if (!r.Read() || r.TokenType != JsonTokenType.StartObject) return false;
        bool sampled = false;
        float period = 0f;
        string? userName = null, countryCode = null;
        while (r.Read() && r.TokenType == JsonTokenType.PropertyName)
        {
            var key = KeyOf(ref r);
            r.Read();
            switch (key)
            {
                case Key.Datas:
                    if (sampled || !ReadSamples(ref r, run)) return false;
                    sampled = true;
                    break;
                case Key.SavePeriot: if (!Single(ref r, out period)) return false; break;
                case Key.CarId:
                    if (r.TokenType != JsonTokenType.Number || !r.TryGetInt32(out var car)) return false;
                    run.CarId = car;
                    break;
                case Key.MapId: if (!Text(ref r, out var map)) return false; run.MapId = map; break;
                case Key.UserName: if (!Text(ref r, out userName)) return false; break;
                case Key.CountryCode: if (!Text(ref r, out countryCode)) return false; break;
                default: r.Skip(); break;
            }
        }
        run.SavePeriod = period;
        return sampled && run.Count > 0 && Sane(period)
            && Short(run.MapId) && Short(userName) && Short(countryCode);
    }

    /// <summary>The samples list, each sample numbered 1, 2, 3 … and every number sane, at most the validator's count.</summary>
    private static bool ReadSamples(ref Utf8JsonReader r, SampledRun run)
    {
        if (r.TokenType != JsonTokenType.StartArray) return false;
        while (r.Read() && r.TokenType == JsonTokenType.StartObject)
        {
            if (run.Count == GhostRunValidator.MaxSamples) return false;
            int tick = 0;
            float z = 0f, a = 0f;
            ref var s = ref run.Add();
            s = default;
            while (r.Read() && r.TokenType == JsonTokenType.PropertyName)
            {
                var key = KeyOf(ref r);
                r.Read();
                bool read = key switch
                {
                    Key.Tick => r.TokenType == JsonTokenType.Number && r.TryGetInt32(out tick),
                    Key.Pos => Vector(ref r, 3, out s.X, out s.Y, out z, out _),
                    Key.Rot => Vector(ref r, 4, out s.RX, out s.RY, out s.RZ, out s.RW),
                    Key.V => Vector(ref r, 2, out s.VX, out s.VY, out _, out _),
                    Key.A => Single(ref r, out a),
                    _ => Skipped(ref r),
                };
                if (!read) return false;
            }
            if (tick != run.Count || !Sane(z) || !Sane(a) || !Sane(s)) return false;
        }
        return r.TokenType == JsonTokenType.EndArray;
    }

    /// <summary>A vector's object of <paramref name="size"/> numbers x, y, z, w, each 0 when absent; any other key is skipped, as the mapper does.</summary>
    private static bool Vector(ref Utf8JsonReader r, int size, out float x, out float y, out float z, out float w)
    {
        (x, y, z, w) = (0f, 0f, 0f, 0f);
        if (r.TokenType != JsonTokenType.StartObject) return false;
        while (r.Read() && r.TokenType == JsonTokenType.PropertyName)
        {
            var key = KeyOf(ref r);
            r.Read();
            bool read = key switch
            {
                Key.X => Single(ref r, out x),
                Key.Y => Single(ref r, out y),
                Key.Z when size >= 3 => Single(ref r, out z),
                Key.W when size >= 4 => Single(ref r, out w),
                _ => Skipped(ref r),
            };
            if (!read) return false;
        }
        return true;
    }

    private static bool Single(ref Utf8JsonReader r, out float value)
    {
        value = 0f;
        return r.TokenType == JsonTokenType.Number && (ShortDecimal.TryParse(r.ValueSpan, out value) || r.TryGetSingle(out value));
    }

    private static bool Text(ref Utf8JsonReader r, out string? text)
    {
        text = null;
        if (r.TokenType == JsonTokenType.Null) return true;
        if (r.TokenType != JsonTokenType.String) return false;
        text = r.GetString();
        return true;
    }

    private static bool Skipped(ref Utf8JsonReader r)
    {
        r.Skip();
        return true;
    }

    private static bool Sane(in RunSample s) =>
        Sane(s.X) && Sane(s.Y) && Sane(s.VX) && Sane(s.VY) && Sane(s.RX) && Sane(s.RY) && Sane(s.RZ) && Sane(s.RW);

    private static bool Sane(float v) => float.IsFinite(v) && MathF.Abs(v) <= GhostRunValidator.MaxMagnitude;

    private static bool Short(string? text) => text is null || text.Length <= GhostRunValidator.MaxTextLength;

    private static Key KeyOf(ref Utf8JsonReader r)
    {
        if (!r.ValueIsEscaped) return KeyOf(r.ValueSpan);
        // An escaped name is at least as long as the one it stands for, and ours are short.
        Span<byte> name = stackalloc byte[64];
        return r.ValueSpan.Length <= name.Length ? KeyOf(name[..r.CopyString(name)]) : Key.Other;
    }

    private static Key KeyOf(ReadOnlySpan<byte> name) => name.Length switch
    {
        1 => name[0] switch
        {
            (byte)'x' => Key.X,
            (byte)'y' => Key.Y,
            (byte)'z' => Key.Z,
            (byte)'w' => Key.W,
            (byte)'v' => Key.V,
            (byte)'a' => Key.A,
            _ => Key.Other,
        },
        3 => name.SequenceEqual("pos"u8) ? Key.Pos : name.SequenceEqual("rot"u8) ? Key.Rot : Key.Other,
        4 => name.SequenceEqual("tick"u8) ? Key.Tick : Key.Other,
        5 => name.SequenceEqual("datas"u8) ? Key.Datas : name.SequenceEqual("mapId"u8) ? Key.MapId : name.SequenceEqual("carId"u8) ? Key.CarId : Key.Other,
        8 => name.SequenceEqual("userName"u8) ? Key.UserName : Key.Other,
        10 => name.SequenceEqual("savePeriot"u8) ? Key.SavePeriot : Key.Other,
        11 => name.SequenceEqual("countryCode"u8) ? Key.CountryCode : Key.Other,
        _ => Key.Other,
    };
}

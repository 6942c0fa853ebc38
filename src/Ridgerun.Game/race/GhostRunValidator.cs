using System.Diagnostics.CodeAnalysis;
using System.Text.Json;

namespace Ridgerun.Game;

/// <summary>
/// The checks every ghost run from another player passes before anything uses it: the backend
/// before it accepts an upload, the game before it races against a download. A run must parse
/// with the game's own mapper, hold at least one sample, number its samples 1, 2, 3 … in order,
/// carry only finite numbers of sane size, and stay within the size limits below.
/// </summary>
public static class GhostRunValidator
{
    /// <summary>Far beyond any real run (two minutes of driving is about 150 000 characters).</summary>
    public const int MaxJsonChars = 4_000_000;
    /// <summary>An hour of samples at ten per second.</summary>
    public const int MaxSamples = 36_000;
    public const int MaxTextLength = 64;
    /// <summary>No track is anywhere near this far from the origin, and no car this fast.</summary>
    public const float MaxMagnitude = 1_000_000f;

    /// <summary>Reads and checks a run; on refusal <paramref name="problem"/> says why, fit for a log line.</summary>
    public static bool TryParse(string? json, [NotNullWhen(true)] out SaveData? run, out string problem)
    {
        run = null;
        if (string.IsNullOrEmpty(json)) { problem = "empty run"; return false; }
        if (json.Length > MaxJsonChars) { problem = $"run text of {json.Length} characters is over {MaxJsonChars}"; return false; }
        SaveData decoded;
        try { decoded = JsonMapper.FromJson<SaveData>(json); }
        catch (JsonException e) { problem = "run does not parse: " + OneLine(e.Message); return false; }
        return Checked(decoded, out run, out problem);
    }

    /// <summary>
    /// The same checks and verdicts on the run's UTF-8 bytes (valid UTF-8, as an upload is checked
    /// first): no text of the run is made, which for a long run is a large object for the collector.
    /// </summary>
    public static bool TryParse(ReadOnlySpan<byte> utf8Json, [NotNullWhen(true)] out SaveData? run, out string problem)
    {
        run = null;
        if (utf8Json.IsEmpty) { problem = "empty run"; return false; }
        if (utf8Json.Length > MaxJsonChars && System.Text.Encoding.UTF8.GetCharCount(utf8Json) is var chars && chars > MaxJsonChars)
        {
            problem = $"run text of {chars} characters is over {MaxJsonChars}";
            return false;
        }
        SaveData decoded;
        try { decoded = JsonMapper.FromJson<SaveData>(utf8Json); }
        catch (JsonException e) { problem = "run does not parse: " + OneLine(e.Message); return false; }
        return Checked(decoded, out run, out problem);
    }

    private static bool Checked(SaveData decoded, [NotNullWhen(true)] out SaveData? run, out string problem)
    {
        run = null;
        problem = Check(decoded) ?? "";
        if (problem.Length > 0) return false;
        run = decoded;
        return true;
    }

    /// <summary>The first fault of a decoded run, or null for a sound one.</summary>
    public static string? Check(SaveData run)
    {
        if (run.datas is null) return "run has no samples list";
        if (run.datas.Count > MaxSamples) return $"run has {run.datas.Count} samples, over {MaxSamples}";
        if (!Sane(run.savePeriot)) return "sampling period is not a sane number";
        if (TooLong(run.mapId) || TooLong(run.userName) || TooLong(run.countryCode)) return $"a text of the run is over {MaxTextLength} characters";
        if (run.datas.Count == 0) return "run has no samples";
        for (int i = 0; i < run.datas.Count; i++)
        {
            var s = run.datas[i];
            if (s is null) return $"sample {i} is null";
            // The replay finds samples by number, so numbers must be exactly 1, 2, 3 … in order.
            if (s.tick != i + 1) return $"sample {i} has tick {s.tick}, expected {i + 1}";
            if (!Sane(s.pos.x) || !Sane(s.pos.y) || !Sane(s.pos.z)
                || !Sane(s.rot.x) || !Sane(s.rot.y) || !Sane(s.rot.z) || !Sane(s.rot.w)
                || !Sane(s.v.x) || !Sane(s.v.y) || !Sane(s.a))
                return $"sample {i} holds a number that is not finite or out of range";
        }
        return null;
    }

    private static bool Sane(float v) => float.IsFinite(v) && MathF.Abs(v) <= MaxMagnitude;

    private static bool TooLong(string? text) => text is not null && text.Length > MaxTextLength;

    private static string OneLine(string text)
    {
        text = text.ReplaceLineEndings(" ");
        return text.Length <= 200 ? text : text[..200];
    }
}

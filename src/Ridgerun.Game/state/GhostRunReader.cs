using System.Diagnostics.CodeAnalysis;
using System.Text.Json;

namespace Ridgerun.Game;

/// <summary>
/// Reads a ghost run that came from another player (download, upload, stored rival slot). Such
/// text is untrusted: a run that does not parse, holds non-finite or absurd numbers, null
/// samples or oversized texts is refused with a reason for the caller's log line.
/// </summary>
public static class GhostRunReader
{
    public const int MaxJsonChars = 4_000_000;
    /// <summary>Fifty minutes of samples at ten per second.</summary>
    public const int MaxSamples = 30_000;
    public const int MaxTextLength = 64;
    /// <summary>No track is anywhere near this far from the origin, and no car this fast.</summary>
    public const float MaxMagnitude = 1_000_000f;

    public static bool TryRead(string? json, [NotNullWhen(true)] out SaveData? run, out string problem)
    {
        run = null;
        if (string.IsNullOrEmpty(json)) { problem = "empty run"; return false; }
        if (json.Length > MaxJsonChars) { problem = $"run text of {json.Length} characters is over {MaxJsonChars}"; return false; }
        SaveData decoded;
        try { decoded = JsonMapper.FromJson<SaveData>(json); }
        catch (JsonException e) { problem = "run does not parse: " + e.Message; return false; }

        problem = Check(decoded) ?? "";
        if (problem.Length > 0) return false;
        run = decoded;
        return true;
    }

    private static string? Check(SaveData run)
    {
        if (run.datas is null) return "run has no samples list";
        if (run.datas.Count > MaxSamples) return $"run has {run.datas.Count} samples, over {MaxSamples}";
        if (!Sane(run.savePeriot)) return "sampling period is not a sane number";
        if (TooLong(run.mapId) || TooLong(run.userName) || TooLong(run.countryCode)) return $"a text of the run is over {MaxTextLength} characters";
        for (int i = 0; i < run.datas.Count; i++)
        {
            var s = run.datas[i];
            if (s is null) return $"sample {i} is null";
            if (!Sane(s.pos.x) || !Sane(s.pos.y) || !Sane(s.pos.z)
                || !Sane(s.rot.x) || !Sane(s.rot.y) || !Sane(s.rot.z) || !Sane(s.rot.w)
                || !Sane(s.v.x) || !Sane(s.v.y) || !Sane(s.a))
                return $"sample {i} holds a number that is not finite or out of range";
        }
        return null;
    }

    private static bool Sane(float v) => float.IsFinite(v) && MathF.Abs(v) <= MaxMagnitude;

    private static bool TooLong(string? text) => text is not null && text.Length > MaxTextLength;
}

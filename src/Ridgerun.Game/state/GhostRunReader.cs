using System.Diagnostics.CodeAnalysis;

namespace Ridgerun.Game;

/// <summary>
/// Reads a ghost run that came from another player (download, upload, stored rival slot). Such
/// text is untrusted: it passes the same checks as everywhere else (<see cref="GhostRunValidator"/>),
/// and a refused run comes with a reason for the caller's log line.
/// </summary>
public static class GhostRunReader
{
    public const int MaxJsonChars = GhostRunValidator.MaxJsonChars;
    public const int MaxSamples = GhostRunValidator.MaxSamples;
    public const int MaxTextLength = GhostRunValidator.MaxTextLength;
    public const float MaxMagnitude = GhostRunValidator.MaxMagnitude;

    public static bool TryRead(string? json, [NotNullWhen(true)] out SaveData? run, out string problem) =>
        GhostRunValidator.TryParse(json, out run, out problem);
}

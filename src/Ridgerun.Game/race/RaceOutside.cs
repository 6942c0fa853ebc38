namespace Ridgerun.Game;

/// <summary>
/// What the race tells services outside it (analytics, ads). Those services hook in here; until
/// they do, nothing is sent.
/// </summary>
public static class RaceOutside
{
    /// <summary>A race starts: map code and track number as text.</summary>
    public static Action<string, string>? gameStarted;
    /// <summary>The race scene asks for the banner ad.</summary>
    public static Action? showBanner;
}

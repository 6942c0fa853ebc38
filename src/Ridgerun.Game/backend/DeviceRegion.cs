namespace Ridgerun.Game;

/// <summary>
/// The device's own region and language, from the locale the system gives the process (LC_ALL,
/// LC_MESSAGES, LANG: "de_AT.UTF-8" is German in Austria). The game runs without culture data, so
/// the locale is read as text.
/// </summary>
internal static class DeviceRegion
{
    private static string? Locale =>
        new[] { "LC_ALL", "LC_MESSAGES", "LANG" }.Select(Environment.GetEnvironmentVariable).FirstOrDefault(v => !string.IsNullOrEmpty(v));

    /// <summary>The two-letter region of the locale, upper-case; null for "C", "POSIX" or none.</summary>
    public static string? Current => RegionOf(Locale);

    /// <summary>The locale as a language tag for Accept-Language ("de-AT"); null without one.</summary>
    public static string? Languages => TagOf(Locale);

    internal static string? RegionOf(string? locale) =>
        Parts(locale) is [_, var region, ..] && region.Length == 2 && region.All(char.IsAsciiLetter) ? region.ToUpperInvariant() : null;

    internal static string? TagOf(string? locale) => Parts(locale) switch
    {
        [var language, ..] when language.Length is 2 or 3 && language.All(char.IsAsciiLetter) =>
            RegionOf(locale) is { } region ? language.ToLowerInvariant() + "-" + region : language.ToLowerInvariant(),
        _ => null,
    };

    private static string[] Parts(string? locale) =>
        locale is null ? [] : locale.Split('.', '@')[0].Split('_', '-');
}

using Ridgerun.Engine;

namespace Ridgerun.Game;

/// <summary>One car's line in the finishing order: who drove it, and its time or, unfinished, how far it got.</summary>
public sealed record RaceStanding(string name, string country, bool isPlayer, float? seconds, float progress)
{
    public bool finished => seconds is not null;

    /// <summary>"1:18.62" for a finish, "64 %" of the way for a car still on the track.</summary>
    public string result => seconds is { } s
        ? FormattableString.Invariant($"{(int)(s / 60f)}:{s % 60f:00.00}")
        : FormattableString.Invariant($"{MathF.Floor(Math.Clamp(progress, 0f, 1f) * 100f):0} %");
}

/// <summary>
/// The finishing order the race hands to the results screen (scene parameter <see cref="Param"/>, as JSON text):
/// the cars that finished by their time (the player first among equal times, as at the finish a
/// level ghost costs no place), then the others by how far they got.
/// </summary>
public static class RaceStandings
{
    public const string Param = "RACE_STANDINGS";

    /// <summary>The order as the text a scene parameter carries.</summary>
    public static string ToText(IReadOnlyList<RaceStanding> order) => System.Text.Json.JsonSerializer.Serialize(order);

    /// <summary>The order back from a scene parameter; none for anything else.</summary>
    public static List<RaceStanding>? FromText(object? param)
    {
        if (param is not string text || text.Length == 0) return null;
        try { return System.Text.Json.JsonSerializer.Deserialize<List<RaceStanding>>(text); }
        catch (System.Text.Json.JsonException) { return null; }
    }

    internal static List<RaceStanding> Order(IEnumerable<RaceStanding> cars) =>
        cars.OrderBy(c => c.finished ? 0 : 1)
            .ThenBy(c => c.seconds ?? 0f)
            .ThenBy(c => c.isPlayer ? 0 : 1)
            .ThenByDescending(c => c.progress)
            .ToList();

    /// <summary>How far along the track from its start to its finish the car at <paramref name="x"/> is, 0 … 1.</summary>
    internal static float Progress(MapController? map, float x)
    {
        if (map is null) return 0f;
        float length = map.getMapWidth();
        return length <= 0f ? 0f : Math.Clamp(1f - map.findDistance(x) / length, 0f, 1f);
    }
}

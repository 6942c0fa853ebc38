using Ridgerun.Game;

namespace Ridgerun.Server;

/// <summary>
/// The maps, in map-list order, with the points that unlock them and their track numbers.
/// FR is listed only for app versions that ship its assets (<see cref="GameRules.FranceFromVersion"/>).
/// </summary>
internal static class MapCatalogue
{
    internal sealed record Entry(string Id, string Name, int NeedPoints, int[] Tracks);

    public const string StarterMapId = "USA";

    private static readonly string[] order = ["USA", "JP", "UK", "FR"];

    /// <summary>A map's place in the catalogue, for listing maps in catalogue order.</summary>
    public static int Order(string mapId) => Array.IndexOf(order, mapId) is var i and >= 0 ? i : order.Length;

    // Made once: every race's search and report looks its map up.
    private static readonly int[] usaTracks = [2, 3, 4, 5, 6, 7], japanTracks = [1, 2, 3, 4, 5], britainTracks = [1, 2, 3], franceTracks = [1];

    private static Entry[] made = Make(new GameRules());

    /// <summary>The maps with the unlocking points of <paramref name="rules"/> (made again only when those points change).</summary>
    public static IReadOnlyList<Entry> Entries(GameRules rules)
    {
        var entries = made;
        if (entries[1].NeedPoints == rules.JapanPoints && entries[2].NeedPoints == rules.BritainPoints) return entries;
        return made = Make(rules);
    }

    private static Entry[] Make(GameRules rules) =>
    [
        new("USA", "USA", 0, usaTracks),
        new("JP", "Japan", rules.JapanPoints, japanTracks),
        new("UK", "United Kingdom", rules.BritainPoints, britainTracks),
        new("FR", "France", rules.BritainPoints * 2, franceTracks),
    ];

    private static bool Available(Entry map, GameRules rules, int? version) =>
        map.Id != "FR" || (rules.FranceFromVersion > 0 && (version is null || version >= rules.FranceFromVersion));

    /// <summary>The maps an app of <paramref name="version"/> can show; null means "any version we ship".</summary>
    public static IEnumerable<Entry> Available(GameRules rules, int? version) =>
        Entries(rules).Where(m => Available(m, rules, version));

    public static Entry? Find(GameRules rules, string? mapId)
    {
        foreach (var map in Entries(rules))
            if (map.Id == mapId) return Available(map, rules, null) ? map : null;
        return null;
    }

    public static List<Map> Records(GameRules rules, int version) =>
        Available(rules, version).Select(m => new Map { mapId = m.Id, mapName = m.Name, needRank = m.NeedPoints }).ToList();
}

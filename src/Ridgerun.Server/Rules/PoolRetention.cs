namespace Ridgerun.Server;

/// <summary>
/// Which published runs a full track keeps: every player's newest run before anyone's second,
/// then second runs before thirds, newest first within each round, so one busy player cannot
/// push everyone else out. The server's seeded runs are kept ahead of all while fewer than
/// <c>seededUntilPlayers</c> different players have runs on the track.
/// </summary>
internal static class PoolRetention
{
    internal readonly record struct Run(string FileName, string PlayerId, long PublishedAt);

    public static bool IsSeeded(string playerId) => playerId.StartsWith(RivalSeeder.BotPrefix, StringComparison.Ordinal);

    /// <summary>The runs beyond the <paramref name="keep"/> kept ones.</summary>
    public static IEnumerable<T> Dropped<T>(IReadOnlyList<T> runs, Func<T, Run> describe, int keep, int seededUntilPlayers)
    {
        var described = runs.Select(r => (item: r, run: describe(r))).ToList();
        var players = described.Where(d => !IsSeeded(d.run.PlayerId)).Select(d => d.run.PlayerId).Distinct().Count();
        bool protectSeeded = players < seededUntilPlayers;
        return described
            .GroupBy(d => d.run.PlayerId)
            .SelectMany(g => g.OrderByDescending(d => d.run.PublishedAt).ThenByDescending(d => d.run.FileName, StringComparer.Ordinal)
                .Select((d, round) => (d.item, d.run, round: protectSeeded && IsSeeded(d.run.PlayerId) ? -1 : round)))
            .OrderBy(d => d.round)
            .ThenByDescending(d => d.run.PublishedAt)
            .ThenByDescending(d => d.run.FileName, StringComparer.Ordinal)
            .Skip(keep)
            .Select(d => d.item);
    }
}

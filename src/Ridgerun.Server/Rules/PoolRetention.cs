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

    /// <summary>
    /// The one run <see cref="Dropped"/> drops when a track holding as many runs as it keeps takes
    /// <paramref name="added"/> (which may be it), in one pass: the last of the order is the oldest
    /// run of a player in the highest round (the player holding the most runs; seeded ones all in
    /// round -1 while protected), the oldest and then the lowest name among those.
    /// </summary>
    public static T LastAfterAdding<T>(IReadOnlyList<T> runs, T added, Func<T, Run> describe, int seededUntilPlayers)
    {
        // One table per thread, emptied after each use: a full track's publish made one of 200 entries (about 12 KB) each time.
        var players = Scratch<T>.Players ??= new Dictionary<string, (int Count, Run Oldest, T Item)>(StringComparer.Ordinal);
        try { return LastAfterAdding(runs, added, describe, seededUntilPlayers, players); }
        finally { players.Clear(); }
    }

    private static class Scratch<T>
    {
        [ThreadStatic] public static Dictionary<string, (int Count, Run Oldest, T Item)>? Players;
    }

    private static T LastAfterAdding<T>(IReadOnlyList<T> runs, T added, Func<T, Run> describe, int seededUntilPlayers,
        Dictionary<string, (int Count, Run Oldest, T Item)> players)
    {
        int humans = 0;
        void Count(T item)
        {
            var run = describe(item);
            ref var seen = ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrAddDefault(players, run.PlayerId, out bool known);
            if (!known)
            {
                seen = (1, run, item);
                if (!IsSeeded(run.PlayerId)) humans++;
            }
            else
            {
                seen.Count++;
                if (OlderOf(run, seen.Oldest)) (seen.Oldest, seen.Item) = (run, item);
            }
        }
        for (int i = 0; i < runs.Count; i++) Count(runs[i]);
        Count(added);
        bool protectSeeded = humans < seededUntilPlayers;
        (int Round, Run Run, T Item)? last = null;
        foreach (var (player, (count, oldest, item)) in players)
        {
            int round = protectSeeded && IsSeeded(player) ? -1 : count - 1;
            if (last is not { } l || round > l.Round || (round == l.Round && OlderOf(oldest, l.Run))) last = (round, oldest, item);
        }
        return last!.Value.Item;
    }

    /// <summary>Whether <paramref name="a"/> comes after <paramref name="b"/> within a round: published earlier, or at once with a lower name.</summary>
    private static bool OlderOf(Run a, Run b) =>
        a.PublishedAt != b.PublishedAt ? a.PublishedAt < b.PublishedAt : string.CompareOrdinal(a.FileName, b.FileName) < 0;
}

namespace Ridgerun.Server;

/// <summary>
/// Picks the rivals of a race from the published runs of its track: runs of players near the
/// caller's points, one run per player while there are enough players, chosen at random inside
/// the narrowest window around the caller's points that holds enough of them.
/// </summary>
internal static class RivalChoice
{
    internal static readonly int[] Windows = [100, 250, 500, 1000, 2500];

    internal readonly record struct Candidate(string PlayerId, int Point, string FileName);

    public static List<T> Pick<T>(IReadOnlyList<T> runs, Func<T, Candidate> describe, int point, int count, Random random)
    {
        if (count <= 0 || runs.Count == 0) return [];
        var described = runs.Select(r => (run: r, c: describe(r))).ToList();
        foreach (var window in Windows)
        {
            var inside = described.Where(d => Math.Abs((long)d.c.Point - point) <= window).ToList();
            var byPlayer = inside.GroupBy(d => d.c.PlayerId).ToList();
            if (byPlayer.Count < count) continue;
            // One random run of each player, then a random choice of players.
            return byPlayer.Select(g => g.ElementAt(random.Next(g.Count())))
                .OrderBy(_ => random.Next())
                .Take(count)
                .Select(d => d.run)
                .ToList();
        }

        // Too few players near the caller: the nearest players' nearest runs first, then the
        // nearest of the remaining runs, ties in random order.
        var nearest = described
            .Select(d => (d.run, d.c, distance: Math.Abs((long)d.c.Point - point), shuffle: random.Next()))
            .OrderBy(d => d.distance).ThenBy(d => d.shuffle)
            .ToList();
        var firstOfEach = nearest.GroupBy(d => d.c.PlayerId).Select(g => g.First()).ToList();
        return firstOfEach.Concat(nearest.Except(firstOfEach))
            .Take(count)
            .Select(d => d.run)
            .ToList();
    }
}

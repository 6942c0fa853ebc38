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

    /// <summary>The players of the window being drawn from, kept per thread between searches.</summary>
    [ThreadStatic] private static Dictionary<string, (int Runs, int Kept)>? seenPlayers;

    public static List<T> Pick<T>(IReadOnlyList<T> runs, Func<T, Candidate> describe, int point, int count, Random random)
    {
        if (count <= 0 || runs.Count == 0) return [];
        foreach (var window in Windows)
            if (PickWithin(runs, describe, point, window, count, random) is { } picked) return picked;
        return Nearest(runs, describe, point, count, random);
    }

    /// <summary>
    /// One random run of each player within <paramref name="window"/> points of the caller's (the
    /// caller, <paramref name="except"/>, left out), then a random choice of <paramref name="count"/>
    /// of those players; null when fewer players are inside.
    /// </summary>
    public static List<T>? PickWithin<T>(IReadOnlyList<T> runs, Func<T, Candidate> describe, int point, int window, int count, Random random, string? except = null)
    {
        // Each player's run is drawn as its runs go by: the k-th replaces the kept one with chance 1/k.
        var players = seenPlayers ??= new Dictionary<string, (int Runs, int Kept)>(StringComparer.Ordinal);
        players.Clear();
        for (int i = 0; i < runs.Count; i++)
        {
            var c = describe(runs[i]);
            if (Math.Abs((long)c.Point - point) > window || c.PlayerId == except) continue;
            ref var seen = ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrAddDefault(players, c.PlayerId, out _);
            seen.Runs++;
            if (random.Next(seen.Runs) == 0) seen.Kept = i;
        }
        if (players.Count < count)
        {
            players.Clear();
            return null;
        }
        var kept = System.Buffers.ArrayPool<int>.Shared.Rent(players.Count);
        int n = 0;
        foreach (var seen in players.Values) kept[n++] = seen.Kept;
        // The first count places of a random shuffle.
        var picked = new List<T>(count);
        for (int i = 0; i < count; i++)
        {
            int j = random.Next(i, n);
            (kept[i], kept[j]) = (kept[j], kept[i]);
            picked.Add(runs[kept[i]]);
        }
        System.Buffers.ArrayPool<int>.Shared.Return(kept);
        if (players.Count > 4096) seenPlayers = null; // an unusually crowded window's table is not kept
        return picked;
    }

    /// <summary>Draws of a random run before the choice falls back to reading the whole window.</summary>
    internal const int DrawsPerRival = 3;

    /// <summary>
    /// The choice of <see cref="PickWithin{T}"/> among runs that are all inside the window (the
    /// caller, <paramref name="except"/>, left out), without reading every run: a random run is
    /// drawn and its player taken with chance 1 / (the player's runs in the window), so each
    /// player not yet taken is equally likely and so is each of its runs, as in the full read.
    /// When the draws keep missing (few players, or players with many runs each) the window is
    /// read whole.
    /// </summary>
    public static List<T>? PickFromWindow<T>(IReadOnlyList<T> window, Func<T, Candidate> describe, int count, Random random, string? except = null)
    {
        if (count <= 0) return [];
        var picked = new List<T>(count);
        var players = new string[count];
        for (int draw = 0; draw < DrawsPerRival * count + 2 && picked.Count < count && window.Count > 0; draw++)
        {
            var run = window[random.Next(window.Count)];
            var player = describe(run).PlayerId;
            if (player == except || Array.IndexOf(players, player, 0, picked.Count) >= 0) continue;
            if (random.Next(RunsOf(window, describe, player)) != 0) continue;
            players[picked.Count] = player;
            picked.Add(run);
        }
        return picked.Count == count ? picked : PickWithin(window, describe, 0, int.MaxValue, count, random, except);
    }

    private static int RunsOf<T>(IReadOnlyList<T> window, Func<T, Candidate> describe, string player)
    {
        int runs = 0;
        for (int i = 0; i < window.Count; i++)
            if (string.Equals(describe(window[i]).PlayerId, player, StringComparison.Ordinal)) runs++;
        return runs;
    }

    private static List<T> Nearest<T>(IReadOnlyList<T> runs, Func<T, Candidate> describe, int point, int count, Random random)
    {
        var described = runs.Select(r => (run: r, c: describe(r))).ToList();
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

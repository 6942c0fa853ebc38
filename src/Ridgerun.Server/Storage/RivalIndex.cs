using System.Collections.Concurrent;
using Dapper;

namespace Ridgerun.Server;

/// <summary>
/// Each track's published runs (their descriptors, never the runs) in memory, sorted by points,
/// so a rival search reads no database. A track is read whole on its first search; from then on
/// publishes are applied as they commit — this server's at once, other servers' through
/// <see cref="PoolChangeFeed"/> — and trimmed to the newest runs kept, as the database trims them.
/// </summary>
internal sealed class RivalIndex(Database db, GhostPoolSettings settings)
{
    private readonly ConcurrentDictionary<(string Map, int Track), TrackRuns> tracks = new();

    private sealed class TrackRuns
    {
        public readonly Lock Gate = new();
        /// <summary>Sorted by points; replaced whole on every change, so readers never lock.</summary>
        public volatile PoolRepository.PoolRow[]? Runs;
        public Task<PoolRepository.PoolRow[]>? Loading;
        /// <summary>Publishes that committed while the track was being read.</summary>
        public List<PoolRepository.PoolRow> Pending = [];
    }

    /// <summary>The track's published runs by points.</summary>
    public async ValueTask<PoolRepository.PoolRow[]> RunsAsync(string mapName, int trackId)
    {
        if (tracks.TryGetValue((mapName, trackId), out var track) && track.Runs is { } runs) return runs;
        // Only the game's tracks are held: a caller's made-up names never grow the index.
        if (Ridgerun.Game.TrackLoader.Find(mapName, trackId) is null) return [];
        track = tracks.GetOrAdd((mapName, trackId), _ => new TrackRuns());
        if (track.Runs is { } held) return held;
        Task<PoolRepository.PoolRow[]> loading;
        lock (track.Gate)
        {
            if (track.Runs is { } ready) return ready;
            loading = track.Loading ??= LoadAsync(track, mapName, trackId);
        }
        return await loading;
    }

    private async Task<PoolRepository.PoolRow[]> LoadAsync(TrackRuns track, string mapName, int trackId)
    {
        try
        {
            var read = await db.ReadAsync(c => c.QueryAsync<PoolRepository.PoolRow>("""
                SELECT file_name, player_id, user_name, country, point, map_name, track_id, random_id, car_id, published_at, finish_ms
                FROM player_pools WHERE map_name = @mapName AND track_id = @trackId AND state = @Published
                """, new { mapName, trackId, PoolState.Published }));
            lock (track.Gate)
            {
                track.Runs = Merge(read.ToArray(), track.Pending, settings);
                track.Pending = [];
                track.Loading = null;
                return track.Runs;
            }
        }
        catch
        {
            lock (track.Gate) track.Loading = null;
            throw;
        }
    }

    /// <summary>Applies a published run once the transaction that published it commits.</summary>
    public void PublishedIn(System.Data.Common.DbTransaction tx, PoolRepository.PoolRow row) => db.AfterCommit(tx, () => Apply(row));

    /// <summary>Applies a run known to be published (again: a run already held changes nothing).</summary>
    public void Apply(PoolRepository.PoolRow row)
    {
        // A track nobody searched yet is read whole, with this run, on its first search.
        if (!tracks.TryGetValue((row.MapName, row.TrackId), out var track)) return;
        lock (track.Gate)
        {
            if (track.Runs is { } runs) track.Runs = Added(runs, row, settings);
            else if (track.Loading is not null) track.Pending.Add(row);
        }
    }

    /// <summary>How many tracks are held.</summary>
    internal int TrackCount => tracks.Count;

    /// <summary>Forgets every track, to be read again on its next search: runs were deleted otherwise than by trimming.</summary>
    public void Clear() => tracks.Clear();

    /// <summary>Forgets every track once the transaction that deleted published runs commits.</summary>
    public void ForgetAllIn(System.Data.Common.DbTransaction tx) => db.AfterCommit(tx, Clear);

    /// <summary>The runs with the new ones, without doubles, trimmed as the database trims (<see cref="PoolRetention"/>), sorted by points.</summary>
    private static PoolRepository.PoolRow[] Merge(PoolRepository.PoolRow[] runs, List<PoolRepository.PoolRow> added, GhostPoolSettings settings)
    {
        var fresh = added.Where(a => !runs.Any(r => r.FileName == a.FileName)).ToList();
        if (fresh.Count == 0 && runs.Length <= settings.KeepPerTrack && (runs.Length < 2 || IsSorted(runs))) return runs;
        IEnumerable<PoolRepository.PoolRow> all = runs.Concat(fresh.DistinctBy(a => a.FileName));
        var keep = Math.Max(1, settings.KeepPerTrack);
        var merged = all.ToArray();
        if (merged.Length > keep)
        {
            // The same runs the database's trim keeps.
            var dropped = PoolRetention.Dropped(merged, Describe, keep, settings.KeepSeededUntilPlayers)
                .Select(r => r.FileName).ToHashSet(StringComparer.Ordinal);
            merged = merged.Where(r => !dropped.Contains(r.FileName)).ToArray();
        }
        Array.Sort(merged, (a, b) => a.Point.CompareTo(b.Point));
        return merged;
    }

    /// <summary>
    /// The runs with one more, as <see cref="Merge"/> makes them but without sorting or grouping the
    /// track: the run goes in at its place by points, and on a full track the one run the retention
    /// drops (<see cref="PoolRetention.LastAfterAdding"/>) goes out. Runs at every publish's commit,
    /// before the publish is answered.
    /// </summary>
    internal static PoolRepository.PoolRow[] Added(PoolRepository.PoolRow[] runs, PoolRepository.PoolRow row, GhostPoolSettings settings)
    {
        foreach (var held in runs) if (held.FileName == row.FileName) return runs;
        var keep = Math.Max(1, settings.KeepPerTrack);
        if (runs.Length > keep) return Merge(runs, [row], settings);
        PoolRepository.PoolRow? dropped = null;
        if (runs.Length == keep)
        {
            dropped = PoolRetention.LastAfterAdding(runs, row, Describe, settings.KeepSeededUntilPlayers);
            if (ReferenceEquals(dropped, row)) return runs;
        }
        var merged = new PoolRepository.PoolRow[dropped is null ? runs.Length + 1 : runs.Length];
        int at = FirstAtLeast(runs, (long)row.Point + 1), to = 0;
        for (int i = 0; i <= runs.Length; i++)
        {
            if (i == at) merged[to++] = row;
            if (i < runs.Length && !ReferenceEquals(runs[i], dropped)) merged[to++] = runs[i];
        }
        return merged;
    }

    private static PoolRetention.Run Describe(PoolRepository.PoolRow r) => new(r.FileName, r.PlayerId, r.PublishedAt);

    private static bool IsSorted(PoolRepository.PoolRow[] runs)
    {
        for (int i = 1; i < runs.Length; i++) if (runs[i - 1].Point > runs[i].Point) return false;
        return true;
    }

    /// <summary>The runs with points in [low, high], as a view of the held array (no copy).</summary>
    public static ArraySegment<PoolRepository.PoolRow> Between(PoolRepository.PoolRow[] runs, long low, long high)
    {
        int from = FirstAtLeast(runs, low), to = high == long.MaxValue ? runs.Length : FirstAtLeast(runs, high + 1);
        return new ArraySegment<PoolRepository.PoolRow>(runs, from, Math.Max(0, to - from));
    }

    /// <summary>The index of the first run with at least <paramref name="point"/> points (the length when none has).</summary>
    private static int FirstAtLeast(PoolRepository.PoolRow[] runs, long point)
    {
        int lo = 0, hi = runs.Length;
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            if (runs[mid].Point < point) lo = mid + 1; else hi = mid;
        }
        return lo;
    }
}

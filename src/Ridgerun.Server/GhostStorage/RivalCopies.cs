using Microsoft.Extensions.Caching.Memory;

namespace Ridgerun.Server;

/// <summary>
/// An upload may not be a copy of another player's run: not of any other player's run published on
/// its track (the same fingerprint, <see cref="ChassisTrail.Fingerprint"/>), and for an upload that settles
/// a race, not of one of that race's rival runs shifted or blurred a little (<see cref="CopiedRun"/>).
/// The rivals' trails are read and compared before the upload's transaction, so the writer's turn
/// never waits on them: each run's trail is stored beside it (<see cref="StoredTrail"/>), so a rival
/// costs one small read, and only a run stored before trails were kept is inflated and parsed. The
/// trails last read are kept up to a budget of bytes (a published run never changes, and the same
/// runs are handed out race after race).
/// </summary>
internal sealed class RivalCopies(long keptTrailBytes = RivalCopies.DefaultKeptTrailBytes)
{
    /// <summary>About 1,700 trails of two-minute runs.</summary>
    internal const long DefaultKeptTrailBytes = 16L << 20;

    private readonly MemoryCache trails = new(new MemoryCacheOptions { SizeLimit = keptTrailBytes });

    /// <summary>Why the run of the slot, here its chassis trail, is a copy (null when it is not), and its fingerprint to store with it.</summary>
    /// <remarks><paramref name="rivals"/>: those of the race waiting for the run (<see cref="RaceRow.Rivals"/>), null when none waits.</remarks>
    public async Task<(string? Fault, string Fingerprint)> CheckAsync(ServerServices s, string uid, string mapName, int trackId, ChassisTrail trail, string? rivals)
    {
        var fingerprint = trail.Fingerprint();
        var names = RivalNames(rivals);
        // Held here, not looked up again: the cache may let a trail go at any time.
        var others = new Dictionary<string, ChassisTrail>(names.Count);
        foreach (var name in names)
            if (trails.TryGetValue(name, out ChassisTrail? kept) && kept is not null) others[name] = kept;
        var missing = names.Where(name => !others.ContainsKey(name)).ToList();
        // The fingerprint's lookup and the trails not kept, on one connection.
        var (original, read) = await s.Db.ReadAsync(async c =>
        {
            var original = await s.Pools.OthersWithFingerprintAsync(c, uid, mapName, trackId, fingerprint);
            return (original, original is null ? await s.Pools.RivalTrailsAsync(c, missing) : []);
        });
        if (original is not null) return ($"it is a copy of another player's published run {original} of its track", fingerprint);
        foreach (var row in read)
        {
            if (TrailOf(row) is not { } other) continue;
            others[row.FileName] = other;
            Keep(row.FileName, other);
        }
        foreach (var name in names)
            if (others.TryGetValue(name, out var other) && CopiedRun.Follows(trail, other))
                return ($"it is a copy of the race's rival run {name}, following it too closely to be its own drive", fingerprint);
        return (null, fingerprint);
    }

    /// <summary>The race's rivals' file names (a race opened before rivals' names were kept names none).</summary>
    private static List<string> RivalNames(string? rivals) =>
        string.IsNullOrEmpty(rivals) ? [] : RaceRival.Decode(rivals).Select(r => r.FileName).OfType<string>().Distinct().ToList();

    /// <summary>The stored trail, or for a run stored without one the trail of its parsed run.</summary>
    private static ChassisTrail? TrailOf(PoolRepository.TrailRow row)
    {
        if (row.RunTrail is { } stored && StoredTrail.Decode(stored) is { } trail) return trail;
        return row.Run.TryParse(out var run) ? ChassisTrail.Of(run.datas) : null;
    }

    private void Keep(string fileName, ChassisTrail trail) =>
        trails.Set(fileName, trail, new MemoryCacheEntryOptions { Size = StoredTrail.SizeOf(trail.Count) + 64 });
}

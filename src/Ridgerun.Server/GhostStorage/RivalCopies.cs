using Microsoft.Extensions.Caching.Memory;
using Ridgerun.Game;

namespace Ridgerun.Server;

/// <summary>
/// An upload may not be a copy of another player's run: not of any other player's run published on
/// its track (the same fingerprint, <see cref="ChassisTrail.Fingerprint"/>), and for an upload that settles
/// a race, not of one of that race's rival runs shifted or blurred a little (<see cref="CopiedRun"/>).
/// The rivals' runs are read and compared before the upload's transaction, so the writer's turn
/// never waits on them. The trails of the last rivals read are
/// kept (a published run never changes, and the same runs are handed out race after race), so an
/// upload seldom reads a rival's run again.
/// </summary>
internal sealed class RivalCopies(int keptTrails = 256)
{
    private readonly MemoryCache trails = new(new MemoryCacheOptions { SizeLimit = keptTrails });

    /// <summary>Why the run of the slot, here its chassis trail, is a copy (null when it is not), and its fingerprint to store with it.</summary>
    /// <remarks><paramref name="rivals"/>: those of the race waiting for the run (<see cref="RaceRow.Rivals"/>), null when none waits.</remarks>
    public async Task<(string? Fault, string Fingerprint)> CheckAsync(ServerServices s, string uid, string mapName, int trackId, ChassisTrail trail, string? rivals)
    {
        var fingerprint = trail.Fingerprint();
        var original = await s.Db.ReadAsync(c => s.Pools.OthersWithFingerprintAsync(c, uid, mapName, trackId, fingerprint));
        if (original is not null) return ($"it is a copy of another player's published run {original} of its track", fingerprint);
        return (await RivalFaultAsync(s, trail, rivals), fingerprint);
    }

    private async Task<string?> RivalFaultAsync(ServerServices s, ChassisTrail trail, string? rivals)
    {
        if (string.IsNullOrEmpty(rivals)) return null;
        foreach (var rival in RaceRival.Decode(rivals))
        {
            if (rival.FileName is not { } name) continue; // a race opened before rivals' names were kept
            if (await TrailOfAsync(s, name) is { } other && CopiedRun.Follows(trail, other))
                return $"it is a copy of the race's rival run {name}, following it too closely to be its own drive";
        }
        return null;
    }

    private async Task<ChassisTrail?> TrailOfAsync(ServerServices s, string fileName)
    {
        if (trails.TryGetValue(fileName, out ChassisTrail? kept)) return kept;
        var stored = await s.Db.ReadAsync(c => s.Pools.StoredRunAsync(c, null, fileName));
        if (stored is null || !stored.TryParse(out var run)) return null;
        var trail = ChassisTrail.Of(run.datas);
        trails.Set(fileName, trail, new MemoryCacheEntryOptions { Size = 1 });
        return trail;
    }
}

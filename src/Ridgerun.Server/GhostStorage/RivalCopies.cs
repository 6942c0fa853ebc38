using Microsoft.Extensions.Caching.Memory;
using Ridgerun.Game;

namespace Ridgerun.Server;

/// <summary>
/// An upload that settles a race may not be one of that race's rival runs sent back
/// (<see cref="CopiedRun"/>): the rivals' runs are read and compared before the upload's
/// transaction, so the writer's turn never waits on them. The trails of the last rivals read are
/// kept (a published run never changes, and the same runs are handed out race after race), so an
/// upload seldom reads a rival's run again.
/// </summary>
internal sealed class RivalCopies(int keptTrails = 256)
{
    private readonly MemoryCache trails = new(new MemoryCacheOptions { SizeLimit = keptTrails });

    /// <summary>Why the run is a copy of one of its race's rivals, or null when it is not (or settles no race).</summary>
    public async Task<string?> FaultAsync(ServerServices s, string uid, string fileName, SaveData run)
    {
        var rivals = await s.Db.ReadAsync(c => s.Races.AwaitingRivalsAsync(c, uid, fileName));
        if (string.IsNullOrEmpty(rivals)) return null;
        var trail = ChassisTrail.Of(run.datas);
        foreach (var rival in RaceRival.Decode(rivals))
        {
            if (rival.FileName is not { } name) continue; // a race opened before rivals' names were kept
            if (await TrailOfAsync(s, name) is { } other && CopiedRun.Follows(trail, other))
                return $"it follows the race's rival run {name} too closely to be its own drive";
        }
        return null;
    }

    private async Task<ChassisTrail?> TrailOfAsync(ServerServices s, string fileName)
    {
        if (trails.TryGetValue(fileName, out ChassisTrail? kept)) return kept;
        var stored = await s.Db.ReadAsync(c => s.Pools.StoredRunAsync(c, null, fileName));
        if (stored is null || !GhostRunValidator.TryParse(stored.Text, out var run, out _)) return null;
        var trail = ChassisTrail.Of(run.datas);
        trails.Set(fileName, trail, new MemoryCacheEntryOptions { Size = 1 });
        return trail;
    }
}

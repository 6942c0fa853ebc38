using Ridgerun.Game;

namespace Ridgerun.Server;

/// <summary>
/// An upload that settles a race may not be one of that race's rival runs sent back
/// (<see cref="CopiedRun"/>): the rivals' runs are read and compared before the upload's
/// transaction, so the writer's turn never waits on them.
/// </summary>
internal static class RivalCopies
{
    /// <summary>Why the run is a copy of one of its race's rivals, or null when it is not (or settles no race).</summary>
    public static async Task<string?> FaultAsync(ServerServices s, string uid, string fileName, SaveData run)
    {
        var rivals = await s.Db.ReadAsync(c => s.Races.AwaitingRivalsAsync(c, uid, fileName));
        if (string.IsNullOrEmpty(rivals)) return null;
        foreach (var rival in RaceRival.Decode(rivals))
        {
            if (rival.FileName is not { } name) continue; // a race opened before rivals' names were kept
            var stored = await s.Db.ReadAsync(c => s.Pools.StoredRunAsync(c, null, name));
            if (stored is null || !GhostRunValidator.TryParse(stored.Text, out var other, out _)) continue;
            if (CopiedRun.Follows(run.datas, other.datas)) return $"it follows the race's rival run {name} too closely to be its own drive";
        }
        return null;
    }
}

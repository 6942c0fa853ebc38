using System.Collections.Concurrent;
using System.Data.Common;

namespace Ridgerun.Server;

/// <summary>
/// The tracks that took a published run since their last trim. A publish only marks its track
/// (once its transaction commits); <see cref="TrackTrimmer"/> trims each marked track once, in a
/// short transaction of its own, so many publishes on one track share one trim and none of them
/// waits for it.
/// </summary>
internal sealed class TrackTrims(Database db)
{
    private readonly ConcurrentDictionary<(string Map, int Track), byte> marked = new();

    /// <summary>Marks the track once <paramref name="tx"/> commits.</summary>
    public void MarkIn(DbTransaction tx, string mapName, int trackId) => db.AfterCommit(tx, () => Mark(mapName, trackId));

    public void Mark(string mapName, int trackId) => marked.TryAdd((mapName, trackId), 0);

    /// <summary>The marked tracks, unmarked: a publish from now on marks its track again.</summary>
    public List<(string Map, int Track)> Take()
    {
        var taken = new List<(string Map, int Track)>();
        foreach (var track in marked.Keys)
            if (marked.TryRemove(track, out _)) taken.Add(track);
        return taken;
    }
}

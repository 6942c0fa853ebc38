using System.Collections.Concurrent;

namespace Ridgerun.Server;

/// <summary>
/// Players this server has seen past a number of races. A player's count of races only grows, so
/// once read above a threshold it stays above it: the rival search's hold-back draw reads the
/// count only for players not known to be past their first races. A player whose row was
/// replaced since is at worst drawn as a seasoned one, which holds fewer ghosts back.
/// </summary>
internal sealed class SeasonedPlayers
{
    /// <summary>Players kept at most; past it the table starts again (a read each brings them back).</summary>
    internal const int MaxKept = 100_000;
    private readonly ConcurrentDictionary<string, int> countAtLeast = new(StringComparer.Ordinal);

    /// <summary>Whether the player is known to have raced more than <paramref name="races"/> times.</summary>
    public bool RacedMoreThan(string playerId, int races) => countAtLeast.TryGetValue(playerId, out var known) && known > races;

    /// <summary>Keeps a count read from the player's row.</summary>
    public void Read(string playerId, int races)
    {
        if (countAtLeast.Count >= MaxKept) countAtLeast.Clear();
        countAtLeast[playerId] = races;
    }
}

using System.Collections.Concurrent;

namespace Ridgerun.Server;

/// <summary>
/// The push streams this server holds per caller, so one account cannot hold open connections
/// (and their database polling) without limit.
/// </summary>
internal sealed class OpenStreams
{
    private readonly ConcurrentDictionary<string, int> open = new(StringComparer.Ordinal);
    private int total;

    /// <summary>Streams open on this server, of all callers.</summary>
    public int Total => Volatile.Read(ref total);

    public bool TryEnter(string uid, int max)
    {
        while (true)
        {
            var now = open.GetValueOrDefault(uid);
            if (now >= max) return false;
            if (now == 0 ? open.TryAdd(uid, 1) : open.TryUpdate(uid, now + 1, now))
            {
                Interlocked.Increment(ref total);
                return true;
            }
        }
    }

    public void Exit(string uid)
    {
        while (open.TryGetValue(uid, out var now))
        {
            if (now <= 1 ? open.TryRemove(new KeyValuePair<string, int>(uid, now)) : open.TryUpdate(uid, now - 1, now))
            {
                Interlocked.Decrement(ref total);
                return;
            }
        }
    }
}

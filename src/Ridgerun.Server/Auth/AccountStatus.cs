using System.Collections.Concurrent;

namespace Ridgerun.Server;

/// <summary>
/// Whether an account (and the session of its token) may still call, asked on every signed-in
/// request. Answers are kept for <see cref="BackendOptions.AccountStatusCacheSeconds"/>, so a
/// busy player costs one small read every few seconds; a ban on this server takes effect at once,
/// on the other servers of the database within that time.
/// </summary>
internal sealed class AccountStatus(ServerServices services)
{
    private readonly ConcurrentDictionary<(string Uid, string? Session), (bool Active, long Until)> known = new();

    /// <summary>The kept answer while it holds, else null (then <see cref="IsActiveAsync"/> reads it).</summary>
    public bool? KnownActive(string uid, string? sessionId) =>
        known.TryGetValue((uid, sessionId), out var seen) && seen.Until > services.NowMillis ? seen.Active : null;

    public async Task<bool> IsActiveAsync(string uid, string? sessionId)
    {
        var now = services.NowMillis;
        if (known.TryGetValue((uid, sessionId), out var seen) && seen.Until > now) return seen.Active;
        var active = await services.Accounts.IsActiveAsync(uid, sessionId, now);
        if (known.Count > 100_000) known.Clear(); // bounded: a flood of tokens cannot grow it without end
        known[(uid, sessionId)] = (active, now + Math.Max(0, services.Options.AccountStatusCacheSeconds) * 1000L);
        return active;
    }

    /// <summary>Forgets what was kept about the account, so its next call reads its state again.</summary>
    public void Forget(string uid)
    {
        foreach (var key in known.Keys)
            if (key.Uid == uid) known.TryRemove(key, out _);
    }
}

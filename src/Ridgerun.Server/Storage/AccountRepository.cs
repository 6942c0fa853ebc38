using System.Data.Common;
using Dapper;

namespace Ridgerun.Server;

/// <summary>What an account may do: play (active), nothing (banned).</summary>
internal enum AccountState
{
    Active = 0,
    Banned = 1,
}

/// <summary>The outcome of using a refresh token.</summary>
internal abstract record Redemption
{
    /// <summary>The token was good: the pair to answer, issued at <paramref name="IssuedAt"/> (the first use, also for a retry).</summary>
    public sealed record Rotated(string Uid, string SessionId, string NextToken, long IssuedAt) : Redemption;

    /// <summary>The token is unknown, expired, or its session or account is closed.</summary>
    public sealed record Refused(string Reason) : Redemption;

    /// <summary>A used token came back after the grace: its whole session was revoked.</summary>
    public sealed record Reused : Redemption;
}

/// <summary>
/// Sign-in accounts, their sessions and refresh tokens. A session is one device's sign-in: it
/// lives as long as it keeps being refreshed (its end slides forward at every refresh) and ends
/// when revoked. Each refresh token of a session is used once; its successor is derived from it.
/// </summary>
internal sealed class AccountRepository(Database db)
{
    private const int UsedTokensKept = 20;

    private sealed class TokenRow
    {
        public string Uid { get; set; } = "";
        public string SessionId { get; set; } = "";
        public long? UsedAt { get; set; }
    }

    private sealed class SessionRow
    {
        public long? RevokedAt { get; set; }
        public long ExpiresAt { get; set; }
    }

    public Task CreateAsync(string uid, string recoveryHash, long now) =>
        db.InTransactionAsync((c, tx) => c.ExecuteAsync(
            "INSERT INTO accounts (uid, created_at, status, recovery_hash) VALUES (@uid, @now, @Active, @recoveryHash)",
            new { uid, now, AccountState.Active, recoveryHash }, tx));

    /// <summary>Opens a session with its first refresh token.</summary>
    public Task OpenSessionAsync(string uid, string sessionId, string tokenHash, long now, long expiresAt) =>
        db.InTransactionAsync(async (c, tx) =>
        {
            await c.ExecuteAsync(
                "INSERT INTO sessions (id, uid, created_at, last_used_at, expires_at) VALUES (@sessionId, @uid, @now, @now, @expiresAt)",
                new { sessionId, uid, now, expiresAt }, tx);
            await AddTokenAsync(c, tx, uid, sessionId, tokenHash, now, expiresAt);
            return 0;
        });

    private static Task AddTokenAsync(DbConnection c, DbTransaction tx, string uid, string sessionId, string tokenHash, long now, long expiresAt) =>
        c.ExecuteAsync("""
            INSERT INTO refresh_tokens (token_hash, uid, session_id, created_at, expires_at) VALUES (@tokenHash, @uid, @sessionId, @now, @expiresAt)
            ON CONFLICT (token_hash) DO NOTHING
            """, new { tokenHash, uid, sessionId, now, expiresAt }, tx);

    /// <summary>
    /// Uses a refresh token. The first use marks it used, adds its successor and slides the
    /// session's end to <paramref name="now"/> + <paramref name="idleMillis"/>. A use within
    /// <paramref name="graceMillis"/> of the first, while the successor is still unused, answers the
    /// same successor (the first answer was lost on the way). Any other reuse revokes the session.
    /// </summary>
    public Task<Redemption> RedeemAsync(string tokenHash, Func<string> successor, Func<string, string> hash,
        long now, long idleMillis, long graceMillis) =>
        db.InTransactionAsync<Redemption>(async (c, tx) =>
        {
            // The token's row is locked first, so two uses of one token take turns.
            var row = await c.QuerySingleOrDefaultAsync<TokenRow>(
                "SELECT uid, session_id, used_at FROM refresh_tokens WHERE token_hash = @tokenHash" + db.Dialect.ForUpdate, new { tokenHash }, tx);
            if (row is null) return new Redemption.Refused("unknown refresh token");
            var session = await c.QuerySingleOrDefaultAsync<SessionRow>(
                "SELECT revoked_at, expires_at FROM sessions WHERE id = @SessionId", new { row.SessionId }, tx);
            var status = await c.QuerySingleOrDefaultAsync<int?>("SELECT status FROM accounts WHERE uid = @Uid", new { row.Uid }, tx);
            if (session is null || session.RevokedAt is not null) return new Redemption.Refused("revoked session");
            if (session.ExpiresAt <= now) return new Redemption.Refused("expired session");
            if (status is not (int)AccountState.Active) return new Redemption.Refused("closed account");

            var next = successor();
            if (row.UsedAt is { } usedAt)
            {
                var nextUnused = await c.ExecuteScalarAsync<long>(
                    "SELECT COUNT(*) FROM refresh_tokens WHERE token_hash = @nextHash AND used_at IS NULL", new { nextHash = hash(next) }, tx) == 1;
                if (now - usedAt <= graceMillis && nextUnused) return new Redemption.Rotated(row.Uid, row.SessionId, next, usedAt);
                await RevokeSessionAsync(c, tx, row.SessionId, now);
                return new Redemption.Reused();
            }

            var expiresAt = now + idleMillis;
            await c.ExecuteAsync("UPDATE refresh_tokens SET used_at = @now WHERE token_hash = @tokenHash", new { tokenHash, now }, tx);
            await AddTokenAsync(c, tx, row.Uid, row.SessionId, hash(next), now, expiresAt);
            await c.ExecuteAsync("UPDATE sessions SET last_used_at = @now, expires_at = @expiresAt WHERE id = @SessionId",
                new { now, expiresAt, row.SessionId }, tx);
            // Used tokens are kept a while to notice their reuse; the oldest go.
            await c.ExecuteAsync("""
                DELETE FROM refresh_tokens WHERE session_id = @SessionId AND used_at IS NOT NULL AND token_hash NOT IN (
                    SELECT token_hash FROM refresh_tokens WHERE session_id = @SessionId AND used_at IS NOT NULL ORDER BY used_at DESC, token_hash LIMIT @kept)
                """, new { row.SessionId, kept = UsedTokensKept }, tx);
            return new Redemption.Rotated(row.Uid, row.SessionId, next, now);
        });

    private static Task RevokeSessionAsync(DbConnection c, DbTransaction tx, string sessionId, long now) =>
        c.ExecuteAsync("UPDATE sessions SET revoked_at = @now WHERE id = @sessionId AND revoked_at IS NULL", new { sessionId, now }, tx);

    /// <summary>
    /// Whether the account may call and, when <paramref name="sessionId"/> is given, whether that
    /// session is still open at <paramref name="now"/>. A missing account is not active.
    /// </summary>
    public Task<bool> IsActiveAsync(string uid, string? sessionId, long now) =>
        db.ReadAsync(async c =>
        {
            var status = await c.QuerySingleOrDefaultAsync<int?>("SELECT status FROM accounts WHERE uid = @uid", new { uid });
            if (status is not (int)AccountState.Active) return false;
            if (sessionId is null) return true;
            return await c.ExecuteScalarAsync<long>(
                "SELECT COUNT(*) FROM sessions WHERE id = @sessionId AND uid = @uid AND revoked_at IS NULL AND expires_at > @now",
                new { sessionId, uid, now }) == 1;
        });

    /// <summary>Bans or reinstates an account; a ban also ends all its sessions. False when there is no such account.</summary>
    public Task<bool> SetStateAsync(string uid, AccountState state, long now) =>
        db.InTransactionAsync(async (c, tx) =>
        {
            if (await c.ExecuteAsync("UPDATE accounts SET status = @state WHERE uid = @uid", new { uid, state }, tx) == 0) return false;
            if (state != AccountState.Active)
                await c.ExecuteAsync("UPDATE sessions SET revoked_at = @now WHERE uid = @uid AND revoked_at IS NULL", new { uid, now }, tx);
            return true;
        });

    /// <summary>The stored hash of the account's recovery secret while the account is active, else null.</summary>
    public Task<string?> RecoveryHashAsync(string uid) =>
        db.ReadAsync(c => c.QuerySingleOrDefaultAsync<string?>(
            "SELECT recovery_hash FROM accounts WHERE uid = @uid AND status = @Active", new { uid, AccountState.Active }));

    /// <summary>
    /// Replaces the recovery secret's hash, only while it is still <paramref name="expected"/> (null:
    /// whatever it is) and the account active; false when another recovery came first.
    /// </summary>
    public Task<bool> ReplaceRecoveryHashAsync(string uid, string? expected, string recoveryHash) =>
        db.InTransactionAsync(async (c, tx) => await c.ExecuteAsync(
            "UPDATE accounts SET recovery_hash = @recoveryHash WHERE uid = @uid AND status = @Active AND (@expected IS NULL OR recovery_hash = @expected)",
            new { uid, expected, recoveryHash, AccountState.Active }, tx) == 1);
}

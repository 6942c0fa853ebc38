using Dapper;

namespace Ridgerun.Server;

/// <summary>Sign-in accounts and their refresh tokens.</summary>
internal sealed class AccountRepository(Database db)
{
    private const int RefreshTokensKept = 10;

    public Task CreateAsync(string uid, long now) =>
        db.InTransactionAsync((c, tx) => c.ExecuteAsync("INSERT INTO accounts (uid, created_at) VALUES (@uid, @now)", new { uid, now }, tx));

    public Task<bool> ExistsAsync(string uid) =>
        db.ReadAsync(async c => await c.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM accounts WHERE uid = @uid", new { uid }) > 0);

    /// <summary>Stores a new refresh token for <paramref name="uid"/> and drops its expired and oldest ones.</summary>
    public Task AddRefreshTokenAsync(string uid, string tokenHash, long now, long expiresAt) =>
        db.InTransactionAsync(async (c, tx) =>
        {
            await c.ExecuteAsync(
                "INSERT INTO refresh_tokens (token_hash, uid, created_at, expires_at) VALUES (@tokenHash, @uid, @now, @expiresAt)",
                new { tokenHash, uid, now, expiresAt }, tx);
            await c.ExecuteAsync("""
                DELETE FROM refresh_tokens WHERE uid = @uid AND (expires_at <= @now OR token_hash NOT IN (
                    SELECT token_hash FROM refresh_tokens WHERE uid = @uid ORDER BY created_at DESC, token_hash LIMIT @kept))
                """, new { uid, now, kept = RefreshTokensKept }, tx);
            return 0;
        });

    /// <summary>Uses up a refresh token: returns its uid when it was valid. A token works once.</summary>
    public Task<string?> RedeemRefreshTokenAsync(string tokenHash, long now) =>
        db.InTransactionAsync((c, tx) => c.QuerySingleOrDefaultAsync<string?>(
            "DELETE FROM refresh_tokens WHERE token_hash = @tokenHash AND expires_at > @now RETURNING uid",
            new { tokenHash, now }, tx));
}

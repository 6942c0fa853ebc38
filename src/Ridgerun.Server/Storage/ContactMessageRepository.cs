/*
 * Counts a player's rows in contact_messages and inserts new ones, both inside the transaction
 * passed in, so an added message lasts only if the caller commits.
 */
using System.Data.Common;
using Dapper;

namespace Ridgerun.Server;

/// <summary>The players' messages to the team ("sendMessage"). Methods take the caller's transaction.</summary>
internal sealed class ContactMessageRepository
{
    /// <summary>
    /// The bound is exclusive: with since = 1000, a message stored at 1000 is not counted, one at
    /// 1001 is.
    /// </summary>
    public async Task<long> CountSinceAsync(DbConnection c, DbTransaction tx, string playerId, long since) =>
        await c.ExecuteScalarAsync<long>(
            "SELECT COUNT(*) FROM contact_messages WHERE player_id = @playerId AND created_at > @since", new { playerId, since }, tx);

    /// <summary>
    /// Stores now as created_at, which CountSinceAsync compares with since, so both must use the
    /// same time unit.
    /// </summary>
    public Task AddAsync(DbConnection c, DbTransaction tx, string playerId, string message, string userName, string countryCode, string version, long now) =>
        c.ExecuteAsync("""
            INSERT INTO contact_messages (player_id, message, user_name, country_code, version, created_at)
            VALUES (@playerId, @message, @userName, @countryCode, @version, @now)
            """, new { playerId, message, userName, countryCode, version, now }, tx);
}

using System.Data.Common;
using Dapper;

namespace Ridgerun.Server;

/// <summary>
/// Push messages pass through the database, so a message published on one server reaches a
/// stream held by another: the messages table, topic subscriptions per player and token, and
/// the players' registration tokens (kept by "saveToken").
/// </summary>
internal sealed class PushRepository(Database db, PushSignal signal, PushSettings settings)
{
    internal sealed record Message(long Id, string Payload);

    /// <summary>Adds a message for a topic or for one registration token; streams everywhere wake at commit.</summary>
    public async Task<long> PublishAsync(DbConnection c, DbTransaction tx, string? topic, string? token, string payload, long now)
    {
        var id = await c.ExecuteScalarAsync<long>(
            "INSERT INTO push_messages (topic, token, payload, created_at) VALUES (@topic, @token, @payload, @now) RETURNING id",
            new { topic, token, payload, now }, tx);
        await db.Dialect.NotifyPushAsync(c, tx);
        return id;
    }

    /// <summary>Publishes in a transaction of its own and wakes this server's streams.</summary>
    public async Task<long> PublishAsync(string? topic, string? token, string payload, long now)
    {
        var id = await db.InTransactionAsync((c, tx) => PublishAsync(c, tx, topic, token, payload, now));
        signal.Pulse();
        return id;
    }

    public const string ForeignToken = "This push token belongs to another player.";

    /// <summary>
    /// Subscribes the player's token to a topic; false when another player saved that token. A
    /// player holds at most <see cref="PushSettings.MaxTopicsPerPlayer"/> subscriptions over all its
    /// tokens, the oldest go first, and parallel calls take turns so the cap holds.
    /// </summary>
    public Task<bool> SubscribeAsync(string playerId, string token, string topic, long now) =>
        db.InTransactionAsync(async (c, tx) =>
        {
            await db.Dialect.LockAsync(c, tx, "push:" + playerId);
            if (await OwnerOfAsync(c, tx, token) is { } owner && owner != playerId) return false;
            await c.ExecuteAsync("""
                INSERT INTO push_subscriptions (player_id, token, topic, created_at) VALUES (@playerId, @token, @topic, @now)
                ON CONFLICT (player_id, token, topic) DO NOTHING
                """, new { playerId, token, topic, now }, tx);
            await c.ExecuteAsync("""
                DELETE FROM push_subscriptions WHERE player_id = @playerId AND (token, topic) NOT IN (
                    SELECT token, topic FROM push_subscriptions WHERE player_id = @playerId ORDER BY created_at DESC, token, topic LIMIT @keep)
                """, new { playerId, keep = Math.Max(1, settings.MaxTopicsPerPlayer) }, tx);
            return true;
        });

    private static Task<string?> OwnerOfAsync(DbConnection c, DbTransaction tx, string token) =>
        c.QueryFirstOrDefaultAsync<string?>("SELECT player_id FROM push_tokens WHERE token = @token", new { token }, tx);

    /// <summary>
    /// Keeps the player's registration token ("saveToken"), replacing the one before; false when
    /// another player saved this token first (a token belongs to the account that saved it).
    /// </summary>
    public Task<bool> SaveTokenAsync(string playerId, string token, long now) =>
        db.InTransactionAsync(async (c, tx) =>
        {
            await db.Dialect.LockAsync(c, tx, "push-token:" + token);
            if (await OwnerOfAsync(c, tx, token) is { } owner && owner != playerId) return false;
            await c.ExecuteAsync("""
                INSERT INTO push_tokens (player_id, token, updated_at) VALUES (@playerId, @token, @now)
                ON CONFLICT (player_id) DO UPDATE SET token = excluded.token, updated_at = excluded.updated_at
                """, new { playerId, token, now }, tx);
            // Subscriptions made with the player's earlier tokens go with them.
            await c.ExecuteAsync("DELETE FROM push_subscriptions WHERE player_id = @playerId AND token <> @token", new { playerId, token }, tx);
            return true;
        });

    public Task<string?> SavedTokenAsync(string playerId) =>
        db.ReadAsync(c => c.QuerySingleOrDefaultAsync<string?>("SELECT token FROM push_tokens WHERE player_id = @playerId", new { playerId }));

    public Task<long> LastIdAsync() =>
        db.ReadAsync(c => c.ExecuteScalarAsync<long>("SELECT COALESCE(MAX(id), 0) FROM push_messages"));

    /// <summary>
    /// Messages after <paramref name="after"/> for the caller's stream: those of the topics the
    /// caller subscribed with this token, and those sent to the token when it is the caller's saved one.
    /// </summary>
    public async Task<List<Message>> ForStreamAsync(string playerId, string token, long after, int limit, CancellationToken cancel) =>
        (await db.ReadAsync(c => c.QueryAsync<Message>(new CommandDefinition("""
            SELECT id, payload FROM push_messages m
            WHERE m.id > @after AND (
                m.topic IN (SELECT s.topic FROM push_subscriptions s WHERE s.player_id = @playerId AND s.token = @token)
                OR (m.token = @token AND EXISTS (SELECT 1 FROM push_tokens t WHERE t.player_id = @playerId AND t.token = @token)))
            ORDER BY m.id LIMIT @limit
            """, new { playerId, token, after, limit }, cancellationToken: cancel)), cancel)).ToList();

    public Task<int> DeleteOlderThanAsync(long before) =>
        db.InTransactionAsync((c, tx) => c.ExecuteAsync("DELETE FROM push_messages WHERE created_at < @before", new { before }, tx));
}

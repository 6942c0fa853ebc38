using System.Data.Common;
using System.Security.Cryptography;
using Dapper;
using Ridgerun.Game;

namespace Ridgerun.Server;

/// <summary>
/// Weekly tournaments: groups of up to <see cref="GameRules.TournamentSize"/> players that all end
/// at the same Monday 00:00 UTC. Methods take the caller's transaction. A tournament's table is
/// final at its end: points are added only while it runs and before any of its prizes is paid,
/// so the places paid never change afterwards.
/// </summary>
internal sealed class TournamentRepository(GameRules rules, SqlDialect? dialect = null)
{
    private sealed class MemberRow
    {
        public string PlayerId { get; set; } = "";
        public int Point { get; set; }
        public string? UserName { get; set; }
        public string? Country { get; set; }
    }

    private sealed class HeadRow
    {
        public long EndDate { get; set; }
        public int MemberCount { get; set; }
    }

    /// <summary>The Monday 00:00 UTC after <paramref name="now"/> (Unix ms); a week starts the moment the last one ends.</summary>
    public static long WeekEnd(long now)
    {
        var at = DateTimeOffset.FromUnixTimeMilliseconds(now).UtcDateTime;
        var daysToMonday = ((int)DayOfWeek.Monday - (int)at.DayOfWeek + 7) % 7;
        var end = at.Date.AddDays(daysToMonday == 0 ? 7 : daysToMonday);
        return new DateTimeOffset(end, TimeSpan.Zero).ToUnixTimeMilliseconds();
    }

    /// <summary>Places the player in a group of the running week and returns the group's id.</summary>
    public async Task<string> JoinCurrentWeekAsync(DbConnection c, DbTransaction tx, string playerId, long now)
    {
        var end = WeekEnd(now);
        // Joins of a week take turns: a join sees the group the one before it made. Side by side,
        // each saw no open group before the others committed and made one of its own (players
        // joining at once on PostgreSQL each sat alone in a group). SQLite has one writer.
        await (dialect?.LockAsync(c, tx, "tournament-join:" + end) ?? Task.CompletedTask);
        string? id = null;
        var open = await c.QueryKeptAsync<string>(
            "SELECT id FROM tournaments WHERE end_date = @end AND member_count < @size ORDER BY created_at, id LIMIT 5",
            new { end, size = rules.TournamentSize }, tx);
        foreach (var candidate in open)
        {
            // Taking a seat is a conditional update, so a group never grows past its size.
            var taken = await c.ExecuteKeptAsync(
                "UPDATE tournaments SET member_count = member_count + 1 WHERE id = @candidate AND member_count < @size",
                new { candidate, size = rules.TournamentSize }, tx);
            if (taken == 1) { id = candidate; break; }
        }
        if (id is null)
        {
            var day = DateTimeOffset.FromUnixTimeMilliseconds(end).UtcDateTime;
            id = $"w{day:yyyyMMdd}-{Convert.ToHexString(RandomNumberGenerator.GetBytes(4)).ToLowerInvariant()}";
            await c.ExecuteKeptAsync("INSERT INTO tournaments (id, end_date, member_count, created_at) VALUES (@id, @end, 1, @now)",
                new { id, end, now }, tx);
        }
        await c.ExecuteKeptAsync("INSERT INTO tournament_members (tournament_id, player_id, point, joined_at) VALUES (@id, @playerId, 0, @now)",
            new { id, playerId, now }, tx);
        await c.ExecuteKeptAsync("UPDATE players SET tournament_id = @id WHERE id = @playerId", new { id, playerId }, tx);
        return id;
    }

    public async Task<long?> EndDateAsync(DbConnection c, string id, DbTransaction? tx = null) =>
        await c.QuerySingleOrDefaultKeptAsync<long?>("SELECT end_date FROM tournaments WHERE id = @id", new { id }, tx);

    /// <summary>
    /// Adds tournament points to the player's row if the tournament still runs at
    /// <paramref name="now"/> (the moment the race is paid) and none of its prizes is paid yet.
    /// The tournament's lock orders this against the payment of its prizes; points are added under
    /// its shared form, so the races of one tournament (each adding to its own player's row) never
    /// wait for each other's commits, only for a payment and it for them.
    /// </summary>
    public async Task<int> AddPointsAsync(DbConnection c, DbTransaction tx, string id, string playerId, int points, long now)
    {
        await (dialect?.LockSharedAsync(c, tx, TournamentKey(id)) ?? Task.CompletedTask);
        return await c.ExecuteKeptAsync("""
            UPDATE tournament_members SET point = point + @points
            WHERE tournament_id = @id AND player_id = @playerId
              AND EXISTS (SELECT 1 FROM tournaments t WHERE t.id = @id AND t.end_date > @now)
              AND NOT EXISTS (SELECT 1 FROM tournament_members paid WHERE paid.tournament_id = @id AND paid.reward_paid = 1)
            """, new { id, playerId, points, now }, tx);
    }

    /// <summary>Serialises, per tournament, adding points with paying prizes (PostgreSQL; SQLite has one writer).</summary>
    private Task LockAsync(DbConnection c, DbTransaction tx, string id) =>
        dialect?.LockAsync(c, tx, TournamentKey(id)) ?? Task.CompletedTask;

    private static string TournamentKey(string id) => "tournament:" + id;

    /// <summary>
    /// Pays the player's rewards of every ended tournament not paid yet, each exactly once, and
    /// returns the diamonds paid. The final place counts points, then who joined first.
    /// </summary>
    public async Task<int> PayEndedRewardsAsync(DbConnection c, DbTransaction tx, string playerId, long now)
    {
        var ended = await c.QueryKeptAsync<string>("""
            SELECT m.tournament_id FROM tournament_members m JOIN tournaments t ON t.id = m.tournament_id
            WHERE m.player_id = @playerId AND m.reward_paid = 0 AND t.end_date <= @now
            ORDER BY t.end_date, m.tournament_id
            """, new { playerId, now }, tx); // one order of taking the tournaments' locks
        var total = 0;
        foreach (var id in ended.ToList())
        {
            await LockAsync(c, tx, id);
            var place = await c.ExecuteScalarKeptAsync<long>("""
                SELECT COUNT(*) FROM tournament_members o, tournament_members me
                WHERE me.tournament_id = @id AND me.player_id = @playerId AND o.tournament_id = @id
                  AND (o.point > me.point OR (o.point = me.point AND (o.joined_at < me.joined_at
                       OR (o.joined_at = me.joined_at AND o.player_id < me.player_id))))
                """, new { id, playerId }, tx);
            var marked = await c.ExecuteKeptAsync(
                "UPDATE tournament_members SET reward_paid = 1 WHERE tournament_id = @id AND player_id = @playerId AND reward_paid = 0",
                new { id, playerId }, tx);
            if (marked == 1 && place < rules.TournamentRewards.Length) total += Math.Max(0, rules.TournamentRewards[place]);
        }
        if (total > 0)
            await c.ExecuteKeptAsync("UPDATE players SET diamond = diamond + @total WHERE id = @playerId", new { total, playerId }, tx);
        return total;
    }

    /// <summary>The tournament as the game's record, with its whole table; null for an unknown id.</summary>
    public async Task<Tournament?> LoadAsync(DbConnection c, string? id, long now, DbTransaction? tx = null)
    {
        if (string.IsNullOrEmpty(id)) return null;
        var t = await c.QuerySingleOrDefaultKeptAsync<HeadRow>(
            "SELECT end_date, member_count FROM tournaments WHERE id = @id", new { id }, tx);
        if (t is null) return null;
        var members = await c.QueryKeptAsync<MemberRow>("""
            SELECT m.player_id, m.point, p.user_name, p.country FROM tournament_members m
            LEFT JOIN players p ON p.id = m.player_id
            WHERE m.tournament_id = @id ORDER BY m.point DESC, m.joined_at, m.player_id
            """, new { id }, tx);
        var rewards = rules.TournamentRewards;
        return new Tournament
        {
            currentCount = t.MemberCount,
            endDate = t.EndDate,
            isValid = now < t.EndDate,
            reward1th = rewards.ElementAtOrDefault(0),
            reward2th = rewards.ElementAtOrDefault(1),
            reward3th = rewards.ElementAtOrDefault(2),
            users = members.Select(m => new TournamentUser { cc = m.Country ?? "none", point = m.Point, userId = m.PlayerId, userName = m.UserName ?? "" }).ToArray(),
            rewards = rewards.ToArray(),
        };
    }
}

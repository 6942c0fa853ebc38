using System.Data.Common;
using Dapper;

namespace Ridgerun.Server;

/// <summary>Where a race is in its life, stored as its number in <c>races.state</c>.</summary>
internal enum RaceState
{
    /// <summary>Handed out by the rival search, not reported yet.</summary>
    Open = 0,
    /// <summary>Reported; its reward waits for the run.</summary>
    Reported = 1,
    /// <summary>Its run arrived and the verified place was paid.</summary>
    Settled = 2,
    /// <summary>Its run was withdrawn or refused; nothing is paid.</summary>
    Forfeited = 3,
}

/// <summary>A race the rival search opened: its player, track, rivals (<see cref="RaceRival.Encode"/>) and the server's time.</summary>
internal sealed record OpenedRace(string PlayerId, string MapName, int TrackId, string Rivals, long OpenedAt);

/// <summary>One race of the races table.</summary>
internal sealed class RaceRow
{
    public long Id { get; set; }
    public string PlayerId { get; set; } = "";
    public string MapName { get; set; } = "";
    public int TrackId { get; set; }
    public string Rivals { get; set; } = "";
    public RaceState State { get; set; }
    public long OpenedAt { get; set; }
    public long ReportedAt { get; set; }
    public int ClaimedPlace { get; set; }
    public int PaidPlace { get; set; }
    public int CarId { get; set; }
    public int TierPoint { get; set; }
    public string TournamentId { get; set; } = "";
    public string FileName { get; set; } = "";
    public int PaidReward { get; set; }
    public int Doubled { get; set; }
}

/// <summary>
/// Races: opened by the rival search with the rivals' verified finish times, reported by the
/// race report, settled by the upload of the race's run. Methods take the caller's transaction.
/// </summary>
internal sealed class RaceRepository(SqlDialect dialect)
{
    // States as literals: the index of open races holds only them (schema step 22), a database uses
    // a partial index only for a statement that names its condition, and SQLite compiles a kept
    // statement again at every run when it compares a parameter with a partial index's condition.
    private const int OpenState = (int)RaceState.Open, ReportedState = (int)RaceState.Reported, SettledState = (int)RaceState.Settled;

    /// <summary>Open races a player keeps; a search beyond them drops the oldest.</summary>
    public const int MaxOpenPerPlayer = 5;

    /// <summary>
    /// Inserts the races the rival search opened, in their order, then drops each of their players'
    /// oldest open races beyond <see cref="MaxOpenPerPlayer"/>.
    /// </summary>
    public async Task OpenAllAsync(DbConnection c, DbTransaction tx, IReadOnlyList<OpenedRace> opened)
    {
        // Two kept statements with one parameter for the whole batch: the single writer's turn stays short.
        var rows = AsJson(opened);
        await c.ExecuteKeptAsync($"""
            INSERT INTO races (player_id, map_name, track_id, rivals, state, opened_at)
            SELECT j.p, j.m, j.t, j.r, {OpenState}, j.o FROM {dialect.JsonRows("@opened", "p TEXT, m TEXT, t INTEGER, r TEXT, o BIGINT")}
            """, new { opened = rows }, tx);
        await c.ExecuteKeptAsync($"""
            DELETE FROM races WHERE id IN (
                SELECT id FROM (
                    SELECT id, ROW_NUMBER() OVER (PARTITION BY player_id ORDER BY id DESC) AS newer
                    FROM races WHERE player_id IN (SELECT j.p FROM {dialect.JsonRows("@opened", "p TEXT")}) AND state = {OpenState}) ranked
                WHERE newer > @keep)
            """, new { opened = rows, keep = MaxOpenPerPlayer }, tx);
    }

    private static string AsJson(IReadOnlyList<OpenedRace> opened)
    {
        // Sized for the batch (names and rivals are ASCII), so the text is written without growing.
        var text = new System.Buffers.ArrayBufferWriter<byte>(2 + opened.Sum(r => 64 + r.PlayerId.Length + r.MapName.Length + r.Rivals.Length));
        using (var json = new System.Text.Json.Utf8JsonWriter(text))
        {
            json.WriteStartArray();
            foreach (var race in opened)
            {
                json.WriteStartObject();
                json.WriteString("p", race.PlayerId);
                json.WriteString("m", race.MapName);
                json.WriteNumber("t", race.TrackId);
                json.WriteString("r", race.Rivals);
                json.WriteNumber("o", race.OpenedAt);
                json.WriteEndObject();
            }
            json.WriteEndArray();
        }
        return System.Text.Encoding.UTF8.GetString(text.WrittenSpan);
    }

    /// <summary>What the report of a race reads of it.</summary>
    internal sealed class ReportedRace
    {
        public long Id { get; set; }
        public long OpenedAt { get; set; }
    }

    /// <summary>
    /// Reports the caller's newest open race on the track opened after <paramref name="since"/> with
    /// its claim, in one statement (a race another report took first is not found); null when there
    /// is none. The player's other open races end with it: a player drives one race at a time, so
    /// searches made before this race was over can no longer be reported (one run cannot pay several).
    /// </summary>
    public async Task<ReportedRace?> ReportNewestOpenAsync(DbConnection c, DbTransaction tx, string playerId, string mapName, int trackId, long since,
        int place, int carId, int tierPoint, string tournamentId, string fileName, long now)
    {
        var race = await c.QuerySingleOrDefaultKeptAsync<ReportedRace?>($"""
            UPDATE races SET state = {ReportedState}, reported_at = @now, claimed_place = @place, car_id = @carId,
                tier_point = @tierPoint, tournament_id = @tournamentId, file_name = @fileName
            WHERE id = (SELECT id FROM races WHERE player_id = @playerId AND state = {OpenState} AND map_name = @mapName AND track_id = @trackId
                AND opened_at >= @since ORDER BY id DESC LIMIT 1) AND state = {OpenState}
            RETURNING id, opened_at
            """, new { playerId, mapName, trackId, since, place, carId, tierPoint, tournamentId, fileName, now }, tx);
        if (race is not null)
            await c.ExecuteKeptAsync($"DELETE FROM races WHERE player_id = @playerId AND state = {OpenState}", new { playerId }, tx);
        return race;
    }

    /// <summary>
    /// The reported race whose run goes into the slot, read before the upload's transaction: what
    /// it holds is fixed once the race is reported, and the settlement changes it only while it is
    /// still reported (<see cref="SettleAsync"/>).
    /// </summary>
    public Task<RaceRow?> AwaitingRunAsync(DbConnection c, string playerId, string fileName) =>
        c.QuerySingleOrDefaultKeptAsync<RaceRow?>(
            $"SELECT * FROM races WHERE file_name = @fileName AND file_name <> '' AND player_id = @playerId AND state = {ReportedState}",
            new { playerId, fileName });

    /// <summary>
    /// Settles a reported race with the place and reward paid and says whether its reward was
    /// doubled meanwhile (read in the same statement, so a doubling is never missed); null when it
    /// was no longer waiting for its run.
    /// </summary>
    public async Task<bool?> SettleAsync(DbConnection c, DbTransaction tx, long id, int place, int reward) =>
        await c.QuerySingleOrDefaultKeptAsync<int?>(
            $"UPDATE races SET state = {SettledState}, paid_place = @place, paid_reward = @reward WHERE id = @id AND state = {ReportedState} RETURNING doubled",
            new { id, place, reward }, tx) is { } doubled ? doubled != 0 : null;

    /// <summary>Ends a reported race without pay (its run was withdrawn or refused).</summary>
    public Task<int> ForfeitAsync(DbConnection c, DbTransaction tx, string playerId, string fileName) =>
        c.ExecuteKeptAsync($"UPDATE races SET state = {(int)RaceState.Forfeited} WHERE file_name = @fileName AND file_name <> '' AND player_id = @playerId AND state = {ReportedState}",
            new { playerId, fileName }, tx);

    /// <summary>The player's latest reported race (settled or waiting for its run), or null before the first.</summary>
    public Task<RaceRow?> LatestReportedAsync(DbConnection c, DbTransaction tx, string playerId) =>
        c.QuerySingleOrDefaultKeptAsync<RaceRow?>(
            $"SELECT * FROM races WHERE player_id = @playerId AND reported_at > 0 AND state IN ({ReportedState}, {SettledState}) ORDER BY reported_at DESC, id DESC LIMIT 1" + dialect.ForUpdate,
            new { playerId }, tx);

    /// <summary>Marks the race's reward doubled; false when it already was.</summary>
    public async Task<bool> MarkDoubledAsync(DbConnection c, DbTransaction tx, long id) =>
        await c.ExecuteKeptAsync("UPDATE races SET doubled = 1 WHERE id = @id AND doubled = 0", new { id }, tx) == 1;
}

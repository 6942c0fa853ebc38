using System.Data.Common;
using System.Security.Cryptography;
using Dapper;
using Ridgerun.Game;

namespace Ridgerun.Server;

/// <summary>
/// The ghost pool: one row per recorded run (its descriptor), the run's JSON text gzip-compressed in
/// <c>ghost_runs</c> beside it (<see cref="PoolUsageSchema"/>). A slot is reserved by a race report,
/// filled by the upload of its run, then published for other players' rival searches.
/// </summary>
internal sealed class PoolRepository(GhostPoolSettings? settings = null, RivalIndex? rivals = null, SqlDialect? dialect = null, TrackTrims? trims = null)
{
    private readonly GhostPoolSettings settings = settings ?? new GhostPoolSettings();

    /// <summary>How long an unpublished slot waits for its run (the game retries a failed upload later).</summary>
    internal long UploadWindowMillis => settings.UploadWindowHours * 3_600_000L;

    /// <summary>What became of an upload.</summary>
    internal enum UploadOutcome { Stored, NoSlot, PlayerFull, StorageFull }

    private sealed class FillTarget
    {
        public PoolState State { get; set; }
        public long Others { get; set; }
        public long Held { get; set; }
    }

    private sealed class StoredRow
    {
        public string FileName { get; set; } = "";
        public long ContentBytes { get; set; }
    }

    /// <summary>
    /// The published state, written into the statements as a literal: SQLite weighs a parameter compared with a
    /// partial index's condition (<c>state = 2</c>, <c>state &lt;&gt; 2</c>) by its bound value, and then compiles the
    /// statement again every time it is given values; on the writer's kept statements that was most of their cost.
    /// </summary>
    private const int Published = (int)PoolState.Published;

    private Task LockAsync(DbConnection c, DbTransaction tx, string key) => dialect?.LockAsync(c, tx, key) ?? Task.CompletedTask;

    internal sealed class PoolRow
    {
        public string FileName { get; set; } = "";
        public string PlayerId { get; set; } = "";
        public string UserName { get; set; } = "";
        public string Country { get; set; } = "";
        public int Point { get; set; }
        public string MapName { get; set; } = "";
        public int TrackId { get; set; }
        public int RandomId { get; set; }
        public int CarId { get; set; }
        public long PublishedAt { get; set; }
        /// <summary>The run's verified finish time; 0 for a run stored before finish times were kept (learned on its first race).</summary>
        public long FinishMs { get; set; }

        public PlayerPool ToRecord() => new()
        {
            userName = UserName, country = Country, point = Point, fileName = FileName,
            mapName = MapName, trackId = TrackId, randomId = RandomId, carId = CarId,
        };
    }

    /// <summary>What an upload goes into: the slot's state and the map, track and car it was reserved for.</summary>
    internal sealed class UploadTarget
    {
        public PoolState State { get; set; }
        public string MapName { get; set; } = "";
        public int TrackId { get; set; }
        public int CarId { get; set; }
    }

    public static string NewFileName() => Convert.ToHexString(RandomNumberGenerator.GetBytes(16)).ToLowerInvariant();

    /// <summary>
    /// A new unpublished slot for the run of a reported race; null when all players together hold
    /// as many as are allowed. A private slot (the player does not want the run kept) still takes
    /// the run, to back the race's place, but is never published.
    /// </summary>
    public async Task<PlayerPool?> ReserveAsync(DbConnection c, DbTransaction tx, PlayerRow player, string mapName, int trackId, int carId, bool isPrivate, long now, string? fileName = null)
    {
        // Slots whose run never arrived or was never published are dropped after the upload window (here and by
        // the sweeper), and a player holds only a few unpublished ones at a time: nothing piles up unseen.
        // The state as a literal, for the partial index of unpublished slots.
        await c.ExecuteKeptAsync(DropStaleOfPlayerSql, new { player.Id, before = now - UploadWindowMillis }, tx);
        // The count of all unpublished slots takes turns only near the cap (see NearCapCalls), so
        // races far from it are not serialised while the cap still holds.
        var unpublished = await UnpublishedAsync(c, tx);
        if (unpublished + NearCapCalls > settings.MaxUnpublished)
        {
            await LockAsync(c, tx, "pool-slots");
            unpublished = await UnpublishedAsync(c, tx);
        }
        if (unpublished >= settings.MaxUnpublished) return null;
        var slot = new PlayerPool
        {
            userName = player.UserName,
            country = player.Country,
            point = player.Point,
            fileName = fileName ?? NewFileName(),
            mapName = mapName,
            trackId = trackId,
            randomId = RandomNumberGenerator.GetInt32(1, int.MaxValue),
            carId = carId,
        };
        await c.ExecuteKeptAsync("""
            INSERT INTO player_pools (file_name, player_id, user_name, country, point, map_name, track_id, random_id, car_id, state, created_at, private)
            VALUES (@fileName, @playerId, @userName, @country, @point, @mapName, @trackId, @randomId, @carId, @Reserved, @now, @isPrivate)
            """, new { slot.fileName, playerId = player.Id, slot.userName, slot.country, slot.point, slot.mapName, slot.trackId, slot.randomId, slot.carId, PoolState.Reserved, now, isPrivate = isPrivate ? 1 : 0 }, tx);
        return slot;
    }

    /// <summary>
    /// Stores the uploaded run (gzip) of the caller's reserved or uploaded slot, with its chassis trail (<see cref="StoredTrail"/>), its finish
    /// time, its fingerprint (<see cref="ChassisTrail.Fingerprint"/>) and the address it came from, within the stored bytes of the player (its oldest
    /// published runs make room) and of all players (refused beyond). The trail's bytes count as stored bytes of the run.
    /// </summary>
    public async Task<UploadOutcome> StoreUploadAsync(DbConnection c, DbTransaction tx, string fileName, string playerId, byte[] runGzip, byte[]? runTrail, long finishMs, string address, string? runHash = null)
    {
        // The run's bytes go in under a key of their own before the player's turn is taken, so the
        // turn holds only the slot's small row; a refused upload takes them out again.
        var runKey = NewFileName();
        await c.ExecuteKeptAsync("INSERT INTO ghost_runs (run_key, run_gzip, run_trail) VALUES (@runKey, @runGzip, @runTrail)", new { runKey, runGzip, runTrail }, tx);
        var outcome = await FillSlotAsync(c, tx, fileName, playerId, runKey, runGzip.Length + (runTrail?.Length ?? 0L), finishMs, address, runHash);
        if (outcome != UploadOutcome.Stored) await c.ExecuteKeptAsync("DELETE FROM ghost_runs WHERE run_key = @runKey", new { runKey }, tx);
        return outcome;
    }

    private async Task<UploadOutcome> FillSlotAsync(DbConnection c, DbTransaction tx, string fileName, string playerId, string runKey, long bytes, long finishMs, string address, string? runHash)
    {
        // A player's uploads take turns, so its own cap holds exactly; all players' uploads take turns
        // only near the global cap (see NearCapCalls).
        await LockAsync(c, tx, "pool-bytes:" + playerId);
        var target = await c.QuerySingleOrDefaultKeptAsync<FillTarget>(FillTargetSql, new { fileName, playerId }, tx);
        if (target?.State is not (PoolState.Reserved or PoolState.Uploaded)) return UploadOutcome.NoSlot;
        var others = target.Others;
        if (others + bytes > settings.MaxStoredBytes - NearCapCalls * (long)settings.MaxUploadBytes)
        {
            await LockAsync(c, tx, "pool-bytes");
            others = await StoredBytesAsync(c, tx, fileName);
        }
        if (others + bytes > settings.MaxStoredBytes) return UploadOutcome.StorageFull;

        var held = target.Held;
        var dropped = new List<string>();
        if (held + bytes > settings.MaxStoredBytesPerPlayer)
        {
            var oldestFirst = await c.QueryKeptAsync<StoredRow>(OldestPublishedSql, new { playerId }, tx);
            foreach (var row in oldestFirst)
            {
                if (held + bytes <= settings.MaxStoredBytesPerPlayer) break;
                dropped.Add(row.FileName);
                held -= row.ContentBytes;
            }
        }
        if (held + bytes > settings.MaxStoredBytesPerPlayer) return UploadOutcome.PlayerFull;
        if (dropped.Count > 0)
        {
            await c.ExecuteKeptAsync("DELETE FROM player_pools WHERE file_name = @name AND player_id = @playerId", dropped.Select(name => new { name, playerId }), tx);
            await PublishedRunsWentAsync(c, tx);
        }

        await c.ExecuteKeptAsync("""
            UPDATE player_pools SET run_key = @runKey, run_gzip = NULL, content = NULL, content_bytes = @bytes, state = @Uploaded, finish_ms = @finishMs, address = @address, run_hash = @runHash
            WHERE file_name = @fileName AND player_id = @playerId AND state IN (@Reserved, @Uploaded)
            """, new { fileName, playerId, runKey, bytes, finishMs, address, runHash, PoolState.Uploaded, PoolState.Reserved }, tx);
        return UploadOutcome.Stored;
    }

    /// <summary>
    /// The slot's state, all other slots' bytes and the player's other slots' bytes in one statement: the player's
    /// bytes summed from the index of its slots alone (no slot's row visited), the slot's own taken off after.
    /// </summary>
    internal const string FillTargetSql = """
        SELECT p.state, COALESCE((SELECT SUM(stored_bytes) FROM pool_usage), 0) - p.content_bytes AS others,
            (SELECT COALESCE(SUM(q.content_bytes), 0) FROM player_pools q WHERE q.player_id = p.player_id) - p.content_bytes AS held
        FROM player_pools p WHERE p.file_name = @fileName AND p.player_id = @playerId
        """;

    private static readonly string OldestPublishedSql = $"""
        SELECT file_name, content_bytes FROM player_pools WHERE player_id = @playerId AND state = {Published}
        ORDER BY published_at, file_name
        """;

    // The count kept a literal too: SQLite compiles a statement whose LIMIT is a parameter again every time it is given values.
    private string DropStaleOfPlayerSql => field ??= $"""
        DELETE FROM player_pools WHERE player_id = @Id AND state <> {Published} AND (created_at < @before OR file_name NOT IN (
            SELECT file_name FROM player_pools WHERE player_id = @Id AND state <> {Published} ORDER BY created_at DESC, file_name
            LIMIT {Math.Max(0, settings.MaxUnpublishedPerPlayer - 1)}))
        """;

    /// <summary>
    /// Global caps are counted under a lock once their use is within this many calls of the cap
    /// (slots, or uploads of the largest size); below that no fewer parallel calls can pass it.
    /// </summary>
    internal const int NearCapCalls = 128;

    private static Task<long> UnpublishedAsync(DbConnection c, DbTransaction tx) =>
        c.ExecuteScalarKeptAsync<long>("SELECT COALESCE(SUM(unpublished), 0) FROM pool_usage", transaction: tx);

    /// <summary>The stored bytes of all slots but <paramref name="except"/>.</summary>
    private static Task<long> StoredBytesAsync(DbConnection c, DbTransaction tx, string except) =>
        c.ExecuteScalarKeptAsync<long>("""
            SELECT COALESCE((SELECT SUM(stored_bytes) FROM pool_usage), 0) - COALESCE((SELECT content_bytes FROM player_pools WHERE file_name = @except), 0)
            """, new { except }, tx);

    /// <summary>Deletes the unpublished slots reserved before <paramref name="before"/>, with whatever was uploaded into them.</summary>
    public Task<int> DropStaleAsync(DbConnection c, DbTransaction tx, long before) =>
        // The state as a literal: the index of unpublished slots is partial (an index for "state <> 2" is not used for "state <> @value").
        c.ExecuteKeptAsync($"DELETE FROM player_pools WHERE state <> {Published} AND created_at < @before", new { before }, tx);

    /// <summary>A stored run: gzip bytes, or the text of a run stored before runs were compressed.</summary>
    internal sealed class StoredRun
    {
        public byte[]? RunGzip { get; set; }
        public string? Content { get; set; }

        /// <summary>The stored run parsed from its decoded bytes (no text of it is made: a run's text is a large object for the collector).</summary>
        public bool TryParse([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out SaveData? run)
        {
            if (RunGzip is not { } gzip) return GhostRunValidator.TryParse(Content, out run, out _);
            using var decoded = GzipBytes.DecompressPooled(gzip, int.MaxValue);
            return GhostRunValidator.TryParse(decoded.Span, out run, out _);
        }
    }

    /// <summary>The fastest finish of a published run of the track, or 0 when none is known.</summary>
    public async Task<long> FastestFinishAsync(DbConnection c, DbTransaction? tx, string mapName, int trackId) =>
        await c.ExecuteScalarKeptAsync<long?>(
            FastestFinishSql, new { mapName, trackId }, tx) ?? 0;

    private static readonly string FastestFinishSql =
        $"SELECT MIN(finish_ms) FROM player_pools WHERE map_name = @mapName AND track_id = @trackId AND state = {Published} AND finish_ms > 0";

    /// <summary>The stored run of any slot (runs stored before finish times were kept need theirs read once).</summary>
    public Task<StoredRun?> StoredRunAsync(DbConnection c, DbTransaction? tx, string fileName) =>
        c.QuerySingleOrDefaultKeptAsync<StoredRun?>(StoredRunSql + " WHERE p.file_name = @fileName", new { fileName }, tx);

    // Runs stored before they were kept apart have their gzip bytes in the slot's row (or their text, from before compression).
    private const string StoredRunSql =
        "SELECT COALESCE(r.run_gzip, p.run_gzip) AS run_gzip, p.content FROM player_pools p LEFT JOIN ghost_runs r ON r.run_key = p.run_key";

    /// <summary>Keeps the finish times learned from runs stored before finish times were kept.</summary>
    public Task<int> SetFinishesAsync(DbConnection c, DbTransaction tx, IEnumerable<(string FileName, long FinishMs)> finishes) =>
        c.ExecuteKeptAsync("UPDATE player_pools SET finish_ms = @FinishMs WHERE file_name = @FileName AND finish_ms = 0",
            finishes.Select(f => new { f.FileName, f.FinishMs }), tx);

    /// <summary>Deletes the caller's unpublished slot with its run (a run refused for its race).</summary>
    public Task<int> DiscardAsync(DbConnection c, DbTransaction tx, string fileName, string playerId) =>
        c.ExecuteKeptAsync(DiscardSql, new { fileName, playerId }, tx);

    private static readonly string DiscardSql = $"DELETE FROM player_pools WHERE file_name = @fileName AND player_id = @playerId AND state <> {Published}";

    /// <summary>A run's stored chassis trail, or for a run stored without one its stored run (<see cref="RivalTrailsAsync"/>).</summary>
    internal sealed class TrailRow
    {
        public string FileName { get; set; } = "";
        public byte[]? RunTrail { get; set; }
        public byte[]? RunGzip { get; set; }
        public string? Content { get; set; }

        public StoredRun Run => new() { RunGzip = RunGzip, Content = Content };
    }

    /// <summary>
    /// The stored trails of the slots of those names that still have a run, in one read; a run stored
    /// before trails were kept comes with its stored run instead (the run is read only then).
    /// </summary>
    public async Task<List<TrailRow>> RivalTrailsAsync(DbConnection c, IReadOnlyCollection<string> fileNames) =>
        fileNames.Count == 0 ? [] : (await c.QueryAsync<TrailRow>(RivalTrailsSql, new { fileNames = fileNames.ToArray() })).AsList();

    private string RivalTrailsSql => field ??= $"""
        SELECT p.file_name, r.run_trail,
            CASE WHEN r.run_trail IS NULL THEN COALESCE(r.run_gzip, p.run_gzip) END AS run_gzip,
            CASE WHEN r.run_trail IS NULL THEN p.content END AS content
        FROM player_pools p LEFT JOIN ghost_runs r ON r.run_key = p.run_key WHERE p.file_name {dialect?.InArray("@fileNames") ?? "IN @fileNames"}
        """;

    /// <summary>The file name of another player's published run of the track with that fingerprint, or null.</summary>
    public Task<string?> OthersWithFingerprintAsync(DbConnection c, string playerId, string mapName, int trackId, string runHash) =>
        c.QueryFirstOrDefaultAsync<string?>(
            OthersWithFingerprintSql, new { playerId, mapName, trackId, runHash });

    private static readonly string OthersWithFingerprintSql =
        $"SELECT file_name FROM player_pools WHERE map_name = @mapName AND track_id = @trackId AND run_hash = @runHash AND state = {Published} AND player_id <> @playerId LIMIT 1";

    /// <summary>The stored run of a published slot.</summary>
    public Task<StoredRun?> PublishedRunAsync(DbConnection c, string fileName) =>
        c.QuerySingleOrDefaultKeptAsync<StoredRun?>(PublishedRunSql, new { fileName });

    private static readonly string PublishedRunSql = $"{StoredRunSql} WHERE p.file_name = @fileName AND p.state = {Published}";

    /// <summary>The state of the caller's slot, or null when the caller has no slot by that name.</summary>
    public Task<PoolState?> StateAsync(DbConnection c, string fileName, string playerId, DbTransaction? tx = null) =>
        c.QuerySingleOrDefaultKeptAsync<PoolState?>("SELECT state FROM player_pools WHERE file_name = @fileName AND player_id = @playerId",
            new { fileName, playerId }, tx);

    /// <summary>The caller's slot of that name, or null.</summary>
    public Task<UploadTarget?> UploadTargetAsync(DbConnection c, string fileName, string playerId) =>
        c.QuerySingleOrDefaultKeptAsync<UploadTarget>(
            "SELECT state, map_name, track_id, car_id FROM player_pools WHERE file_name = @fileName AND player_id = @playerId",
            new { fileName, playerId });

    /// <summary>What publishing a slot came to.</summary>
    internal enum PublishOutcome { Published, NotUploaded, Private, PlayerLimit, AddressLimit }

    private sealed class UploadedRow
    {
        public int Private { get; set; }
        /// <summary>Runs of the track the slot's player, and its address, published since the UTC day began.</summary>
        public long ByPlayer { get; set; }
        public long ByAddress { get; set; }
    }

    /// <summary>
    /// Publishes the caller's uploaded slot unless it is private or its player or its network
    /// address has published its share of the track for the UTC day, then trims the track.
    /// </summary>
    public async Task<PublishOutcome> PublishAsync(DbConnection c, DbTransaction tx, string fileName, string playerId, long now)
    {
        var dayStart = now - now % 86_400_000L;
        // The checks and the publish in one statement: a slot that passes them (nearly every one) costs
        // the writer one statement; only one that does not is read again to say why.
        var row = await c.QuerySingleOrDefaultKeptAsync<PoolRow>(PublishSql, new
        {
            fileName, playerId, now, dayStart,
            maxByPlayer = settings.MaxPublishedPerPlayerPerTrackPerDay, maxByAddress = settings.MaxPublishedPerAddressPerTrackPerDay,
        }, tx);
        if (row is not null)
        {
            await PublishedAsync(c, tx, row);
            return PublishOutcome.Published;
        }
        var slot = await c.QuerySingleOrDefaultKeptAsync<UploadedRow>(WhyNotPublishedSql, new { fileName, playerId, dayStart }, tx);
        if (slot is null) return PublishOutcome.NotUploaded;
        if (slot.Private != 0) return PublishOutcome.Private;
        if (slot.ByPlayer >= settings.MaxPublishedPerPlayerPerTrackPerDay) return PublishOutcome.PlayerLimit;
        if (slot.ByAddress >= settings.MaxPublishedPerAddressPerTrackPerDay) return PublishOutcome.AddressLimit;
        return PublishOutcome.NotUploaded;
    }

    // States as literals (see Published): a publish compiled again each time spent twice as long compiling as running.
    private static readonly string PublishSql = $"""
        UPDATE player_pools SET state = {Published}, published_at = @now
        WHERE file_name = @fileName AND player_id = @playerId AND state = {(int)PoolState.Uploaded} AND private = 0
            AND ({ByPlayerSql("player_pools")}) < @maxByPlayer AND ({ByAddressSql("player_pools")}) < @maxByAddress
        RETURNING file_name, player_id, user_name, country, point, map_name, track_id, random_id, car_id, published_at, finish_ms
        """;

    private static readonly string WhyNotPublishedSql = $"""
        SELECT p.private, ({ByPlayerSql("p")}) AS by_player, ({ByAddressSql("p")}) AS by_address
        FROM player_pools p WHERE p.file_name = @fileName AND p.player_id = @playerId AND p.state = {(int)PoolState.Uploaded}
        """;

    /// <summary>The runs of the track the slot's player published since the UTC day began.</summary>
    private static string ByPlayerSql(string slot) => $"""
        SELECT COUNT(*) FROM player_pools q WHERE q.player_id = {slot}.player_id AND q.map_name = {slot}.map_name AND q.track_id = {slot}.track_id
            AND q.state = {Published} AND q.published_at >= @dayStart
        """;

    /// <summary>The same for the slot's network address (an empty one counts nothing).</summary>
    private static string ByAddressSql(string slot) => $"""
        SELECT CASE WHEN {slot}.address = '' THEN 0 ELSE (SELECT COUNT(*) FROM player_pools q WHERE q.address = {slot}.address AND q.map_name = {slot}.map_name
            AND q.track_id = {slot}.track_id AND q.state = {Published} AND q.published_at >= @dayStart) END
        """;

    /// <summary>Adds a run of the server's own autopilot straight into the published pool, marked with the recording that made it (1 or more).</summary>
    public async Task InsertSeededAsync(DbConnection c, DbTransaction tx, string playerId, PlayerPool slot, byte[] runGzip, int recording, long finishMs, long now, string? runHash = null, byte[]? runTrail = null)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(recording, 1);
        await c.ExecuteKeptAsync("INSERT INTO ghost_runs (run_key, run_gzip, run_trail) VALUES (@fileName, @runGzip, @runTrail)", new { slot.fileName, runGzip, runTrail }, tx);
        await c.ExecuteKeptAsync("""
            INSERT INTO player_pools (file_name, player_id, user_name, country, point, map_name, track_id, random_id, car_id, state, run_key, content_bytes, created_at, published_at, seeded_with, finish_ms, run_hash)
            VALUES (@fileName, @playerId, @userName, @country, @point, @mapName, @trackId, @randomId, @carId, @Published, @fileName, @bytes, @now, @now, @recording, @finishMs, @runHash)
            """, new { slot.fileName, playerId, slot.userName, slot.country, slot.point, slot.mapName, slot.trackId, slot.randomId, slot.carId, PoolState.Published, runGzip, bytes = runGzip.Length + (runTrail?.Length ?? 0L), now, recording, finishMs, runHash }, tx);
        await PublishedAsync(c, tx, new PoolRow
        {
            FileName = slot.fileName ?? "", PlayerId = playerId, UserName = slot.userName ?? "", Country = slot.country ?? "", Point = slot.point,
            MapName = slot.mapName ?? "", TrackId = slot.trackId, RandomId = slot.randomId, CarId = slot.carId, PublishedAt = now, FinishMs = finishMs,
        });
    }

    /// <summary>
    /// After a run is published: its track marked for the trimmer (trimmed at once without one), the change written to <c>pool_changes</c> for
    /// the other servers' rival indexes, and this server's index updated once the transaction
    /// commits. (No NOTIFY: PostgreSQL serialises the commits of notifying transactions, which on
    /// this path would queue every publish behind the others; the feed polls instead.)
    /// </summary>
    private async Task PublishedAsync(DbConnection c, DbTransaction tx, PoolRow row)
    {
        if (trims is not null) trims.MarkIn(tx, row.MapName, row.TrackId);
        else await TrimTrackAsync(c, tx, row.MapName, row.TrackId);
        if (rivals is null) return;
        await c.ExecuteKeptAsync("INSERT INTO pool_changes (file_name, created_at) VALUES (@FileName, @PublishedAt)", row, tx);
        rivals.PublishedIn(tx, row);
    }

    /// <summary>
    /// Keeps at most <see cref="GhostPoolSettings.KeepPerTrack"/> published runs of a track (see
    /// <see cref="PoolRetention"/>, which the rival index follows too) and deletes the others with their stored runs;
    /// returns how many went. Trims of one track wait for each other, also across servers.
    /// </summary>
    internal async Task<int> TrimTrackAsync(DbConnection c, DbTransaction tx, string mapName, int trackId)
    {
        await LockAsync(c, tx, $"pool-trim:{mapName}:{trackId}");
        // The runs published since the last trim displaced as many: chosen and deleted in one statement.
        return await TrackRetention.DeleteBeyondAsync(c, tx, dialect, mapName, trackId, Math.Max(1, settings.KeepPerTrack), settings.KeepSeededUntilPlayers);
    }

    /// <summary>Deletes the seeded runs of recordings older than <paramref name="recording"/>; a player's run (mark 0) is never touched.</summary>
    public async Task<int> DropSeededBeforeAsync(DbConnection c, DbTransaction tx, int recording)
    {
        var dropped = await c.ExecuteKeptAsync("DELETE FROM player_pools WHERE seeded_with > 0 AND seeded_with < @recording", new { recording }, tx);
        if (dropped > 0) await PublishedRunsWentAsync(c, tx);
        return dropped;
    }

    /// <summary>Published runs went (not by a track's trim): every server reads its tracks again.</summary>
    private async Task PublishedRunsWentAsync(DbConnection c, DbTransaction tx)
    {
        if (rivals is null) return;
        await c.ExecuteKeptAsync("INSERT INTO pool_changes (file_name, created_at) VALUES (@all, 0)", new { all = PoolChangeFeed.AllTracks }, tx);
        rivals.ForgetAllIn(tx);
    }

    /// <summary>Published runs per map and track.</summary>
    public async Task<Dictionary<(string Map, int Track), int>> PublishedCountsAsync(DbConnection c) =>
        (await c.QueryKeptAsync<(string MapName, int TrackId, long Count)>(
            $"SELECT map_name, track_id, COUNT(*) FROM player_pools WHERE state = {Published} GROUP BY map_name, track_id"))
        .ToDictionary(r => (r.MapName, r.TrackId), r => (int)r.Count);

    /// <summary>The fingerprints of the published runs that have one, by track.</summary>
    public async Task<IEnumerable<(string Map, int Track, string Fingerprint)>> PublishedFingerprintsAsync(DbConnection c) =>
        await c.QueryAsync<(string, int, string)>(
            $"SELECT map_name, track_id, run_hash FROM player_pools WHERE state = {Published} AND run_hash IS NOT NULL");

    public async Task<bool> DropUnpublishedAsync(DbConnection c, DbTransaction tx, string fileName, string playerId, string mapName, int trackId) =>
        await c.ExecuteKeptAsync($"""
            DELETE FROM player_pools
            WHERE file_name = @fileName AND player_id = @playerId AND map_name = @mapName AND track_id = @trackId AND state <> {Published}
            """, new { fileName, playerId, mapName, trackId }, tx) == 1;

    /// <summary>
    /// Up to <paramref name="count"/> published runs of the track by other players, near the
    /// caller's points (see <see cref="RivalChoice"/>), with their finish times. Only the descriptors are read, never the runs.
    /// </summary>
    public async Task<List<PoolRow>> RivalsAsync(Database db, string callerId, string mapName, int trackId, int point, int count)
    {
        if (rivals is not null)
        {
            var runs = await rivals.RunsAsync(mapName, trackId);
            return await Nearest((low, high) => Task.FromResult<IReadOnlyList<PoolRow>>(RivalIndex.Between(runs, low, high)), callerId, point, count);
        }
        return await db.ReadAsync(c => Nearest((low, high) => RowsAsync(c, callerId, mapName, trackId, low, high), callerId, point, count));
    }

    // The choice only looks at runs inside its narrowest window with enough players, so the runs
    // of that window are all it needs: window by window, and the whole track only when no window
    // holds enough players.
    private static async Task<List<PoolRow>> Nearest(Func<long, long, Task<IReadOnlyList<PoolRow>>> between, string callerId, int point, int count)
    {
        foreach (var window in RivalChoice.Windows)
        {
            var near = await between(point - (long)window, point + (long)window);
            if (RivalChoice.PickFromWindow(near, Describe, count, Random.Shared, except: callerId) is { } picked) return picked;
        }
        var all = (await between(long.MinValue, long.MaxValue)).Where(r => r.PlayerId != callerId).ToList();
        return RivalChoice.Pick(all, Describe, point, count, Random.Shared);
    }

    private static RivalChoice.Candidate Describe(PoolRow r) => new(r.PlayerId, r.Point, r.FileName);

    private static async Task<IReadOnlyList<PoolRow>> RowsAsync(DbConnection c, string callerId, string mapName, int trackId, long low, long high) =>
        (await c.QueryKeptAsync<PoolRow>($"""
            SELECT file_name, player_id, user_name, country, point, map_name, track_id, random_id, car_id, finish_ms
            FROM player_pools WHERE map_name = @mapName AND track_id = @trackId AND state = {Published} AND point BETWEEN @low AND @high AND player_id <> @callerId
            """, new { callerId, mapName, trackId, low, high })).ToList();
}

namespace Ridgerun.Server;

/// <summary>
/// The ghost pool's stored runs apart from its descriptors, and its usage counters. Every check of
/// a race (limits, caps, the track's fastest finish) reads descriptors only; with a run's 30-odd KiB
/// in the same row, a column added after it was read through the run's overflow pages on SQLite.
/// The caps read two counters instead of summing every slot: triggers keep them, so every way a
/// slot is added, filled, published or deleted counts, and a deleted slot's run goes with it.
/// </summary>
internal static class PoolUsageSchema
{
    private const int Published = (int)PoolState.Published;

    /// <summary>
    /// Rows the counters are spread over on PostgreSQL, by server connection: a transaction only
    /// ever touches its own connection's row, so concurrent ones rarely wait and never deadlock.
    /// </summary>
    internal const int Shards = 64;

    public static string Sql(SqlDialect d) => $"""
        CREATE TABLE ghost_runs (
            run_key TEXT PRIMARY KEY,
            run_gzip {d.BlobColumn} NOT NULL);
        ALTER TABLE player_pools ADD COLUMN run_key TEXT NULL;
        INSERT INTO ghost_runs (run_key, run_gzip) SELECT file_name, run_gzip FROM player_pools WHERE run_gzip IS NOT NULL;
        UPDATE player_pools SET run_key = file_name, run_gzip = NULL WHERE run_gzip IS NOT NULL;
        CREATE TABLE pool_usage (
            shard INTEGER PRIMARY KEY,
            stored_bytes BIGINT NOT NULL,
            unpublished BIGINT NOT NULL);
        INSERT INTO pool_usage (shard, stored_bytes, unpublished)
            SELECT 0, COALESCE(SUM(content_bytes), 0), COALESCE(SUM(CASE WHEN state <> {Published} THEN 1 ELSE 0 END), 0) FROM player_pools;
        CREATE INDEX player_pools_fastest ON player_pools (map_name, track_id, state, finish_ms);
        CREATE INDEX player_pools_player_track ON player_pools (player_id, map_name, track_id, state, published_at);
        DROP INDEX player_pools_player;
        CREATE INDEX player_pools_address_track ON player_pools (address, map_name, track_id, state, published_at);
        DROP INDEX player_pools_address;
        {(d is PostgresDialect ? PostgresTriggers : SqliteTriggers)}
        """;

    // One writer at a time: one row of counters.
    private static readonly string SqliteTriggers = $"""
        CREATE TRIGGER player_pools_added AFTER INSERT ON player_pools BEGIN
            UPDATE pool_usage SET stored_bytes = stored_bytes + NEW.content_bytes, unpublished = unpublished + (NEW.state <> {Published}) WHERE shard = 0;
        END;
        CREATE TRIGGER player_pools_changed AFTER UPDATE OF content_bytes, state ON player_pools
        WHEN NEW.content_bytes <> OLD.content_bytes OR NEW.state <> OLD.state BEGIN
            UPDATE pool_usage SET stored_bytes = stored_bytes + NEW.content_bytes - OLD.content_bytes,
                unpublished = unpublished + (NEW.state <> {Published}) - (OLD.state <> {Published}) WHERE shard = 0;
        END;
        CREATE TRIGGER player_pools_run_replaced AFTER UPDATE OF run_key ON player_pools
        WHEN OLD.run_key IS NOT NULL AND OLD.run_key IS NOT NEW.run_key BEGIN
            DELETE FROM ghost_runs WHERE run_key = OLD.run_key;
        END;
        CREATE TRIGGER player_pools_deleted AFTER DELETE ON player_pools BEGIN
            UPDATE pool_usage SET stored_bytes = stored_bytes - OLD.content_bytes, unpublished = unpublished - (OLD.state <> {Published}) WHERE shard = 0;
            DELETE FROM ghost_runs WHERE run_key = OLD.run_key;
        END;
        """;

    private static readonly string PostgresTriggers = $$"""
        CREATE FUNCTION player_pools_usage() RETURNS trigger LANGUAGE plpgsql AS $body$
        DECLARE
            bytes BIGINT := 0;
            slots BIGINT := 0;
        BEGIN
            IF TG_OP <> 'DELETE' THEN
                bytes := NEW.content_bytes;
                slots := CASE WHEN NEW.state <> {{Published}} THEN 1 ELSE 0 END;
            END IF;
            IF TG_OP <> 'INSERT' THEN
                bytes := bytes - OLD.content_bytes;
                slots := slots - CASE WHEN OLD.state <> {{Published}} THEN 1 ELSE 0 END;
                IF OLD.run_key IS NOT NULL THEN
                    IF TG_OP = 'DELETE' THEN
                        DELETE FROM ghost_runs WHERE run_key = OLD.run_key;
                    ELSIF OLD.run_key IS DISTINCT FROM NEW.run_key THEN
                        DELETE FROM ghost_runs WHERE run_key = OLD.run_key;
                    END IF;
                END IF;
            END IF;
            IF bytes <> 0 OR slots <> 0 THEN
                INSERT INTO pool_usage (shard, stored_bytes, unpublished) VALUES (pg_backend_pid() % {{Shards}}, bytes, slots)
                ON CONFLICT (shard) DO UPDATE SET stored_bytes = pool_usage.stored_bytes + EXCLUDED.stored_bytes,
                    unpublished = pool_usage.unpublished + EXCLUDED.unpublished;
            END IF;
            RETURN NULL;
        END
        $body$;
        CREATE TRIGGER player_pools_usage AFTER INSERT OR UPDATE OR DELETE ON player_pools
            FOR EACH ROW EXECUTE FUNCTION player_pools_usage();
        """;
}

using Dapper;
using Microsoft.Extensions.Logging;

namespace Ridgerun.Server;

/// <summary>
/// The schema, as an ordered list of versioned steps. Each step runs once per database, recorded
/// in schema_migrations; starting a server on an up-to-date database changes nothing.
/// Add new steps at the end; never edit one that has shipped.
/// </summary>
internal static class Migrations
{
    internal sealed record Step(int Version, string Name, Func<SqlDialect, string> Sql);

    internal static readonly IReadOnlyList<Step> Steps =
    [
        new(1, "accounts and players", d => $"""
            CREATE TABLE accounts (
                uid TEXT PRIMARY KEY,
                created_at BIGINT NOT NULL);
            CREATE TABLE refresh_tokens (
                token_hash TEXT PRIMARY KEY,
                uid TEXT NOT NULL,
                created_at BIGINT NOT NULL,
                expires_at BIGINT NOT NULL);
            CREATE INDEX refresh_tokens_uid ON refresh_tokens (uid);
            CREATE TABLE players (
                id TEXT PRIMARY KEY,
                user_name TEXT NOT NULL,
                country TEXT NOT NULL,
                diamond INTEGER NOT NULL,
                ads_diamond INTEGER NOT NULL,
                point INTEGER NOT NULL,
                tournament_id TEXT NOT NULL,
                nick_count INTEGER NOT NULL,
                s_car INTEGER NOT NULL,
                s_map TEXT NOT NULL,
                is_ads_removed INTEGER NOT NULL DEFAULT 0,
                play_count INTEGER NOT NULL DEFAULT 0,
                achive_coin_time BIGINT NOT NULL,
                ads_day BIGINT NOT NULL DEFAULT 0,
                ads_day_count INTEGER NOT NULL DEFAULT 0,
                last_race_at BIGINT NOT NULL DEFAULT 0,
                created_at BIGINT NOT NULL);
            CREATE INDEX players_point ON players (point);
            CREATE TABLE player_cars (
                player_id TEXT NOT NULL,
                car_id INTEGER NOT NULL,
                acquired_at BIGINT NOT NULL,
                PRIMARY KEY (player_id, car_id));
            CREATE TABLE player_maps (
                player_id TEXT NOT NULL,
                map_id TEXT NOT NULL,
                reached_at BIGINT NOT NULL,
                PRIMARY KEY (player_id, map_id));
            """),
        new(2, "tournaments and races", d => $"""
            CREATE TABLE tournaments (
                id TEXT PRIMARY KEY,
                end_date BIGINT NOT NULL,
                member_count INTEGER NOT NULL,
                created_at BIGINT NOT NULL);
            CREATE INDEX tournaments_end ON tournaments (end_date);
            CREATE TABLE tournament_members (
                tournament_id TEXT NOT NULL,
                player_id TEXT NOT NULL,
                point INTEGER NOT NULL DEFAULT 0,
                joined_at BIGINT NOT NULL,
                reward_paid INTEGER NOT NULL DEFAULT 0,
                PRIMARY KEY (tournament_id, player_id));
            CREATE INDEX tournament_members_player ON tournament_members (player_id);
            CREATE TABLE race_reports (
                id {d.IdentityColumn},
                player_id TEXT NOT NULL,
                map_name TEXT NOT NULL,
                track_id INTEGER NOT NULL,
                place INTEGER NOT NULL,
                car_id INTEGER NOT NULL,
                earned_gem INTEGER NOT NULL,
                earned_star INTEGER NOT NULL,
                doubled INTEGER NOT NULL DEFAULT 0,
                created_at BIGINT NOT NULL);
            CREATE INDEX race_reports_player ON race_reports (player_id, id);
            """),
        new(3, "ghost pool, messages and push tokens", d => $"""
            CREATE TABLE player_pools (
                file_name TEXT PRIMARY KEY,
                player_id TEXT NOT NULL,
                user_name TEXT NOT NULL,
                country TEXT NOT NULL,
                point INTEGER NOT NULL,
                map_name TEXT NOT NULL,
                track_id INTEGER NOT NULL,
                random_id INTEGER NOT NULL,
                car_id INTEGER NOT NULL,
                state INTEGER NOT NULL,
                content TEXT NULL,
                created_at BIGINT NOT NULL,
                published_at BIGINT NOT NULL DEFAULT 0);
            CREATE INDEX player_pools_track ON player_pools (map_name, track_id, state, point);
            CREATE INDEX player_pools_player ON player_pools (player_id);
            CREATE TABLE contact_messages (
                id {d.IdentityColumn},
                player_id TEXT NOT NULL,
                message TEXT NOT NULL,
                user_name TEXT NOT NULL,
                country_code TEXT NOT NULL,
                version TEXT NOT NULL,
                created_at BIGINT NOT NULL);
            CREATE TABLE push_tokens (
                player_id TEXT PRIMARY KEY,
                token TEXT NOT NULL,
                updated_at BIGINT NOT NULL);
            """),
        new(4, "push messages, subscriptions, analytics and tournament reminders", d => $"""
            CREATE TABLE push_messages (
                id {d.IdentityColumn},
                topic TEXT NULL,
                token TEXT NULL,
                payload TEXT NOT NULL,
                created_at BIGINT NOT NULL);
            CREATE INDEX push_messages_topic ON push_messages (topic, id);
            CREATE INDEX push_messages_token ON push_messages (token, id);
            CREATE TABLE push_subscriptions (
                player_id TEXT NOT NULL,
                token TEXT NOT NULL,
                topic TEXT NOT NULL,
                created_at BIGINT NOT NULL,
                PRIMARY KEY (player_id, token, topic));
            CREATE TABLE analytics_events (
                id {d.IdentityColumn},
                player_id TEXT NOT NULL,
                name TEXT NOT NULL,
                param_key TEXT NULL,
                param_value TEXT NULL,
                client_time BIGINT NOT NULL,
                received_at BIGINT NOT NULL);
            CREATE INDEX analytics_events_player ON analytics_events (player_id, received_at);
            ALTER TABLE tournaments ADD COLUMN reminder_sent INTEGER NOT NULL DEFAULT 0;
            """),
        new(5, "server leases", d => """
            CREATE TABLE server_leases (
                name TEXT PRIMARY KEY,
                holder TEXT NOT NULL,
                until_at BIGINT NOT NULL);
            """),
        // The rival choice reads only descriptors near a point: an index holding them all spares
        // a visit to every row (and its stored run) of a busy track.
        new(6, "rival descriptors index", d => """
            CREATE INDEX player_pools_rivals ON player_pools (map_name, track_id, state, point, player_id, file_name, user_name, country, random_id, car_id);
            DROP INDEX player_pools_track;
            """),
        // Readiness writes and reads one row per server process here.
        new(7, "storage probes", d => """
            CREATE TABLE storage_probes (
                instance TEXT PRIMARY KEY,
                stamp BIGINT NOT NULL);
            """),
        new(8, "refused ghost runs per player", d => """
            ALTER TABLE players ADD COLUMN refused_runs INTEGER NOT NULL DEFAULT 0;
            """),
        // Runs are kept gzip-compressed, as they are served; older rows keep their text in content.
        new(9, "compressed ghost runs", d => $"""
            ALTER TABLE player_pools ADD COLUMN run_gzip {d.BlobColumn} NULL;
            """),
        // Which recording of the server's own autopilot made a run (0: a player's run), so that a
        // seeding pass can replace the runs of an older recording. The runs seeded before the mark
        // (player ids "bot-" and 16 hex digits; a player's id is 24 characters) were recorded the first way.
        new(10, "seeded runs marked", d => """
            ALTER TABLE player_pools ADD COLUMN seeded_with INTEGER NOT NULL DEFAULT 0;
            UPDATE player_pools SET seeded_with = 1 WHERE player_id LIKE 'bot-%' AND LENGTH(player_id) = 20;
            """),
        // Refresh tokens belong to a session: each use is remembered (a retry within the grace gets
        // the same successor, a later reuse revokes the session); accounts carry a status and the
        // hash of their recovery secret. Every refresh token held so far becomes a session of its own.
        new(11, "sessions, account status and recovery", d => """
            CREATE TABLE sessions (
                id TEXT PRIMARY KEY,
                uid TEXT NOT NULL,
                created_at BIGINT NOT NULL,
                last_used_at BIGINT NOT NULL,
                expires_at BIGINT NOT NULL,
                revoked_at BIGINT NULL);
            CREATE INDEX sessions_uid ON sessions (uid);
            ALTER TABLE refresh_tokens ADD COLUMN session_id TEXT NULL;
            ALTER TABLE refresh_tokens ADD COLUMN used_at BIGINT NULL;
            INSERT INTO sessions (id, uid, created_at, last_used_at, expires_at)
                SELECT token_hash, uid, created_at, created_at, expires_at FROM refresh_tokens;
            UPDATE refresh_tokens SET session_id = token_hash;
            CREATE INDEX refresh_tokens_session ON refresh_tokens (session_id, created_at);
            ALTER TABLE accounts ADD COLUMN status INTEGER NOT NULL DEFAULT 0;
            ALTER TABLE accounts ADD COLUMN recovery_hash TEXT NULL;
            """),
        // Quotas sum the stored bytes of a player's runs and of all runs without reading them.
        new(12, "stored run sizes", d => """
            ALTER TABLE player_pools ADD COLUMN content_bytes BIGINT NOT NULL DEFAULT 0;
            UPDATE player_pools SET content_bytes = COALESCE(LENGTH(run_gzip), LENGTH(content), 0);
            CREATE INDEX player_pools_stale ON player_pools (state, created_at);
            """),
        // Every publish, in order, so each server's in-memory rival index hears of other servers' runs.
        new(13, "ghost pool changes", d => $"""
            CREATE TABLE pool_changes (
                id {d.IdentityColumn},
                file_name TEXT NOT NULL,
                created_at BIGINT NOT NULL);
            CREATE INDEX pool_changes_created ON pool_changes (created_at);
            """),
        // A race is what the rival search handed out; its reward waits for the run that backs it.
        new(14, "races, verified finish times, pool addresses and ad impressions", d => $"""
            CREATE TABLE races (
                id {d.IdentityColumn},
                player_id TEXT NOT NULL,
                map_name TEXT NOT NULL,
                track_id INTEGER NOT NULL,
                rivals TEXT NOT NULL,
                state INTEGER NOT NULL,
                opened_at BIGINT NOT NULL,
                reported_at BIGINT NOT NULL DEFAULT 0,
                claimed_place INTEGER NOT NULL DEFAULT 0,
                paid_place INTEGER NOT NULL DEFAULT -1,
                car_id INTEGER NOT NULL DEFAULT 0,
                tier_point INTEGER NOT NULL DEFAULT 0,
                tournament_id TEXT NOT NULL DEFAULT '',
                file_name TEXT NOT NULL DEFAULT '',
                paid_reward INTEGER NOT NULL DEFAULT 0,
                doubled INTEGER NOT NULL DEFAULT 0);
            CREATE INDEX races_player ON races (player_id, state, map_name, track_id, id);
            CREATE INDEX races_file ON races (file_name);
            ALTER TABLE player_pools ADD COLUMN finish_ms BIGINT NOT NULL DEFAULT 0;
            ALTER TABLE player_pools ADD COLUMN address TEXT NOT NULL DEFAULT '';
            ALTER TABLE player_pools ADD COLUMN private INTEGER NOT NULL DEFAULT 0;
            CREATE INDEX player_pools_address ON player_pools (address, published_at);
            CREATE TABLE ad_impressions (
                id {d.IdentityColumn},
                player_id TEXT NOT NULL,
                kind TEXT NOT NULL,
                started_at BIGINT NOT NULL,
                claimed INTEGER NOT NULL DEFAULT 0);
            CREATE INDEX ad_impressions_player ON ad_impressions (player_id, kind, claimed, started_at);
            """),
        // Runs kept apart from their descriptors, usage counters for the caps, and indexes for the
        // limits every race checks (see PoolUsageSchema).
        new(15, "ghost runs apart from their slots and pool usage counters", PoolUsageSchema.Sql),
        // A run's fingerprint (ChassisTrail.Fingerprint): an upload that is an exact copy of a published run of its track is refused.
        new(16, "fingerprints of stored runs", _ => """
            ALTER TABLE player_pools ADD COLUMN run_hash TEXT NULL;
            CREATE INDEX player_pools_run_hash ON player_pools (map_name, track_id, run_hash) WHERE run_hash IS NOT NULL;
            """),
        // Every slot's row changes state twice and goes once, each time in every index holding its
        // state, inside the one writer's turn. The wide index of rival descriptors is read by no
        // search any more (the rival index reads a track through player_pools_fastest), and the
        // sweeper's and the daily address count's indexes hold only the rows they look for.
        new(17, "leaner ghost pool indexes", _ => $"""
            DROP INDEX player_pools_rivals;
            DROP INDEX player_pools_stale;
            CREATE INDEX player_pools_unpublished ON player_pools (created_at) WHERE state <> {(int)PoolState.Published};
            DROP INDEX player_pools_address_track;
            CREATE INDEX player_pools_address_published ON player_pools (address, map_name, track_id, published_at) WHERE state = {(int)PoolState.Published};
            """),
        // Each race report drops its player's stale unpublished slots: found among that player's
        // unpublished rows alone, not among all its rows.
        new(18, "unpublished slots by player", _ => $"""
            DROP INDEX player_pools_unpublished;
            CREATE INDEX player_pools_unpublished ON player_pools (player_id, created_at) WHERE state <> {(int)PoolState.Published};
            """),
        // A run's chassis trail (StoredTrail) kept beside it when it is stored: the copy check reads a
        // rival's trail instead of inflating and parsing its run. Runs stored before have none and are parsed.
        new(19, "chassis trails of stored runs", d => $"""
            ALTER TABLE ghost_runs ADD COLUMN run_trail {d.BlobColumn} NULL;
            """),
        // Every paid race adds its points to its tournament only while no member's prize was paid:
        // that look is one seek into the few paid members instead of a pass over the whole table.
        new(20, "paid tournament members", _ => """
            CREATE INDEX tournament_members_paid ON tournament_members (tournament_id) WHERE reward_paid = 1;
            """),
        // A settled race holds everything its report row held (player, track, place, car, reward,
        // time), so the settlement no longer writes a second row: race_reports reads the settled
        // races, and the rows written before (of races no settled race holds) stay beside them.
        new(21, "paid races read from the settled races", _ => $"""
            ALTER TABLE race_reports RENAME TO race_reports_before;
            DELETE FROM race_reports_before WHERE EXISTS (
                SELECT 1 FROM races r WHERE r.player_id = race_reports_before.player_id AND r.state = {(int)RaceState.Settled}
                  AND r.reported_at = race_reports_before.created_at AND r.map_name = race_reports_before.map_name
                  AND r.track_id = race_reports_before.track_id);
            CREATE VIEW race_reports AS
                SELECT player_id, map_name, track_id, place, car_id, earned_gem, earned_star, doubled, created_at FROM race_reports_before
                UNION ALL
                SELECT player_id, map_name, track_id, paid_place, car_id, paid_reward, paid_reward, doubled, reported_at FROM races
                WHERE state = {(int)RaceState.Settled};
            """),
        // A race's row is written three times (opened, reported, settled) and a settled one stays:
        // each index holds only the races it is looked for in, so that a report moves it out of one
        // and into two small ones and a settlement changes no index. Open races are looked for by
        // player and track, races waiting for their run by slot, reported ones by player and time.
        new(22, "races indexed by what is looked for", _ => $"""
            DROP INDEX races_player;
            DROP INDEX races_file;
            CREATE INDEX races_open ON races (player_id, map_name, track_id) WHERE state = {(int)RaceState.Open};
            CREATE INDEX races_file ON races (file_name) WHERE file_name <> '';
            CREATE INDEX races_reported ON races (player_id, reported_at) WHERE reported_at > 0;
            """),
        // An upload sums the stored bytes of all its player's slots (the player's quota): with the
        // bytes in the index of a player's slots the sum reads that index alone instead of visiting
        // every slot's row, which grew with the player's runs inside the writer's turn.
        new(23, "stored bytes in the index of a player's slots", _ => """
            CREATE INDEX player_pools_player_bytes ON player_pools (player_id, map_name, track_id, state, published_at, content_bytes);
            DROP INDEX player_pools_player_track;
            """),
    ];

    /// <summary>Brings the schema up to date; returns the versions applied by this call.</summary>
    public static async Task<IReadOnlyList<int>> ApplyAsync(Database db, TimeProvider clock, ILogger logger, IReadOnlyList<Step>? steps = null)
    {
        steps ??= Steps;
        return await db.InTransactionAsync(async (connection, tx) =>
        {
            await db.Dialect.LockSchemaAsync(connection, tx);
            await connection.ExecuteAsync("""
                CREATE TABLE IF NOT EXISTS schema_migrations (
                    version INTEGER PRIMARY KEY,
                    name TEXT NOT NULL,
                    applied_at BIGINT NOT NULL)
                """, transaction: tx);
            var done = (await connection.QueryAsync<int>("SELECT version FROM schema_migrations", transaction: tx)).ToHashSet();
            var applied = new List<int>();
            foreach (var step in steps.OrderBy(s => s.Version))
            {
                if (done.Contains(step.Version)) continue;
                await connection.ExecuteAsync(step.Sql(db.Dialect), transaction: tx);
                await connection.ExecuteAsync(
                    "INSERT INTO schema_migrations (version, name, applied_at) VALUES (@Version, @Name, @At)",
                    new { step.Version, step.Name, At = clock.GetUtcNow().ToUnixTimeMilliseconds() }, tx);
                applied.Add(step.Version);
                logger.LogInformation("Schema step {Version} applied: {Name}", step.Version, step.Name);
            }
            return (IReadOnlyList<int>)applied;
        });
    }
}

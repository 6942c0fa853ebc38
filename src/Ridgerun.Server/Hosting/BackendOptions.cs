using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;

namespace Ridgerun.Server;

/// <summary>
/// Everything an operator or the embedding game can set. Bound from the command line
/// (<c>--urls</c>, <c>--data</c>, <c>--db</c>, <c>--Section:Key value</c>) and from environment
/// variables prefixed <c>RIDGERUN_</c> (<c>RIDGERUN_SigningKey</c>, <c>RIDGERUN_Rules__GiftAmount</c>).
/// Secrets belong in the environment, not on a command line that other users can list.
/// </summary>
public sealed class BackendOptions
{
    /// <summary>Where to listen; port 0 takes a free port.</summary>
    public string Urls { get; set; } = "http://127.0.0.1:0";

    /// <summary>Folder of the SQLite file and of the generated signing key.</summary>
    public string? DataDirectory { get; set; }

    /// <summary>PostgreSQL connection string; when set it replaces the SQLite file.</summary>
    public string? ConnectionString { get; set; }

    /// <summary>Token signing key, base64 of at least 32 bytes. Generated and kept in the data folder when absent.</summary>
    public string? SigningKey { get; set; }

    /// <summary>The text the game sends with reward claims; kept for older games, it no longer decides a claim (an ad impression does).</summary>
    public string? ClientKey { get; set; }

    public int IdTokenMinutes { get; set; } = 60;

    /// <summary>How long a session lasts without a refresh; every refresh starts this time again.</summary>
    public int RefreshTokenDays { get; set; } = 90;

    /// <summary>A used refresh token presented again within this time gets the same answer (its first answer was lost).</summary>
    public int RefreshReuseGraceSeconds { get; set; } = 120;

    /// <summary>How long a server keeps an account's and session's state before reading it again.</summary>
    public int AccountStatusCacheSeconds { get; set; } = 5;

    /// <summary>Largest request body of a remote function call.</summary>
    public int MaxFunctionRequestBytes { get; set; } = 64 * 1024;

    public RateLimitSettings RateLimit { get; set; } = new();
    public GameRules Rules { get; set; } = new();
    public GameConfigSettings Config { get; set; } = new();
    public RemoteConfigSettings RemoteConfig { get; set; } = new();
    public GhostPoolSettings Pool { get; set; } = new();
    public SeedingSettings Seeding { get; set; } = new();
    public PushSettings Push { get; set; } = new();
    public AnalyticsSettings Analytics { get; set; } = new();
    public GeoSettings Geo { get; set; } = new();
    public HealthSettings Health { get; set; } = new();
    public MetricsSettings Metrics { get; set; } = new();
    public ApiDocumentSettings ApiDocument { get; set; } = new();
    public ProxySettings Proxy { get; set; } = new();

    /// <summary>The key of the admin routes (header <c>X-Admin-Key</c>); the admin routes refuse everything while it is unset.</summary>
    public string? AdminKey { get; set; }

    /// <summary>
    /// Whether the backend owns the process: Ctrl+C and SIGTERM then stop it (the standalone
    /// program). Off when embedded, so the embedding program keeps its own signal handling.
    /// </summary>
    public bool HandleProcessSignals { get; set; }

    /// <summary>The backend's clock; tests move it by hand.</summary>
    public TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>Replaces the default console logging (tests capture log lines here).</summary>
    public Action<ILoggingBuilder>? ConfigureLogging { get; set; }

    public string ResolvedDataDirectory => DataDirectory is { Length: > 0 } dir
        ? Path.GetFullPath(dir)
        : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "Ridgerun", "server");

    public static BackendOptions FromArgs(string[] args)
    {
        CommandLine.Check(args);
        var configuration = new ConfigurationBuilder()
            .AddEnvironmentVariables("RIDGERUN_")
            .AddCommandLine(args, CommandLine.Switches)
            .Build();
        var options = new BackendOptions();
        configuration.Bind(options);
        ReplaceLists(configuration.GetSection(nameof(Rules)), options.Rules);
        options.Proxy.KnownProxies = TextList(configuration.GetSection("Proxy:KnownProxies"), options.Proxy.KnownProxies);
        options.Proxy.KnownNetworks = TextList(configuration.GetSection("Proxy:KnownNetworks"), options.Proxy.KnownNetworks);
        return options;
    }

    /// <summary>A list of texts given as one comma-separated value, or as items (then already bound).</summary>
    private static string[] TextList(IConfigurationSection given, string[] bound) =>
        given.Value is { Length: > 0 } text
            ? text.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries)
            : bound;

    /// <summary>
    /// A list setting replaces its default instead of adding to it: given as items
    /// (<c>--Rules:RaceRewards:0 50 ...</c>) or as one comma-separated value (<c>--Rules:RaceRewards 50,40,30,20</c>).
    /// </summary>
    private static void ReplaceLists(IConfigurationSection section, GameRules rules)
    {
        foreach (var property in typeof(GameRules).GetProperties().Where(p => p.PropertyType == typeof(int[])))
        {
            var given = section.GetSection(property.Name);
            int[]? values = given.GetChildren().Any()
                ? given.GetChildren().OrderBy(c => int.TryParse(c.Key, out var i) ? i : int.MaxValue).Select(c => int.Parse(c.Value ?? "", System.Globalization.CultureInfo.InvariantCulture)).ToArray()
                : given.Value is { Length: > 0 } text
                    ? text.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries).Select(v => int.Parse(v, System.Globalization.CultureInfo.InvariantCulture)).ToArray()
                    : null;
            if (values is not null) property.SetValue(rules, values);
        }
    }
}

public sealed class RateLimitSettings
{
    /// <summary>Calls per second a signed-in caller may make, on average.</summary>
    public int CallsPerSecond { get; set; } = 20;

    /// <summary>Calls a caller may make in one burst.</summary>
    public int Burst { get; set; } = 60;

    /// <summary>New accounts and recoveries per minute from one address.</summary>
    public int SignInsPerMinute { get; set; } = 20;

    /// <summary>New accounts and recoveries per day from one address.</summary>
    public int SignInsPerDay { get; set; } = 500;

    /// <summary>Token refreshes and exchanges per minute from one address.</summary>
    public int RefreshesPerMinute { get; set; } = 60;

    /// <summary>Country lookups per minute from one address (or signed-in account).</summary>
    public int GeoLookupsPerMinute { get; set; } = 30;

    /// <summary>Calls of the operators' routes per minute from one address.</summary>
    public int AdminCallsPerMinute { get; set; } = 30;

    /// <summary>Budgets high enough never to be met (tests and benchmarks that make many accounts).</summary>
    internal static RateLimitSettings Unlimited => new()
    {
        CallsPerSecond = 1_000_000, Burst = 1_000_000, SignInsPerMinute = 1_000_000, SignInsPerDay = 1_000_000,
        RefreshesPerMinute = 1_000_000, GeoLookupsPerMinute = 1_000_000, AdminCallsPerMinute = 1_000_000,
    };
}

/// <summary>The values of "getConfigData"'s Config record.</summary>
public sealed class GameConfigSettings
{
    public string CurrentVrs { get; set; } = "1.0.0";
    public string Message { get; set; } = "";
    public bool ForceUpdate { get; set; }
    public bool IsActive { get; set; } = true;
    public bool IsAdsActive { get; set; } = true;
    public bool IsMessage { get; set; }
    public bool IsMainMenuRanksAdsEnable { get; set; } = true;
    public int TickDelay { get; set; }
    public string UpdateMessage { get; set; } = "A new version of Ridgerun is out. Update to keep racing!";
    public bool IsFistAdsEnable { get; set; } = true;

    /// <summary>
    /// Full-screen ads (and the banner) only for players with at least this many counted races
    /// when they fetch the configuration, so a new player's first session is free of them.
    /// </summary>
    public int AdsFromRace { get; set; } = 5;
    public string VoteMsg { get; set; } = "Enjoying Ridgerun? Give us five stars!";
}

/// <summary>The ghost pool: uploads, retention and the autopilot runs that fill thin tracks.</summary>
public sealed class GhostPoolSettings
{
    /// <summary>Largest ghost run upload.</summary>
    public int MaxUploadBytes { get; set; } = 2 * 1024 * 1024;

    /// <summary>Published runs kept per track; publishing one more deletes the oldest.</summary>
    public int KeepPerTrack { get; set; } = 200;

    /// <summary>Unpublished (reserved or uploaded) slots a player may hold; older ones are dropped at the next reservation.</summary>
    public int MaxUnpublishedPerPlayer { get; set; } = 5;

    /// <summary>Unpublished slots of all players together; a race reported beyond it is refused (its run could not be kept to pay it).</summary>
    public int MaxUnpublished { get; set; } = 20_000;

    /// <summary>Stored (compressed) run bytes of one player; a new run makes room by dropping the player's oldest published runs.</summary>
    public long MaxStoredBytesPerPlayer { get; set; } = 16L * 1024 * 1024;

    /// <summary>Stored (compressed) run bytes of all players together; uploads beyond it are refused with 507.</summary>
    public long MaxStoredBytes { get; set; } = 2L * 1024 * 1024 * 1024;

    /// <summary>How often unpublished slots older than the upload window are swept away.</summary>
    public int SweepSeconds { get; set; } = 60;

    /// <summary>How often the tracks that took published runs are trimmed down to <see cref="KeepPerTrack"/>.</summary>
    public int TrimMilliseconds { get; set; } = 250;

    /// <summary>
    /// How long a reserved slot waits for its run: the game retries a failed upload later, and a
    /// race's reward is paid when its run arrives within this window.
    /// </summary>
    public int UploadWindowHours { get; set; } = 24;

    /// <summary>Runs one player may publish on one track per UTC day.</summary>
    public int MaxPublishedPerPlayerPerTrackPerDay { get; set; } = 5;

    /// <summary>Runs all players of one network address may publish on one track per UTC day.</summary>
    public int MaxPublishedPerAddressPerTrackPerDay { get; set; } = 20;

    /// <summary>A track keeps its seeded runs until this many different players have published runs on it.</summary>
    public int KeepSeededUntilPlayers { get; set; } = 20;
}

/// <summary>The autopilot runs that fill the ghost pool of tracks with too few published runs.</summary>
public sealed class SeedingSettings
{
    /// <summary>A track with fewer published runs than this is filled up to it at start; 0 turns seeding off.</summary>
    public int RunsPerTrack { get; set; } = 6;

    /// <summary>Seeding threads, each driving one headless engine; 0 means one per processor but one.</summary>
    public int Threads { get; set; }

    /// <summary>Seeds tried for one run before the run is given up.</summary>
    public int MaxAttempts { get; set; } = 3;

    /// <summary>
    /// One blocking, compacting collection after each run, for a process that seeds beside work
    /// that must stay small (the game's own backend). A run's race (its scene, physics bodies and
    /// recording) lives through several young collections into the oldest generation, where the
    /// concurrent collector only sweeps it: the freed space stays committed, 8-10 MB in the game.
    /// Compacted after each run, it is given back; a few milliseconds a run on one thread.
    /// </summary>
    public bool CompactAfterEachRun { get; set; }
}

/// <summary>Push messages: the stream, the tournament reminder and the admin route.</summary>
public sealed class PushSettings
{
    /// <summary>How often an open stream looks for new messages on SQLite (PostgreSQL streams are woken by notifications).</summary>
    public int PollMilliseconds { get; set; } = 250;

    /// <summary>A comment line on idle streams, so proxies and clients keep the connection.</summary>
    public int HeartbeatSeconds { get; set; } = 15;

    /// <summary>How often the tournament reminder looks for tournaments about to end.</summary>
    public int ReminderCheckSeconds { get; set; } = 60;

    /// <summary>How long before a tournament's end its topic gets the reminder.</summary>
    public int ReminderMinutesBeforeEnd { get; set; } = 60;

    /// <summary>Messages older than this are deleted.</summary>
    public int KeepMessagesDays { get; set; } = 7;

    /// <summary>Push streams one account may hold open on one server at a time.</summary>
    public int MaxStreamsPerCaller { get; set; } = 4;

    /// <summary>Topics one player may be subscribed to; the oldest subscriptions go first.</summary>
    public int MaxTopicsPerPlayer { get; set; } = 50;
}

/// <summary>Limits of the analytics route.</summary>
public sealed class AnalyticsSettings
{
    public int MaxBatchBytes { get; set; } = 64 * 1024;
    public int MaxEventsPerBatch { get; set; } = 100;

    /// <summary>Events stored per player and UTC day; more are counted as dropped.</summary>
    public int MaxEventsPerDay { get; set; } = 2000;

    /// <summary>Events older than this are deleted.</summary>
    public int KeepDays { get; set; } = 90;
}

/// <summary>The country lookup of /v1/geo.</summary>
public sealed class GeoSettings
{
    /// <summary>A MaxMind GeoLite2 (or GeoIP2) Country or City database file; without it the client's region and languages tell.</summary>
    public string? DatabasePath { get; set; }

    /// <summary>The answer when neither the database nor the client's region and languages tell the country; none by default.</summary>
    public string? DefaultCountry { get; set; }
}

/// <summary>The remote configuration values served at /v1/remote-config.</summary>
public sealed class RemoteConfigSettings
{
    public bool IsLeaderboardFirst { get; set; }
    public int WinRatio { get; set; } = 50;
    public int WinFirstPlayCount { get; set; } = 6;

    /// <summary>On by default so finished races become ghosts for other players.</summary>
    public bool NeedSendPlayData { get; set; } = true;
}

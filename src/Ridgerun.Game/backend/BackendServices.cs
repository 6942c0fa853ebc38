using Ridgerun.Engine;

namespace Ridgerun.Game;

/// <summary>
/// The backend platform's clients of one running engine, made on first use on the main thread:
/// authentication, functions, storage, remote configuration, analytics and push messaging. They
/// share one HTTP client and one encrypted store ("backend.dat" in the data folder, under the
/// preference store's password and salt) for the session, the activated configuration and the
/// push registration; the accounts' recovery secrets are kept apart in "account.dat".
/// </summary>
public sealed class BackendServices : IDisposable
{
    public const string DefaultAppName = "[DEFAULT]";
    public const string StoreFileName = "backend.dat";
    public const string RecoveryFileName = "account.dat";

    private readonly BackendHttp http;
    private readonly EncryptedPrefStore store;
    private readonly EncryptedPrefStore recovery;
    private readonly List<BackendHttp> appConnections = new();
    private bool disposed;

    private BackendServices(BackendSettings settings, EncryptedPrefStore store, EncryptedPrefStore recovery, MainThreadQueue mainThread, ILogSink log)
    {
        this.settings = settings;
        this.store = store;
        this.recovery = recovery;
        http = new BackendHttp(settings);
        auth = new AuthClient(http, store, recovery, mainThread, DefaultAppName);
        functions = new FunctionsClient(http, auth);
        storage = new StorageClient(http, auth);
        remoteConfig = new RemoteConfigClient(http, auth, store);
        analytics = new AnalyticsClient(http, auth, log);
        messaging = new PushClient(http, auth, store, mainThread, log);
    }

    public BackendSettings settings { get; }
    public AuthClient auth { get; }
    public FunctionsClient functions { get; }
    public StorageClient storage { get; }
    public RemoteConfigClient remoteConfig { get; }
    public AnalyticsClient analytics { get; }
    public PushClient messaging { get; }

    /// <summary>The clients of the running engine; the first call (on the main thread) makes them.</summary>
    public static BackendServices Current
    {
        get
        {
            var ctx = EngineContext.Current;
            var services = ctx.GetService<BackendServices>();
            if (services is null || services.disposed)
            {
                services = Open(ctx, BackendSettings.Current);
                ctx.SetService(services);
            }
            return services;
        }
    }

    /// <summary>The clients of a running engine when they were made, without making them.</summary>
    public static BackendServices? IfOpen(EngineContext ctx) => ctx.GetService<BackendServices>() is { disposed: false } s ? s : null;

    private static BackendServices Open(EngineContext ctx, BackendSettings settings)
    {
        var game = GameSettings.Current;
        var (password, salt) = (game.Require(GameSettings.PrefPassword), game.Require(GameSettings.PrefSalt));
        var store = EncryptedPrefStore.Open(Path.Combine(ctx.application.persistentDataPath, StoreFileName), password, salt, ctx.log);
        var recovery = EncryptedPrefStore.Open(Path.Combine(ctx.application.persistentDataPath, RecoveryFileName), password, salt, ctx.log);
        var services = new BackendServices(settings, store, recovery, ctx.mainThread, ctx.log);
        // The engine's reachability is the backend's from now on (the game has no other network),
        // unless someone (a test) has set one of its own.
        var reach = services.http.reachability;
        reach.probe = async () => { using var _ = await services.http.SendAsync(HttpMethod.Get, services.http.UrlOf(BackendReachability.ProbePath), null, null).ConfigureAwait(false); };
        if (ctx.application.reachability == ApplicationState.AssumedReachable) ctx.application.reachability = () => reach.Current;
        return services;
    }

    /// <summary>Functions and storage of another backend app (the development project), signed in through the default authentication.</summary>
    public (FunctionsClient functions, StorageClient storage) AppClients(BackendAppOptions options)
    {
        if (string.IsNullOrEmpty(options.serverUrl)) return (functions, storage);
        var appSettings = new BackendSettings
        {
            serverUrl = options.serverUrl.TrimEnd('/'), callTimeout = settings.callTimeout, clientKey = settings.clientKey,
            geoUrl = settings.geoUrl, time = settings.time, signInWait = settings.signInWait, handlerFactory = settings.handlerFactory,
        };
        var appHttp = new BackendHttp(appSettings);
        lock (appConnections) appConnections.Add(appHttp);
        return (new FunctionsClient(appHttp, auth), new StorageClient(appHttp, auth));
    }

    /// <summary>A plain GET of any address (no token unless given), off the main thread, within the call time-out.</summary>
    public Task<string> GetTextAsync(string url, string? idToken = null, IReadOnlyDictionary<string, string>? headers = null) => Task.Run(async () =>
    {
        using var answer = await http.SendAsync(HttpMethod.Get, new Uri(url), null, idToken, headers: headers).ConfigureAwait(false);
        return await answer.Content.ReadAsStringAsync().ConfigureAwait(false);
    });

    /// <summary>Stops the push stream, sends what analytics holds (briefly) and writes the store to disk.</summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        messaging.Stop();
        analytics.Stop(TimeSpan.FromSeconds(2));
        http.Dispose();
        lock (appConnections) foreach (var c in appConnections) c.Dispose();
        store.Dispose();
        recovery.Dispose();
    }
}

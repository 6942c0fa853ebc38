using Microsoft.Extensions.Logging;

namespace Ridgerun.Server.Tests;

/// <summary>The real backend on a free loopback port with a fresh database and a manual clock.</summary>
internal sealed class TestServer : IAsyncDisposable
{
    public const string ClientKey = "test-client-key-00021";

    private TestServer(BackendServer server, BackendOptions options, LogCapture logs)
    {
        Server = server;
        Options = options;
        Logs = logs;
    }

    public BackendServer Server { get; private set; }
    public BackendOptions Options { get; }
    public LogCapture Logs { get; }
    public ManualClock Clock => (ManualClock)Options.Clock;
    public string Url => Server.Url;

    public static async Task<TestServer> StartAsync(TestBackend backend, Action<BackendOptions>? configure = null)
    {
        Skip.If(backend.Unavailable is not null, backend.Unavailable);
        var logs = new LogCapture();
        var options = new BackendOptions
        {
            Urls = "http://127.0.0.1:0",
            DataDirectory = Path.Combine(Path.GetTempPath(), "ridgerun-test-" + Guid.NewGuid().ToString("N")),
            ClientKey = ClientKey,
            Clock = new ManualClock(),
            RateLimit = RateLimitSettings.Unlimited,
            ConfigureLogging = logging => logging.AddProvider(logs).SetMinimumLevel(LogLevel.Information),
        };
        options.Rules.MinSecondsBetweenRaces = 0;
        options.Seeding.RunsPerTrack = 0; // tests that count rivals start with empty pools; the seeding tests turn it on
        backend.UseFreshDatabase(options);
        configure?.Invoke(options);
        return new TestServer(await BackendServer.StartAsync(options), options, logs);
    }

    /// <summary>Stops the server and starts a new one on the same database and data folder.</summary>
    public async Task RestartAsync()
    {
        await Server.DisposeAsync();
        Server = await BackendServer.StartAsync(Options);
    }

    /// <summary>A second server process's backend on the same database, signing key and clock (stop it with DisposeAsync).</summary>
    public Task<BackendServer> StartBesideAsync() => BackendServer.StartAsync(Options);

    public ApiClient NewClient() => new(Url, this);

    public T Service<T>() where T : notnull => (T)Server.Services.GetService(typeof(T))!;

    /// <summary>Waits until every track published to so far is trimmed (the trim runs beside the publishes).</summary>
    public Task<int> TrimmedAsync() => Service<TrackTrimmer>().RunOnceAsync();

    /// <summary>A second way into the same database, for arranging and checking rows directly.</summary>
    public Database Db => db ??= new Database(
        Options.ConnectionString is { Length: > 0 } cs ? new PostgresDialect(cs) : new SqliteDialect(Path.Combine(Options.DataDirectory!, "ridgerun.db")),
        Microsoft.Extensions.Logging.Abstractions.NullLogger<Database>.Instance);

    private Database? db;

    /// <summary>Sets columns of a player's row directly by a SET clause the test writes (test arrangement only).</summary>
    public Task SetPlayerAsync(string uid, string set, object values)
    {
        var parameters = new Dapper.DynamicParameters(values);
        parameters.Add("playerId", uid);
        return Db.InTransactionAsync((c, tx) => Dapper.SqlMapper.ExecuteAsync(c, $"UPDATE players SET {set} WHERE id = @playerId", parameters, tx));
    }

    /// <summary>A signed-in client whose player exists.</summary>
    public async Task<ApiClient> NewPlayerAsync(string? nickname = null, string cc = "DE")
    {
        var client = await SignedInClientAsync();
        var added = await client.CallOkAsync<Ridgerun.Game.AddUserResponse>("addUser", new Ridgerun.Game.AddUserRequest { userName = nickname, cc = cc });
        Assert.Equal(1, added.status);
        return client;
    }

    public async Task<ApiClient> SignedInClientAsync()
    {
        var client = NewClient();
        await client.SignInAnonymouslyAsync();
        return client;
    }

    public async ValueTask DisposeAsync()
    {
        await Server.DisposeAsync();
        if (db is not null) await db.Dialect.DisposeAsync();
        try { Directory.Delete(Options.DataDirectory!, recursive: true); } catch (IOException) { }
    }
}

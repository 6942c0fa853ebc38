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
            RateLimit = new RateLimitSettings { CallsPerSecond = 100_000, Burst = 100_000, SignInsPerMinute = 100_000 },
            ConfigureLogging = logging => logging.AddProvider(logs).SetMinimumLevel(LogLevel.Information),
        };
        options.Rules.MinSecondsBetweenRaces = 0;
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

    public ApiClient NewClient() => new(Url);

    public async Task<ApiClient> SignedInClientAsync()
    {
        var client = NewClient();
        await client.SignInAnonymouslyAsync();
        return client;
    }

    public async ValueTask DisposeAsync()
    {
        await Server.DisposeAsync();
        try { Directory.Delete(Options.DataDirectory!, recursive: true); } catch (IOException) { }
    }
}

using Microsoft.Extensions.Logging;
using Ridgerun.Engine;
using Ridgerun.Game;
using Ridgerun.Server;

namespace Ridgerun;

/// <summary>
/// The backend the game talks to: by default its own, started in this process on a free loopback
/// port with its data under the game's data folder; with --server URL a standalone one. The
/// reward client key is the same setting on both sides.
/// </summary>
internal sealed class EmbeddedBackend : IDisposable
{
    private readonly BackendServer? server;

    private EmbeddedBackend(BackendServer? server, string url)
    {
        this.server = server;
        this.url = url;
    }

    public string url { get; }

    /// <summary>Starts (or points at) the backend and installs its address for the game's client; null with a message when it cannot start.</summary>
    public static EmbeddedBackend? Start(EngineContext ctx, GameOptions options, out string? problem)
    {
        problem = null;
        var settings = BackendSettings.FromGameSettings(GameSettings.Current);
        EmbeddedBackend backend;
        if (options.server is { } given)
        {
            backend = new EmbeddedBackend(null, given.TrimEnd('/'));
        }
        else
        {
            try
            {
                var server = BackendServer.StartAsync(new BackendOptions
                {
                    Urls = "http://127.0.0.1:0",
                    DataDirectory = Path.Combine(ctx.application.persistentDataPath, "server"),
                    ClientKey = settings.clientKey.Length > 0 ? settings.clientKey : null,
                    ConfigureLogging = logging => logging.AddProvider(new BackendLog(ctx.log)),
                    // One seeding engine beside the game, not one per core: each holds a race's
                    // physics and art, and the game's own frames come first; what a run leaves is
                    // compacted away before the next one, so the game does not keep it committed.
                    Seeding = new SeedingSettings { Threads = 1, CompactAfterEachRun = true },
                    // Nobody scrapes or browses the game's own backend: without the metrics and the
                    // API document the OpenTelemetry, OpenAPI and MVC libraries stay unloaded.
                    Metrics = new MetricsSettings { Enabled = false },
                    ApiDocument = new ApiDocumentSettings { Enabled = false },
                }).GetAwaiter().GetResult();
                backend = new EmbeddedBackend(server, server.Url);
            }
            catch (Exception e)
            {
                problem = $"Ridgerun backend could not start: {e.GetType().Name}: {e.Message}";
                return null;
            }
        }
        settings.serverUrl = backend.url;
        BackendSettings.Install(ctx, settings);
        return backend;
    }

    /// <summary>Closes the game's clients (their last analytics and stored session) and then stops the embedded backend.</summary>
    public void Dispose()
    {
        if (server is null) return;
        server.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }
}

using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;

namespace Ridgerun.Server;

/// <summary>
/// The backend as an object: started by the standalone program, by the game's embedded mode
/// and by tests. <see cref="Url"/> is the address it actually listens on (a free port when
/// the options ask for port 0).
/// </summary>
public sealed class BackendServer : IAsyncDisposable
{
    private readonly WebApplication app;
    private int stopped;

    private BackendServer(WebApplication app, string url)
    {
        this.app = app;
        Url = url;
    }

    public string Url { get; }

    /// <summary>The running server's services (tests and the embedding game reach the seeder through it).</summary>
    internal IServiceProvider Services => app.Services;

    public static async Task<BackendServer> StartAsync(BackendOptions options, CancellationToken cancel = default)
    {
        var app = await ServerApp.BuildAsync(options, cancel);
        try
        {
            await app.StartAsync(cancel);
        }
        catch
        {
            await app.DisposeAsync();
            throw;
        }
        var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses;
        var url = addresses?.FirstOrDefault() ?? options.Urls;
        return new BackendServer(app, url.TrimEnd('/'));
    }

    /// <summary>Runs until the process is asked to stop (Ctrl+C, SIGTERM).</summary>
    public Task WaitForShutdownAsync() => app.WaitForShutdownAsync();

    public async Task StopAsync()
    {
        if (Interlocked.Exchange(ref stopped, 1) == 0) await app.StopAsync();
    }

    public async ValueTask DisposeAsync()
    {
        await StopAsync();
        await app.DisposeAsync();
    }
}

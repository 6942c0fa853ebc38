using Microsoft.Extensions.Hosting;

namespace Ridgerun.Server;

/// <summary>
/// The host lifetime of a backend inside another program (the game, tests): it leaves the
/// process's signals alone, so Ctrl+C and SIGTERM end the embedding program as they would
/// without a backend, and the program stops the backend itself.
/// </summary>
internal sealed class EmbeddedLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}

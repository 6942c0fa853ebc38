/*
 * Starts the backend the way the executable does, once without arguments and once with --server,
 * and checks which address the client settings end up with. The first test follows a whole life:
 * start, health probe, sign-in through a real component, then disposal, after which the address
 * must refuse connections. Both tests point the application's data path at a fresh temporary
 * folder before the start, because the backend's own files go below it.
 */
using System.Net;
using Ridgerun.Engine;
using Ridgerun.Game;

namespace Ridgerun.EndToEnd.Tests;

/// <summary>The executable's backend: its own on a free loopback port under the data folder, or the one given with --server.</summary>
public sealed class EmbeddedBackendTests : IDisposable
{
    private readonly string dataDir = Path.Combine(Path.GetTempPath(), "ridgerun-embedded-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A missing folder raises DirectoryNotFoundException, which is an IOException, so a test
        // that wrote nothing also ends quietly.
        try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void Without_server_the_game_starts_its_own_backend_and_the_client_signs_in_to_it_until_quit()
    {
        using var host = new SimulationHost();
        host.context.application.persistentDataPath = dataDir;
        // Declared outside the block because the address is tried again after the backend is gone.
        string url;
        using (var backend = EmbeddedBackend.Start(host.context, GameOptions.Parse([]), out var problem))
        {
            Assert.NotNull(backend);
            Assert.Null(problem);
            url = backend!.url;
            var uri = new Uri(url);
            Assert.Equal("127.0.0.1", uri.Host);
            Assert.NotEqual(0, uri.Port);
            Assert.Equal(url, BackendSettings.Current.serverUrl);
            Assert.Equal(GameSettings.Current.Get(BackendSettings.ClientKeyKey), BackendSettings.Current.clientKey);
            Assert.True(File.Exists(Path.Combine(dataDir, "server", "ridgerun.db")));
            // The game's own backend leaves the operators' metrics and the API document off.
            using (var probe = new HttpClient())
            {
                Assert.Equal(HttpStatusCode.OK, probe.Send(new HttpRequestMessage(HttpMethod.Get, url + "/v1/health/live")).StatusCode);
                foreach (var off in new[] { "/metrics", "/openapi/v1.json" })
                    Assert.NotEqual(HttpStatusCode.OK, probe.Send(new HttpRequestMessage(HttpMethod.Get, url + off)).StatusCode);
            }

            var builder = new GameObject("backend").AddComponent<ServerRequestBuilder>();
            host.Step();
            var listener = new RecordingListener();
            builder.authNow(listener);
            var clock = System.Diagnostics.Stopwatch.StartNew();
            // The listener hears its result only while frames are stepped, so the loop drives them
            // by hand and gives up after 15 seconds.
            while (!listener.Ended() && clock.Elapsed < TimeSpan.FromSeconds(15)) { host.Step(); Thread.Sleep(2); }
            Assert.Equal("success", listener.events.Last().what);
            // The clients close while the backend still runs; leaving the block then stops it.
            BackendServices.IfOpen(host.context)?.Dispose();
        }

        using var http = new HttpClient();
        // GetResult rethrows the request's own exception, where Wait or Result would wrap it in an
        // AggregateException.
        Assert.ThrowsAny<HttpRequestException>(() => http.GetAsync(url + "/v1/health").GetAwaiter().GetResult());
    }

    [Fact]
    public void With_server_nothing_is_started_and_the_client_uses_the_given_address()
    {
        using var host = new SimulationHost();
        host.context.application.persistentDataPath = dataDir;
        using var backend = EmbeddedBackend.Start(host.context, GameOptions.Parse(["--server", "http://127.0.0.1:5999"]), out _);
        Assert.Equal("http://127.0.0.1:5999", backend!.url);
        Assert.Equal("http://127.0.0.1:5999", BackendSettings.Current.serverUrl);
        Assert.False(Directory.Exists(Path.Combine(dataDir, "server")));
    }
}

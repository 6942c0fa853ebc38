/*
 * Starts servers in the test process and reads their scrape route over HTTP, to check what is
 * counted, who may read it and on which address it is served. ScrapeAsync fetches the text and Sum
 * adds up the samples of one metric whose labels match, so a test can compare numbers without
 * knowing the full label set. The tests for a separate metrics address get their ports from
 * FreePort, which only finds a port and does not keep it.
 */
using System.Net;
using System.Net.Sockets;
using System.Text.RegularExpressions;

namespace Ridgerun.Server.Tests;

/// <summary>
/// Meters are found by name across the process: with other servers of the test process alive, a
/// scrape could show their instruments instead. These tests run alone, as in a real server process.
/// </summary>
[CollectionDefinition(nameof(MetricsTests), DisableParallelization = true)]
public sealed class MetricsCollection;

/// <summary>
/// The name must match the CollectionDefinition above: through it xUnit applies
/// DisableParallelization to these tests.
/// </summary>
[Collection(nameof(MetricsTests))]
public class MetricsTests
{
    /// <summary>
    /// An error status is returned, not thrown, so a test can assert a 404 directly. The optional
    /// callback changes the request before it is sent, for example to add a proxy's header.
    /// </summary>
    private static async Task<(HttpStatusCode Status, string Body)> ScrapeAsync(string url, Action<HttpRequestMessage>? arrange = null)
    {
        using var http = new HttpClient();
        using var request = new HttpRequestMessage(HttpMethod.Get, url + "/metrics");
        arrange?.Invoke(request);
        using var answer = await http.SendAsync(request);
        return (answer.StatusCode, await answer.Content.ReadAsStringAsync());
    }

    /// <summary>The sum of a metric's samples whose labels contain every one of <paramref name="labels"/>.</summary>
    private static double Sum(string text, string name, params string[] labels) =>
        text.Split('\n')
            .Where(l => l.StartsWith(name + "{", StringComparison.Ordinal) && labels.All(l.Contains))
            .Sum(l => double.Parse(l[(l.LastIndexOf(' ') + 1)..], System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>
    /// Counters only grow and belong to the process, so the race outcomes are compared with a
    /// scrape taken before the races, not with fixed totals.
    /// </summary>
    [Fact]
    public async Task Race_reports_function_calls_routes_and_transactions_are_counted_on_the_scrape_route()
    {
        await using var server = await TestServer.StartAsync(new SqliteBackend());
        using var player = await server.NewPlayerAsync("Ann");
        var before = (await ScrapeAsync(server.Url)).Body;

        await player.RaceAsync(rank: 0);
        await player.RaceAsync(rank: 9); // no such place: refused
        var (status, after) = await ScrapeAsync(server.Url);

        Assert.Equal(HttpStatusCode.OK, status);
        // Sum gives 0 when no line matches, so the comparison also holds if the first scrape had
        // no such sample: 0 before needs at least 1 after.
        Assert.True(Sum(after, "ridgerun_race_reports_total", "outcome=\"paid\"") >= Sum(before, "ridgerun_race_reports_total", "outcome=\"paid\"") + 1);
        Assert.True(Sum(after, "ridgerun_race_reports_total", "outcome=\"refused\"") >= Sum(before, "ridgerun_race_reports_total", "outcome=\"refused\"") + 1);
        Assert.True(Sum(after, "ridgerun_function_calls_total", "function=\"gameFinished\"", "outcome=\"done\"") >= 1);
        // Both reports count here, the paid and the refused one, since a refusal is also a
        // finished call; hence 2, while only one "done" is required above.
        Assert.True(Sum(after, "ridgerun_function_duration_seconds_count", "function=\"gameFinished\"") >= 2);
        Assert.True(Sum(after, "http_server_request_duration_seconds_count", "http_route=\"/v1/functions/gameFinished\"") >= 2);
        Assert.True(Sum(after, "ridgerun_db_transaction_duration_seconds_count", "outcome=\"committed\"") >= 1);
        Assert.Contains("ridgerun_push_streams_open", after);
    }

    [Fact]
    public async Task On_the_public_address_only_loopback_callers_that_came_through_no_proxy_may_scrape()
    {
        await using var server = await TestServer.StartAsync(new SqliteBackend());

        var (direct, _) = await ScrapeAsync(server.Url);
        // This request comes from loopback like the first and differs only in the header, so the
        // header alone turns the answer into 404.
        var (proxied, _) = await ScrapeAsync(server.Url, r => r.Headers.Add("X-Forwarded-For", "203.0.113.9"));

        Assert.Equal(HttpStatusCode.OK, direct);
        Assert.Equal(HttpStatusCode.NotFound, proxied);
    }

    [Fact]
    public async Task With_an_address_of_their_own_metrics_are_served_there_alone()
    {
        var (server, metricsUrl) = await StartWithMetricsPortAsync();
        // A deconstructed tuple cannot be declared with await using, so this second variable is
        // what disposes the server when the test ends.
        await using var _ = server;

        var (onPublic, _) = await ScrapeAsync(server.Url);
        var (onOwn, text) = await ScrapeAsync(metricsUrl);
        using var http = new HttpClient();
        // The separation works both ways: the liveness route belongs to the public address and
        // must not answer on the metrics port.
        var apiOnOwn = await http.GetAsync(metricsUrl + "/v1/health/live");

        Assert.Equal(HttpStatusCode.NotFound, onPublic);
        Assert.Equal(HttpStatusCode.OK, onOwn);
        Assert.Contains("http_server_request_duration_seconds", text);
        Assert.Equal(HttpStatusCode.NotFound, apiOnOwn.StatusCode);
    }

    [Fact]
    public async Task Metrics_turned_off_are_not_served()
    {
        // The scrape comes directly from loopback, which would be let in with metrics on, so the
        // 404 is due to the setting.
        await using var server = await TestServer.StartAsync(new SqliteBackend(), o => o.Metrics.Enabled = false);

        Assert.Equal(HttpStatusCode.NotFound, (await ScrapeAsync(server.Url)).Status);
    }

    [Theory]
    [InlineData("port 0")]
    [InlineData("the public port")]
    [InlineData("not an address")]
    public async Task A_metrics_address_without_a_port_of_its_own_stops_the_start(string given)
    {
        // The public address takes this known port, so that the second case can give the metrics
        // the very same one. Any other case text falls through to "metrics", which is no URL.
        var port = FreePort();
        var url = given switch { "port 0" => "http://127.0.0.1:0", "the public port" => $"http://127.0.0.1:{port}", _ => "metrics" };

        var error = await Assert.ThrowsAsync<FormatException>(() => TestServer.StartAsync(new SqliteBackend(), o =>
        {
            o.Urls = $"http://127.0.0.1:{port}";
            o.Metrics.Url = url;
        }));
        // The message has to name the setting, so that whoever runs the server knows which one to
        // correct.
        Assert.Contains("Metrics:Url", error.Message);
    }

    /// <summary>A server with its metrics on a port of their own, picked again if another program took the free one before the bind.</summary>
    private static async Task<(TestServer server, string metricsUrl)> StartWithMetricsPortAsync()
    {
        // The loop has no end condition of its own: it ends by returning a server or by the third
        // failure. The filter swallows an IOException on attempts 1 and 2 only, and each new
        // attempt asks for another port.
        for (int attempt = 1; ; attempt++)
        {
            var metricsUrl = $"http://127.0.0.1:{FreePort()}";
            try { return (await TestServer.StartAsync(new SqliteBackend(), o => o.Metrics.Url = metricsUrl), metricsUrl); }
            catch (IOException) when (attempt < 3) { }
        }
    }

    /// <summary>
    /// Port 0 lets the system choose a free port. The listener is closed on return so that the
    /// server can bind it, which leaves a short gap in which another program may take it.
    /// </summary>
    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}

using System.Net;
using System.Text.Json.Nodes;

namespace Ridgerun.Server.Tests;

public class TrustedProxyTests
{
    /// <summary>The country database knows 127/8 (the tests' own address) as GB, 10/8 as JP and 81.2.69/24 as SE.</summary>
    private static string CountryDatabase()
    {
        // A fresh name for every call keeps cases from overwriting or deleting each other's
        // database.
        var path = Path.Combine(Path.GetTempPath(), "ridgerun-proxy-" + Guid.NewGuid().ToString("N") + ".mmdb");
        MmdbWriter.Write(path, ("127.0.0.0", 8, "GB"), ("10.0.0.0", 8, "JP"), ("81.2.69.0", 24, "SE"));
        return path;
    }

    public static TheoryData<string[], string[], string?, string> Cases => new()
    {
        // trusted proxies, trusted networks, X-Forwarded-For sent, country the server sees
        { [], [], "10.1.2.3", "GB" },                       // no proxy configured: the header changes nothing
        { ["10.9.9.9"], [], "10.1.2.3", "GB" },             // the caller is not the configured proxy
        { ["127.0.0.1"], [], "10.1.2.3", "JP" },            // through the trusted proxy: the real client
        { ["127.0.0.1"], [], null, "GB" },                  // the proxy itself, without a header
        { [], ["127.0.0.0/8"], "81.2.69.160", "SE" },       // a trusted network
        { ["127.0.0.1"], [], "10.1.2.3, 81.2.69.160", "SE" }, // one proxy: only the entry it added counts, not what the client wrote before it
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task Only_configured_proxies_can_name_the_client_address(string[] proxies, string[] networks, string? forwardedFor, string expected)
    {
        var path = CountryDatabase();
        // The server is declared inside the try, so it is disposed before the finally block
        // deletes the database it was given.
        try
        {
            await using var server = await TestServer.StartAsync(new SqliteBackend(), o =>
            {
                o.Geo.DatabasePath = path;
                o.Proxy.KnownProxies = proxies;
                o.Proxy.KnownNetworks = networks;
            });
            using var http = new HttpClient();
            using var request = new HttpRequestMessage(HttpMethod.Get, server.Url + "/v1/geo");
            // A null case sends no header at all, which is not the same as sending an empty one.
            if (forwardedFor is not null) request.Headers.Add("X-Forwarded-For", forwardedFor);
            using var answer = await http.SendAsync(request);

            Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
            Assert.Equal(expected, (string?)JsonNode.Parse(await answer.Content.ReadAsStringAsync())!["countryCode"]);
        }
        finally { File.Delete(path); }
    }

    /// <summary>
    /// Every request here arrives over loopback, so only the forwarded address can tell the two
    /// clients apart.
    /// </summary>
    [Fact]
    public async Task Sign_in_limits_count_each_client_behind_a_trusted_proxy_apart()
    {
        await using var server = await TestServer.StartAsync(new SqliteBackend(), o =>
        {
            o.Proxy.KnownProxies = ["127.0.0.1"];
            o.RateLimit.SignInsPerMinute = 2;
        });
        using var http = new HttpClient();
        async Task<HttpStatusCode> SignInAsync(string client)
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, server.Url + "/v1/auth/anonymous");
            request.Headers.Add("X-Forwarded-For", client);
            using var answer = await http.SendAsync(request);
            return answer.StatusCode;
        }

        // The calls are awaited one after another, so the order of the answers is certain: with a
        // limit of 2, the first two pass and the third is refused.
        var first = new[] { await SignInAsync("10.0.0.1"), await SignInAsync("10.0.0.1"), await SignInAsync("10.0.0.1") };
        // Sent after the first client has used up its limit: a count kept per connection address
        // would refuse this one too.
        var other = await SignInAsync("10.0.0.2");

        Assert.Equal([HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.TooManyRequests], first);
        Assert.Equal(HttpStatusCode.OK, other);
    }

    /// <summary>
    /// One row has a bad proxy address, the other a prefix of 99, beyond the 32 bits of an IPv4
    /// address. ThrowsAny also accepts exceptions derived from FormatException.
    /// </summary>
    [Theory]
    [InlineData("not-an-address", "")]
    [InlineData("", "10.0.0.0/99")]
    public async Task A_malformed_proxy_setting_stops_the_start(string proxy, string network)
    {
        var error = await Assert.ThrowsAnyAsync<FormatException>(() => TestServer.StartAsync(new SqliteBackend(), o =>
        {
            o.Proxy.KnownProxies = [proxy];
            o.Proxy.KnownNetworks = [network];
        }));
        Assert.Contains("Proxy:", error.Message);
    }

    [Fact]
    public void Proxies_are_read_from_one_comma_separated_setting()
    {
        var options = BackendOptions.FromArgs(["--Proxy:KnownProxies", "10.0.0.2, 10.0.0.3", "--Proxy:ForwardLimit", "2"]);

        var forwarded = TrustedProxies.Options(options.Proxy)!;

        // The exact counts also show that no default entries remain: ASP.NET Core's own forwarding
        // options start with loopback trusted, which here would add a proxy and a network nobody
        // configured.
        Assert.Equal(2, forwarded.KnownProxies.Count);
        Assert.Equal(2, forwarded.ForwardLimit);
        Assert.Empty(forwarded.KnownIPNetworks);
    }
}

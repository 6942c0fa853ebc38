/*
 * Checks how the server finds a caller's country, mostly through GET v1/geo and once on GeoLookup
 * directly. A country database decides by address, with the configured default for unknown
 * addresses or an unreadable file; with neither configured, the region or languages sent by the
 * client are used, and failing those the answer is 404. The last test covers a side effect of the
 * route: a signed-in player without a country gets the one found. The tests use SQLite only.
 */
using System.Net;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging.Abstractions;

namespace Ridgerun.Server.Tests;

public class GeoTests
{
    /// <summary>
    /// Builds a small database of three networks, given as address, prefix length and country. The
    /// name holds a new GUID, so tests running side by side do not share a file, and the caller has
    /// to delete it.
    /// </summary>
    private static string Database()
    {
        var path = Path.Combine(Path.GetTempPath(), "ridgerun-geo-" + Guid.NewGuid().ToString("N") + ".mmdb");
        MmdbWriter.Write(path, ("127.0.0.0", 8, "GB"), ("10.0.0.0", 8, "JP"), ("81.2.69.0", 24, "SE"));
        return path;
    }

    private static async Task<string> CountryOverHttpAsync(TestServer server)
    {
        // The request goes out without a token, so these tests also show that the route answers
        // callers who are not signed in.
        using var client = server.NewClient();
        var (status, body) = await client.SendAsync(HttpMethod.Get, "v1/geo", withToken: false);
        Assert.Equal(HttpStatusCode.OK, status);
        return (string)JsonNode.Parse(body)!["countryCode"]!;
    }

    [Fact]
    public async Task Without_a_database_every_caller_gets_the_default_country()
    {
        // The default is given in lower case and expected in upper case: the server normalizes the
        // code before answering.
        await using var server = await TestServer.StartAsync(new SqliteBackend(), o => o.Geo.DefaultCountry = "de");

        Assert.Equal("DE", await CountryOverHttpAsync(server));
    }

    [Fact]
    public async Task With_a_database_the_callers_address_decides()
    {
        var path = Database();
        try
        {
            // Declared inside the try block, so the server is disposed before the finally block
            // deletes the database it was given.
            await using var server = await TestServer.StartAsync(new SqliteBackend(), o => { o.Geo.DatabasePath = path; o.Geo.DefaultCountry = "DE"; });

            Assert.Equal("GB", await CountryOverHttpAsync(server)); // the test calls from 127.0.0.1
        }
        finally { File.Delete(path); }
    }

    [Theory]
    [InlineData("10.20.30.40", "JP")]
    [InlineData("::ffff:10.20.30.40", "JP")]
    [InlineData("81.2.69.160", "SE")]
    [InlineData("81.2.70.1", "FR")]        // not in the database
    [InlineData("192.168.1.1", "FR")]
    public void The_database_answers_for_the_addresses_it_knows_and_the_default_for_the_rest(string address, string expected)
    {
        var path = Database();
        try
        {
            using var geo = new GeoLookup(new BackendOptions { Geo = { DatabasePath = path, DefaultCountry = "FR" } }, NullLogger<GeoLookup>.Instance);

            Assert.Equal(expected, geo.CountryOf(IPAddress.Parse(address)));
        }
        finally { File.Delete(path); }
    }

    [Fact]
    public async Task A_database_that_cannot_be_read_is_reported_and_the_default_used()
    {
        var path = Path.Combine(Path.GetTempPath(), "ridgerun-geo-" + Guid.NewGuid().ToString("N") + ".mmdb");
        // The file exists but is no database. The server must still start, answer with the default
        // and leave a line in its log.
        File.WriteAllText(path, "not a database");
        try
        {
            await using var server = await TestServer.StartAsync(new SqliteBackend(), o => { o.Geo.DatabasePath = path; o.Geo.DefaultCountry = "DE"; });

            Assert.Equal("DE", await CountryOverHttpAsync(server));
            Assert.Contains(server.Logs.Lines, l => l.Contains("Country lookup database could not be opened"));
        }
        finally { File.Delete(path); }
    }

    /// <summary>
    /// A language without a q value weighs 1, so pt-BR ranks above en;q=0.8 although it stands
    /// second. In zh-Hant-TW the region comes after the script part, so taking the second part
    /// would be wrong. ZZ and "none" do not count as regions.
    /// </summary>
    [Theory]
    [InlineData("jp", null, "JP")]                         // the region the device states
    [InlineData(null, "fr-CA,fr;q=0.9,en;q=0.5", "CA")]    // else the first language that names a region
    [InlineData(null, "en;q=0.8,pt-BR", "BR")]             // by preference, not by order
    [InlineData(null, "zh-Hant-TW", "TW")]
    [InlineData("ZZ", "de", null)]                         // no region anywhere: no answer, never "US" or "none"
    [InlineData("none", null, null)]
    [InlineData(null, null, null)]
    public async Task Without_a_database_the_client_region_or_languages_tell_and_otherwise_nothing_does(string? region, string? languages, string? expected)
    {
        await using var server = await TestServer.StartAsync(new SqliteBackend());
        using var client = server.NewClient();
        using var request = new HttpRequestMessage(HttpMethod.Get, server.Url + "/v1/geo" + (region is null ? "" : "?region=" + region));
        // Added without validation so that the header reaches the server as written in the row.
        if (languages is not null) request.Headers.TryAddWithoutValidation("Accept-Language", languages);
        using var http = new HttpClient();
        using var answer = await http.SendAsync(request);

        // When nothing names a region the answer is 404, so a client can tell "unknown" from a
        // real country.
        if (expected is null) Assert.Equal(HttpStatusCode.NotFound, answer.StatusCode);
        else Assert.Equal(expected, (string?)JsonNode.Parse(await answer.Content.ReadAsStringAsync())!["countryCode"]);
    }

    [Fact]
    public async Task A_later_lookup_by_a_signed_in_player_without_a_country_fills_it_in_and_never_changes_a_known_one()
    {
        await using var server = await TestServer.StartAsync(new SqliteBackend());
        // An empty country code at sign-up is stored as "none", the value that a later lookup may
        // replace.
        using var lost = await server.NewPlayerAsync("Lost", cc: "");
        using var known = await server.NewPlayerAsync("Known", cc: "DE");
        Assert.Equal("none", (await lost.MeAsync()).country);

        // Both players send the same region, PT, with their tokens. Only the stored country
        // differs between them, so it alone decides whether the lookup writes anything.
        foreach (var player in new[] { lost, known })
            Assert.Equal(HttpStatusCode.OK, (await player.SendAsync(HttpMethod.Get, "v1/geo?region=PT")).Status);

        Assert.Equal("PT", (await lost.MeAsync()).country);
        Assert.Equal("DE", (await known.MeAsync()).country);
    }
}

using System.Net;
using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;

namespace Ridgerun.Server.Tests;

public class HealthTests
{
    public static TheoryData<TestBackend> Backends => new() { new SqliteBackend(), new PostgresBackend() };

    private static async Task<(HttpStatusCode Status, JsonNode? Body)> GetAsync(TestServer server, string path)
    {
        using var client = server.NewClient();
        var (status, body) = await client.SendAsync(HttpMethod.Get, path, withToken: false);
        return (status, body.Length > 0 ? JsonNode.Parse(body) : null);
    }

    [SkippableTheory]
    [MemberData(nameof(Backends))]
    public async Task A_sound_server_is_live_and_ready_after_writing_and_reading_its_storage(TestBackend backend)
    {
        await using var server = await TestServer.StartAsync(backend);

        var (live, _) = await GetAsync(server, "v1/health/live");
        // A cold connection may miss the check's deadline on a busy machine: a balancer asks again,
        // and a sound server is ready within a few of its calls.
        var (ready, report) = await GetAsync(server, "v1/health/ready");
        for (int tries = 1; ready != HttpStatusCode.OK && tries < 20; tries++)
        {
            await Task.Delay(250);
            (ready, report) = await GetAsync(server, "v1/health/ready");
        }

        Assert.Equal(HttpStatusCode.OK, live);
        Assert.Equal(HttpStatusCode.OK, ready);
        Assert.Equal("Healthy", (string?)report!["checks"]!["storage"]!["status"]);
        var probes = await server.Db.ReadAsync(c => Dapper.SqlMapper.ExecuteScalarAsync<long>(c, "SELECT COUNT(*) FROM storage_probes"));
        Assert.True(probes >= 1, "the probe wrote its row");
    }

    [Fact]
    public async Task A_readiness_flood_from_one_address_is_cut_at_its_limit()
    {
        await using var server = await TestServer.StartAsync(new SqliteBackend());
        using var http = new HttpClient();

        var answers = await Task.WhenAll(Enumerable.Range(0, 3 * RateLimits.HealthPerSecond)
            .Select(_ => http.GetAsync(server.Url + "/v1/health/ready")));

        // At most two windows' worth get through (a window may turn during the flood); a loaded
        // machine may let one of those time out (503), never more through.
        var through = answers.Count(a => a.StatusCode != HttpStatusCode.TooManyRequests);
        Assert.InRange(through, 1, 2 * RateLimits.HealthPerSecond);
        Assert.All(answers, a => Assert.Contains(a.StatusCode, new[] { HttpStatusCode.OK, HttpStatusCode.TooManyRequests, HttpStatusCode.ServiceUnavailable }));
    }

    /// <summary>Ways a SQLite file is lost under the running server.</summary>
    public static TheoryData<string> Breakages => new() { "deleted", "header overwritten", "pages overwritten" };

    [Theory]
    [MemberData(nameof(Breakages))]
    public async Task A_database_file_gone_or_corrupt_makes_the_server_unready_refuse_storage_and_say_so(string breakage)
    {
        await using var server = await TestServer.StartAsync(new SqliteBackend());
        using var player = await server.NewPlayerAsync("Ann");
        var file = Path.Combine(server.Options.DataDirectory!, "ridgerun.db");
        // Everything into the main file first, so what is overwritten there is what readers see.
        await server.Db.ReadAsync(c => Dapper.SqlMapper.ExecuteAsync(c, "PRAGMA wal_checkpoint(TRUNCATE)"));
        SqliteConnection.ClearAllPools();
        Break(file, breakage);

        // The very next readiness answer already fails: no waiting for a background check.
        var (ready, report) = await GetAsync(server, "v1/health/ready");
        Assert.Equal(HttpStatusCode.ServiceUnavailable, ready);
        Assert.Equal("Unhealthy", (string?)report!["status"]);

        var (signIn, _) = await player.SendAsync(HttpMethod.Post, "v1/auth/anonymous", withToken: false);
        var (race, raceBody) = await player.SendAsync(HttpMethod.Post, "v1/functions/gameFinished",
            "{\"data\":{\"userId\":\"" + player.Uid + "\",\"mapName\":\"USA\",\"trackId\":2,\"rank\":0,\"carId\":1,\"needSave\":0}}");
        var faults = string.Join("\n", server.Logs.Lines.Where(l => l.Contains(" 500 ") || l.StartsWith("Error")));
        Assert.True(signIn == HttpStatusCode.ServiceUnavailable, $"sign-in answered {signIn}; {faults}");
        Assert.True(race == HttpStatusCode.ServiceUnavailable, $"the race report answered {race}; {faults}");
        Assert.Contains("UNAVAILABLE", raceBody);
        Assert.True(await EventuallyAsync(() => server.Logs.Lines.Any(l => l.StartsWith("Critical") && l.Contains("Storage failed"))),
            "the log says storage failed");
        if (breakage == "deleted") Assert.False(File.Exists(file), "nothing made the file anew");
        Assert.Equal(HttpStatusCode.OK, (await GetAsync(server, "v1/health/live")).Status);
    }

    /// <summary>
    /// The file's look-ups are spaced for reads only: a write after the file is gone is refused at
    /// once, a read within the look-up interval (never a read long after), and both name the cause.
    /// </summary>
    [Theory]
    [InlineData("write")]
    [InlineData("read")]
    public async Task A_database_file_gone_is_noticed_by_the_next_write_and_by_reads_within_their_interval(string access)
    {
        var file = Path.Combine(Path.GetTempPath(), "ridgerun-guard-" + Guid.NewGuid().ToString("N") + ".db");
        File.WriteAllBytes(file, []);
        var guard = new StorageGuard(new SqliteDialect(file), Microsoft.Extensions.Logging.Abstractions.NullLogger<StorageGuard>.Instance,
            readLookEvery: TimeSpan.FromMilliseconds(200));
        Action check = access == "write" ? guard.ThrowIfFailed : guard.ThrowIfFailedForRead;
        check(); // the file is there: a look-up, and nothing refused
        File.Delete(file);

        if (access == "write")
            Assert.Contains("gone", Assert.Throws<StorageUnavailableException>(check).Message);
        else
        {
            var refused = await EventuallyAsync(() => { try { check(); return false; } catch (StorageUnavailableException) { return true; } });
            Assert.True(refused, "a read long after the file went is still let through");
        }
        Assert.Contains("gone", guard.Failure);
        Assert.Throws<StorageUnavailableException>(guard.ThrowIfFailedForRead); // remembered for every caller
    }

    public static TheoryData<Exception, bool> PostgresErrors => new()
    {
        { new Npgsql.NpgsqlException("Failed to connect", new System.Net.Sockets.SocketException(111)), true },
        { new Npgsql.NpgsqlException("Timed out", new TimeoutException()), true },
        { new Npgsql.PostgresException("terminating connection due to administrator command", "FATAL", "FATAL", "57P01"), true },
        { new Npgsql.PostgresException("syntax error", "ERROR", "ERROR", "42601"), false },
        { new InvalidOperationException("a fault of ours"), false },
    };

    /// <summary>A database out of reach is answered 503 (try again), a fault of the server's own 500.</summary>
    [Theory]
    [MemberData(nameof(PostgresErrors))]
    public async Task PostgreSQL_out_of_reach_is_told_apart_from_other_faults(Exception error, bool unreachable)
    {
        await using var dialect = new PostgresDialect("Host=127.0.0.1;Port=1;Database=none");

        Assert.Equal(unreachable, dialect.IsUnreachable(error));
        Assert.Null(dialect.FatalReason(error)); // never remembered: PostgreSQL comes back
    }

    private static void Break(string file, string breakage)
    {
        switch (breakage)
        {
            case "deleted":
                File.Delete(file);
                break;
            case "header overwritten":
                using (var stream = File.OpenWrite(file)) stream.Write(new byte[100]);
                break;
            default:
                // Every page after the first (the schema's) turns to noise.
                var bytes = File.ReadAllBytes(file);
                var page = (bytes[16] << 8) | bytes[17];
                new Random(21).NextBytes(bytes.AsSpan(page == 1 ? 65536 : page));
                File.WriteAllBytes(file, bytes);
                break;
        }
    }

    private static async Task<bool> EventuallyAsync(Func<bool> condition)
    {
        for (var i = 0; i < 100 && !condition(); i++) await Task.Delay(50);
        return condition();
    }
}

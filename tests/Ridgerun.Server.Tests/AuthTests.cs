/*
 * Checks how players sign in and stay signed in: ID tokens that open the functions, refresh tokens
 * that are swapped for new pairs, and the refusal of expired, reused or forged ones. Each test
 * starts its own server, signs a client in and moves the server's clock past or just short of a
 * limit read from the server's options. A second client often stands for someone else holding a
 * copied token, so that the first one's own tokens stay as they were. Sign and Tamper make the
 * false tokens, and the concrete classes at the end run everything on both databases.
 */
using System.Net;
using System.Security.Cryptography;
using System.Text;
using Microsoft.IdentityModel.JsonWebTokens;
using Microsoft.IdentityModel.Tokens;
using Ridgerun.Game;

namespace Ridgerun.Server.Tests;

public abstract class AuthTests(TestBackend backend)
{
    /// <summary>
    /// Returns the bare status of a cheap call that needs a valid ID token, so a refusal can be
    /// asserted as a value.
    /// </summary>
    private static async Task<HttpStatusCode> TestMethodStatusAsync(ApiClient client) =>
        (await client.CallAsync<BaseResponse>("testMethod", new BaseRequest())).Status;

    [SkippableFact]
    public async Task Anonymous_sign_in_gives_a_token_that_opens_the_functions()
    {
        await using var server = await TestServer.StartAsync(backend);
        using var client = await server.SignedInClientAsync();

        Assert.NotEmpty(client.Uid);
        Assert.NotEqual(client.IdToken, client.RefreshToken);
        var answer = await client.CallOkAsync<BaseResponse>("testMethod", new BaseRequest());
        Assert.Equal(1, answer.status);
    }

    [SkippableFact]
    public async Task The_server_starts_no_data_protection_key_ring_and_still_signs_players_in()
    {
        // Authentication on its own registers the key ring's start-up service under this name: the
        // server's removal of it keeps in step with ASP.NET Core.
        var plain = new Microsoft.Extensions.DependencyInjection.ServiceCollection();
        Microsoft.Extensions.DependencyInjection.AuthenticationServiceCollectionExtensions.AddAuthentication(plain);
        // Guards the check further down: if the framework renamed this service, the search for the
        // old name would find nothing and pass without proving anything.
        Assert.Contains(plain, d => d.ServiceType == typeof(Microsoft.Extensions.Hosting.IHostedService) && d.ImplementationType?.FullName == Access.DataProtectionStartup);

        await using var server = await TestServer.StartAsync(backend);
        var hosted = (IEnumerable<Microsoft.Extensions.Hosting.IHostedService>)server.Server.Services.GetService(typeof(IEnumerable<Microsoft.Extensions.Hosting.IHostedService>))!;
        // An empty list would also contain no such service, so the list must first be shown to
        // hold something.
        Assert.NotEmpty(hosted);
        Assert.DoesNotContain(hosted, h => h.GetType().FullName == Access.DataProtectionStartup);
        using var client = await server.SignedInClientAsync();
        Assert.Equal(HttpStatusCode.OK, await TestMethodStatusAsync(client));
    }

    [SkippableFact]
    public async Task Refresh_gives_a_fresh_pair_for_the_same_account_and_a_reuse_after_the_grace_ends_the_session()
    {
        await using var server = await TestServer.StartAsync(backend);
        using var client = await server.SignedInClientAsync();
        var (uid, refresh) = (client.Uid, client.RefreshToken);

        Assert.Equal(HttpStatusCode.OK, await client.ExchangeAsync(new { refreshToken = refresh }));
        Assert.Equal(uid, client.Uid);
        Assert.NotEqual(refresh, client.RefreshToken);
        Assert.Equal(HttpStatusCode.OK, await TestMethodStatusAsync(client));

        // One second past the grace time, so that sending the old token again counts as reuse and
        // not as a retry.
        server.Clock.Advance(TimeSpan.FromSeconds(server.Options.RefreshReuseGraceSeconds + 1));
        var successor = client.RefreshToken;
        using var thief = server.NewClient();
        Assert.Equal(HttpStatusCode.Unauthorized, await thief.ExchangeAsync(new { refreshToken = refresh }));
        // The reuse ended the whole session: the successor and the session's ID tokens stop working.
        Assert.Equal(HttpStatusCode.Unauthorized, await client.ExchangeAsync(new { refreshToken = successor }));
        // The server may still keep the session's good status from the earlier call, so the ID
        // token is sure to be refused only once that time has run out.
        server.Clock.Advance(TimeSpan.FromSeconds(server.Options.AccountStatusCacheSeconds + 1));
        Assert.Equal(HttpStatusCode.Unauthorized, await TestMethodStatusAsync(client));
    }

    [SkippableFact]
    public async Task A_refresh_whose_answer_was_lost_is_answered_again_with_the_same_pair()
    {
        await using var server = await TestServer.StartAsync(backend);
        using var client = await server.SignedInClientAsync();
        var refresh = client.RefreshToken;
        server.Clock.Advance(TimeSpan.FromMinutes(50));

        Assert.Equal(HttpStatusCode.OK, await client.ExchangeAsync(new { refreshToken = refresh }));
        var (idToken, next) = (client.IdToken, client.RefreshToken);
        // Five seconds before the grace time ends. The clock has moved since the first exchange,
        // so an equal ID token below means the same pair was given again and not a new one made.
        server.Clock.Advance(TimeSpan.FromSeconds(server.Options.RefreshReuseGraceSeconds - 5));
        Assert.Equal(HttpStatusCode.OK, await client.ExchangeAsync(new { refreshToken = refresh })); // the retry

        Assert.Equal(idToken, client.IdToken);
        Assert.Equal(next, client.RefreshToken);
        Assert.Equal(HttpStatusCode.OK, await TestMethodStatusAsync(client));
        // The retry did not end the session or spend the successor, which can still be exchanged
        // in its turn.
        Assert.Equal(HttpStatusCode.OK, await client.ExchangeAsync(new { refreshToken = next }));
        Assert.Equal(HttpStatusCode.OK, await TestMethodStatusAsync(client));
    }

    [SkippableFact]
    public async Task A_session_lives_as_long_as_it_is_refreshed_and_ends_after_its_idle_time()
    {
        await using var server = await TestServer.StartAsync(backend);
        using var client = await server.SignedInClientAsync();
        var idle = TimeSpan.FromDays(server.Options.RefreshTokenDays);

        for (var i = 0; i < 3; i++)
        {
            // Each wait stops one day short of the idle limit, and each refresh starts the limit
            // anew. With 90 days that is 3 x 89 = 267 days of life for one session.
            server.Clock.Advance(idle - TimeSpan.FromDays(1)); // 267 days in all: far past one idle time
            await client.RefreshAsync();
        }
        Assert.Equal(HttpStatusCode.OK, await TestMethodStatusAsync(client));

        // Now nothing refreshes the session for one minute more than the limit, so even its newest
        // refresh token is refused.
        server.Clock.Advance(idle + TimeSpan.FromMinutes(1));
        Assert.Equal(HttpStatusCode.Unauthorized, await client.ExchangeAsync(new { refreshToken = client.RefreshToken }));
    }

    [SkippableFact]
    public async Task An_id_token_is_exchanged_within_its_session_never_for_more_time_or_a_refresh_token()
    {
        await using var server = await TestServer.StartAsync(backend);
        using var owner = await server.SignedInClientAsync();
        var expires = new JsonWebToken(owner.IdToken).ValidTo;
        using var thief = server.NewClient();
        thief.UseToken(owner.IdToken);

        // Twelve rounds of 4 minutes make 48 minutes, which has to stay below the life of an ID
        // token or the exchanges would fail before the end. Each round hands in the token got in
        // the round before.
        for (var i = 0; i < 12; i++)
        {
            server.Clock.Advance(TimeSpan.FromMinutes(4));
            // Sent by hand and without the bearer header, so the token in the body is the sole
            // credential and the raw answer can be checked for what it leaves out.
            var (status, body) = await thief.SendAsync(HttpMethod.Post, "v1/auth/token", $$"""{"token":"{{thief.IdToken}}"}""", withToken: false);
            Assert.Equal(HttpStatusCode.OK, status);
            var answer = System.Text.Json.Nodes.JsonNode.Parse(body)!;
            Assert.Equal(owner.Uid, (string?)answer["uid"]);
            Assert.Null(answer["refreshToken"]);
            thief.UseToken((string)answer["idToken"]!);
            // The end time is carried over from the first token, so a chain of exchanges gains no
            // time.
            Assert.Equal(expires, new JsonWebToken(thief.IdToken).ValidTo);
        }
        // Past the first token's end the chain of exchanges is worth nothing; the owner's session is untouched.
        server.Clock.Advance(TimeSpan.FromMinutes(server.Options.IdTokenMinutes));
        Assert.Equal(HttpStatusCode.Unauthorized, await TestMethodStatusAsync(thief));
        Assert.Equal(HttpStatusCode.Unauthorized, (await thief.SendAsync(HttpMethod.Post, "v1/auth/token", $$"""{"token":"{{thief.IdToken}}"}""", withToken: false)).Status);
        // The owner's first ID token has run out as well by now, so the owner needs the refresh
        // token, which the exchanges by the other client have not touched.
        await owner.RefreshAsync();
        Assert.Equal(HttpStatusCode.OK, await TestMethodStatusAsync(owner));
    }

    [SkippableFact]
    public async Task An_expired_id_token_is_refused_everywhere_but_the_refresh_token_still_works()
    {
        await using var server = await TestServer.StartAsync(backend);
        using var client = await server.SignedInClientAsync();
        var expired = client.IdToken;
        // Taken before the clock moves: a token that was checked once and remembered must still be
        // refused when its time is up.
        var beforeItsEnd = await TestMethodStatusAsync(client); // a token the server has checked and kept
        server.Clock.Advance(TimeSpan.FromMinutes(server.Options.IdTokenMinutes + 1));

        Assert.Equal(HttpStatusCode.OK, beforeItsEnd);
        Assert.Equal(HttpStatusCode.Unauthorized, await TestMethodStatusAsync(client));
        Assert.Equal(HttpStatusCode.Unauthorized, await client.ExchangeAsync(new { token = expired }));
        // The refresh token has a life of its own, counted in days, so it outlasts the ID token
        // and brings the client back.
        Assert.Equal(HttpStatusCode.OK, await client.ExchangeAsync(new { refreshToken = client.RefreshToken }));
        Assert.Equal(HttpStatusCode.OK, await TestMethodStatusAsync(client));
    }

    /// <summary>
    /// These are keys for the switch in the test. The empty one falls to the default arm and gives
    /// an empty token.
    /// </summary>
    public static TheoryData<string> ForgedTokens() => ["forged-key", "tampered-subject", "unsigned", "garbage", ""];

    [SkippableTheory]
    [MemberData(nameof(ForgedTokens))]
    public async Task A_forged_or_broken_token_is_refused(string kind)
    {
        await using var server = await TestServer.StartAsync(backend);
        using var victim = await server.SignedInClientAsync();
        using var attacker = server.NewClient();
        // Each kind breaks one thing: a right-looking token signed with a random 256-bit key, a
        // real token with its subject changed under the old signature, a token with the right
        // claims and no signature, and text that is no token.
        attacker.UseToken(kind switch
        {
            "forged-key" => Sign(victim.Uid, RandomNumberGenerator.GetBytes(32)),
            "tampered-subject" => Tamper(victim.IdToken),
            "unsigned" => new JsonWebTokenHandler().CreateToken(
                $"{{\"sub\":\"{victim.Uid}\",\"iss\":\"{TokenService.Issuer}\",\"aud\":\"{TokenService.Audience}\",\"exp\":{DateTimeOffset.UtcNow.AddDays(1).ToUnixTimeSeconds()}}}"),
            "garbage" => "not.a.token",
            _ => "",
        });

        Assert.Equal(HttpStatusCode.Unauthorized, await TestMethodStatusAsync(attacker));
        Assert.Equal(HttpStatusCode.Unauthorized, (await attacker.SendAsync(HttpMethod.Get, "v1/remote-config")).Status);
        // The empty token is tried only as a bearer token and not in an exchange.
        if (kind.Length > 0)
            Assert.Equal(HttpStatusCode.Unauthorized, await attacker.ExchangeAsync(new { token = attacker.IdToken }));
    }

    [SkippableFact]
    public async Task A_second_server_on_the_same_database_accepts_the_first_ones_tokens()
    {
        await using var first = await TestServer.StartAsync(backend);
        using var client = await first.SignedInClientAsync();
        // Started from the first server's options, it works on the same database and data
        // directory. That is what lets it check a signature made by the other server and find a
        // session it did not open itself.
        await using var second = await BackendServer.StartAsync(first.Options);
        using var other = new ApiClient(second.Url);
        other.UseToken(client.IdToken);

        Assert.Equal(HttpStatusCode.OK, await TestMethodStatusAsync(other));
        Assert.Equal(HttpStatusCode.OK, await other.ExchangeAsync(new { refreshToken = client.RefreshToken }));
        Assert.Equal(client.Uid, other.Uid);
    }

    [SkippableFact]
    public async Task No_log_line_carries_a_token_or_the_signing_key()
    {
        await using var server = await TestServer.StartAsync(backend);
        using var client = await server.SignedInClientAsync();
        var (idToken, refresh) = (client.IdToken, client.RefreshToken);
        await client.ExchangeAsync(new { refreshToken = refresh });
        await client.ExchangeAsync(new { refreshToken = refresh }); // refused, logged
        // One added character spoils the signature but keeps the token's beginning, so the search
        // below would also find this broken token in a log.
        client.UseToken(idToken + "x");
        await TestMethodStatusAsync(client); // refused, logged
        // Trimmed because a line end read from the file would keep the key from ever matching
        // inside a log line.
        var key = File.ReadAllText(Path.Combine(server.Options.DataDirectory!, "signing-key")).Trim();

        // With no lines at all the next check would pass without having looked at anything.
        Assert.NotEmpty(server.Logs.Lines);
        // The first 40 characters of the ID token are enough for a match, so a line that carries a
        // shortened token is caught too.
        Assert.DoesNotContain(server.Logs.Lines, line => line.Contains(idToken[..40]) || line.Contains(refresh) || line.Contains(key));
    }

    [SkippableFact]
    public async Task The_generated_signing_key_is_readable_by_its_owner_only()
    {
        // Skip.If leaves the test by throwing. The plain check after it lets the platform analysis
        // see that the Unix-only call below is not reached on Windows.
        Skip.If(OperatingSystem.IsWindows(), "file modes are a Unix notion");
        if (OperatingSystem.IsWindows()) return;
        await using var server = await TestServer.StartAsync(backend);
        var mode = File.GetUnixFileMode(Path.Combine(server.Options.DataDirectory!, "signing-key"));
        // The mode must match exactly: read and write for the owner, and no bit for the group or
        // others.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, mode);
    }

    /// <summary>
    /// Takes the server's own issuer and audience, so a token made here looks right in its claims
    /// and differs in the key that signed it.
    /// </summary>
    private static string Sign(string uid, byte[] key) => new JsonWebTokenHandler().CreateToken(new SecurityTokenDescriptor
    {
        Issuer = TokenService.Issuer,
        Audience = TokenService.Audience,
        Expires = DateTime.UtcNow.AddDays(1),
        Claims = new Dictionary<string, object> { ["sub"] = uid },
        SigningCredentials = new SigningCredentials(new SymmetricSecurityKey(key), SecurityAlgorithms.HmacSha256),
    });

    /// <summary>The same token with its payload's subject replaced and the old signature kept.</summary>
    private static string Tamper(string token)
    {
        // A signed token is header, payload and signature joined by dots, and the signature covers
        // the first two. Changing the payload therefore leaves a signature that no longer fits. If
        // the pattern matched nothing, the payload would stay as it was and the test would fail,
        // not pass by mistake.
        var parts = token.Split('.');
        var payload = Encoding.UTF8.GetString(Base64UrlEncoder.DecodeBytes(parts[1]));
        var changed = System.Text.RegularExpressions.Regex.Replace(payload, "\"sub\":\"[^\"]+\"", "\"sub\":\"someone-else\"");
        return $"{parts[0]}.{Base64UrlEncoder.Encode(changed)}.{parts[2]}";
    }
}

/// <summary>
/// xUnit does not run the abstract class itself; these two give the inherited tests a backend each,
/// newly made for every test case.
/// </summary>
public sealed class SqliteAuthTests() : AuthTests(new SqliteBackend());
public sealed class PostgresAuthTests() : AuthTests(new PostgresBackend());

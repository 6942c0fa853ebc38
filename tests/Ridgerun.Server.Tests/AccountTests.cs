/*
 * Starts a backend server for each test and checks over HTTP what a ban, a reinstatement and a
 * recovery do to a player's calls and tokens. Bans go in through the admin route with a key
 * header, while players act through ApiClient, and the server's clock is moved forward where a
 * kept account status has to run out. The tests sit in an abstract class that takes the database
 * backend, so each concrete class at the end runs them all against its own database.
 */
using System.Net;
using System.Net.Http.Json;
using Ridgerun.Game;

namespace Ridgerun.Server.Tests;

/// <summary>Bans, account status on every call, and the recovery of an account whose session was lost.</summary>
public abstract class AccountTests(TestBackend backend)
{
    /// <summary>
    /// Servers that take bans must be started with this same value, because BanAsync sends it
    /// unless told otherwise.
    /// </summary>
    private const string AdminKey = "test-admin-key-for-accounts";

    /// <summary>
    /// Uses a plain HttpClient because the admin route is opened by the X-Admin-Key header and not
    /// by a player's token; a null key leaves the header out. The slash added to the base address
    /// makes the relative path resolve beneath it.
    /// </summary>
    private static async Task<HttpStatusCode> BanAsync(TestServer server, string uid, bool banned, string? key = AdminKey)
    {
        using var http = new HttpClient { BaseAddress = new Uri(server.Url + "/") };
        using var request = new HttpRequestMessage(HttpMethod.Post, "v1/admin/ban") { Content = JsonContent.Create(new { uid, banned }) };
        if (key is not null) request.Headers.Add("X-Admin-Key", key);
        return (await http.SendAsync(request)).StatusCode;
    }

    private static async Task<HttpStatusCode> CallStatusAsync(ApiClient client) =>
        (await client.CallAsync<GetUserResponse>("getMyUser", new GetUserRequest(client.Uid))).Status;

    [SkippableFact]
    public async Task A_ban_refuses_the_players_calls_refresh_exchange_and_recovery_at_once_and_a_reinstatement_lets_it_recover()
    {
        await using var server = await TestServer.StartAsync(backend, o => o.AdminKey = AdminKey);
        using var banned = await server.NewPlayerAsync("Cheat");
        using var other = await server.NewPlayerAsync("Fair");
        Assert.Equal(HttpStatusCode.OK, await CallStatusAsync(banned)); // its status is now kept by the server

        // A wrong key must change nothing as well as be refused, which the call after it proves.
        Assert.Equal(HttpStatusCode.Forbidden, await BanAsync(server, banned.Uid, true, key: "wrong"));
        Assert.Equal(HttpStatusCode.OK, await CallStatusAsync(banned));
        Assert.Equal(HttpStatusCode.OK, await BanAsync(server, banned.Uid, true));

        // The clock has not moved since the ban, so the server that took the ban may not go on
        // answering from the status it kept a moment ago.
        Assert.Equal(HttpStatusCode.Unauthorized, await CallStatusAsync(banned));
        Assert.Equal(HttpStatusCode.Unauthorized, (await banned.SendAsync(HttpMethod.Get, "v1/remote-config")).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, await banned.ExchangeAsync(new { token = banned.IdToken }));
        Assert.Equal(HttpStatusCode.Unauthorized, await banned.ExchangeAsync(new { refreshToken = banned.RefreshToken }));
        using var device = server.NewClient();
        // A recovery refused during the ban does not use up the secret: the same device succeeds
        // with the same secret after the reinstatement.
        Assert.Equal(HttpStatusCode.Unauthorized, await device.RecoverAsync(banned.Uid, banned.RecoverySecret));
        Assert.Equal(HttpStatusCode.OK, await CallStatusAsync(other));

        Assert.Equal(HttpStatusCode.OK, await BanAsync(server, banned.Uid, false));
        Assert.Equal(HttpStatusCode.Unauthorized, await banned.ExchangeAsync(new { refreshToken = banned.RefreshToken })); // its sessions stay ended
        Assert.Equal(HttpStatusCode.OK, await device.RecoverAsync(banned.Uid, banned.RecoverySecret));
        Assert.Equal("Cheat", (await device.MeAsync()).userName);
        Assert.Equal(HttpStatusCode.NotFound, await BanAsync(server, "no-such-account", true));
    }

    [SkippableFact]
    public async Task A_ban_on_one_server_reaches_the_calls_on_another_within_the_status_time()
    {
        await using var first = await TestServer.StartAsync(backend, o => o.AdminKey = AdminKey);
        using var player = await first.NewPlayerAsync("Ann");
        await using var second = await BackendServer.StartAsync(first.Options);
        using var elsewhere = new ApiClient(second.Url);
        elsewhere.UseToken(player.IdToken);
        // This call makes the second server keep the account's good status. Without it, the call
        // after the ban would be a first lookup and would prove nothing about a kept status
        // running out.
        Assert.Equal(HttpStatusCode.OK, (await elsewhere.CallAsync<BaseResponse>("testMethod", new BaseRequest())).Status);

        Assert.Equal(HttpStatusCode.OK, await BanAsync(first, player.Uid, true));
        // One second past the time a status is kept, so the second server has to read the account
        // again and finds the ban.
        first.Clock.Advance(TimeSpan.FromSeconds(first.Options.AccountStatusCacheSeconds + 1));
        Assert.Equal(HttpStatusCode.Unauthorized, (await elsewhere.CallAsync<BaseResponse>("testMethod", new BaseRequest())).Status);
    }

    [SkippableFact]
    public async Task A_device_with_its_recovery_secret_gets_its_player_back_and_the_old_secret_stops_working()
    {
        await using var server = await TestServer.StartAsync(backend);
        using var lost = await server.NewPlayerAsync("Keeper");
        // A race is run first so that the comparison after recovery covers what was earned in play
        // and not just a new account's values.
        await lost.RaceAsync(0);
        var before = await lost.MeAsync();
        var secret = lost.RecoverySecret;
        Assert.NotEmpty(secret);

        using var restored = server.NewClient();
        Assert.Equal(HttpStatusCode.OK, await restored.RecoverAsync(lost.Uid, secret));
        Assert.Equal(lost.Uid, restored.Uid);
        Assert.NotEqual(secret, restored.RecoverySecret);
        var after = await restored.MeAsync();
        Assert.Equal((before.userName, before.point, before.diamond), (after.userName, after.point, after.diamond));
        // Shows that recovery opened a full session with a working refresh token, not just one ID
        // token.
        await restored.RefreshAsync();

        using var replay = server.NewClient();
        // Three wrong secrets for the same account: the one already spent, the current one with a
        // character added, and one that is valid but belongs to another player.
        Assert.Equal(HttpStatusCode.Unauthorized, await replay.RecoverAsync(lost.Uid, secret));
        Assert.Equal(HttpStatusCode.Unauthorized, await replay.RecoverAsync(lost.Uid, restored.RecoverySecret + "x"));
        using var stranger = await server.NewPlayerAsync("Other");
        Assert.Equal(HttpStatusCode.Unauthorized, await replay.RecoverAsync(lost.Uid, stranger.RecoverySecret));
    }

    [SkippableFact]
    public async Task A_signed_in_player_can_ask_for_a_new_recovery_secret()
    {
        await using var server = await TestServer.StartAsync(backend);
        using var player = await server.NewPlayerAsync("Ann");
        var (status, body) = await player.SendAsync(HttpMethod.Post, "v1/auth/recovery-secret");
        Assert.Equal(HttpStatusCode.OK, status);
        var secret = (string)System.Text.Json.Nodes.JsonNode.Parse(body)!["recoverySecret"]!;

        using var device = server.NewClient();
        // The raw call above left the client's own RecoverySecret as it was, so this is the old
        // secret. It is tried before the new one because a successful recovery replaces the secret
        // once more.
        Assert.Equal(HttpStatusCode.Unauthorized, await device.RecoverAsync(player.Uid, player.RecoverySecret));
        Assert.Equal(HttpStatusCode.OK, await device.RecoverAsync(player.Uid, secret));
        Assert.Equal(HttpStatusCode.Unauthorized, (await server.NewClient().SendAsync(HttpMethod.Post, "v1/auth/recovery-secret")).Status);
    }
}

public sealed class SqliteAccountTests() : AccountTests(new SqliteBackend());
public sealed class PostgresAccountTests() : AccountTests(new PostgresBackend());

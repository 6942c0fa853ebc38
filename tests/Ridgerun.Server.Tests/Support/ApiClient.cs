using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Ridgerun.Game;

namespace Ridgerun.Server.Tests;

/// <summary>A test's HTTP client of the backend, speaking the wire protocol directly.</summary>
internal sealed class ApiClient : IDisposable
{
    private readonly HttpClient http;

    public ApiClient(string url, TestServer? server = null)
    {
        http = new HttpClient { BaseAddress = new Uri(url + "/") };
        Server = server;
    }

    /// <summary>The test server this client talks to, when a test made it there (its clock drives the race helpers).</summary>
    public TestServer? Server { get; }

    public string Uid { get; private set; } = "";
    public string IdToken { get; private set; } = "";
    public string RefreshToken { get; private set; } = "";
    public string RecoverySecret { get; private set; } = "";

    public async Task SignInAnonymouslyAsync()
    {
        var answer = await http.PostAsync("v1/auth/anonymous", null);
        answer.EnsureSuccessStatusCode();
        Take(await answer.Content.ReadFromJsonAsync<JsonObject>());
    }

    /// <summary>POST /v1/auth/token with the given body; on success the new pair is taken.</summary>
    public async Task<HttpStatusCode> ExchangeAsync(object body, string route = "v1/auth/token")
    {
        var answer = await http.PostAsJsonAsync(route, body);
        if (answer.IsSuccessStatusCode) Take(await answer.Content.ReadFromJsonAsync<JsonObject>());
        return answer.StatusCode;
    }

    public void UseToken(string idToken) => IdToken = idToken;

    /// <summary>POST /v1/auth/recover with a uid and recovery secret; on success the new pair and secret are taken.</summary>
    public Task<HttpStatusCode> RecoverAsync(string uid, string secret) => ExchangeAsync(new { uid, recoverySecret = secret }, "v1/auth/recover");

    /// <summary>Takes a fresh pair with the refresh token (after a test moved the clock past the ID token's life).</summary>
    public async Task RefreshAsync() => Assert.Equal(HttpStatusCode.OK, await ExchangeAsync(new { refreshToken = RefreshToken }));

    private void Take(JsonObject? pair)
    {
        Uid = (string)pair!["uid"]!;
        IdToken = (string)pair["idToken"]!;
        // An ID token exchange answers no refresh token: the session's own stays.
        if ((string?)pair["refreshToken"] is { } refresh) RefreshToken = refresh;
        if ((string?)pair["recoverySecret"] is { } secret) RecoverySecret = secret;
    }

    public async Task<(HttpStatusCode Status, string Body)> SendAsync(HttpMethod method, string path, string? json = null, bool withToken = true)
    {
        using var request = new HttpRequestMessage(method, path.TrimStart('/'));
        if (json is not null) request.Content = new StringContent(json, Encoding.UTF8, "application/json");
        if (withToken && IdToken.Length > 0) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", IdToken);
        using var answer = await http.SendAsync(request);
        return (answer.StatusCode, await answer.Content.ReadAsStringAsync());
    }

    /// <summary>Any request with raw content; the status and the answer's bytes.</summary>
    public async Task<(HttpStatusCode Status, byte[] Body)> SendRawAsync(HttpMethod method, string path, HttpContent? content, bool withToken = true)
    {
        using var request = new HttpRequestMessage(method, path.TrimStart('/')) { Content = content };
        if (withToken && IdToken.Length > 0) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", IdToken);
        using var answer = await http.SendAsync(request);
        return (answer.StatusCode, await answer.Content.ReadAsByteArrayAsync());
    }

    /// <summary>A request with raw content and extra headers; the status, the answer's bytes as they came and its Content-Encoding.</summary>
    public async Task<(HttpStatusCode Status, byte[] Body, string Encoding)> SendEncodedAsync(HttpMethod method, string path, HttpContent? content, params (string Name, string Value)[] headers)
    {
        using var request = new HttpRequestMessage(method, path.TrimStart('/')) { Content = content };
        foreach (var (name, value) in headers) request.Headers.TryAddWithoutValidation(name, value);
        if (IdToken.Length > 0) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", IdToken);
        using var answer = await http.SendAsync(request);
        return (answer.StatusCode, await answer.Content.ReadAsByteArrayAsync(), string.Join(",", answer.Content.Headers.ContentEncoding));
    }

    /// <summary>Calls a remote function with the request record; the HTTP status and the decoded answer (null unless 200).</summary>
    public async Task<(HttpStatusCode Status, T? Response)> CallAsync<T>(string function, BaseRequest request) where T : BaseResponse
    {
        var data = JsonSerializer.Serialize(request, request.GetType(), BackendJsonContext.Default);
        var (status, body) = await SendAsync(HttpMethod.Post, "v1/functions/" + function, "{\"data\":" + data + "}");
        if (status != HttpStatusCode.OK) return (status, null);
        var result = (string)JsonNode.Parse(body)!["result"]!;
        return (status, (T)JsonSerializer.Deserialize(result, typeof(T), BackendJsonContext.Default)!);
    }

    /// <summary>Calls a function that must answer 200 and returns the decoded answer.</summary>
    public async Task<T> CallOkAsync<T>(string function, BaseRequest request) where T : BaseResponse
    {
        var (status, response) = await CallAsync<T>(function, request);
        // A failed call says what the server logged about failures, so a rare one names its cause.
        Assert.True(status == HttpStatusCode.OK, $"{function} answered {(int)status} {status}" + (Server is { } server
            ? "; the server's errors: " + string.Join(" | ", server.Logs.Lines.Where(l => l.StartsWith("Error", StringComparison.Ordinal) || l.StartsWith("Critical", StringComparison.Ordinal)).TakeLast(5))
            : ""));
        return response!;
    }

    public void Dispose() => http.Dispose();
}

/// <summary>Short forms of the calls most tests make.</summary>
internal static class ApiClientCalls
{
    public static async Task<User> MeAsync(this ApiClient client) =>
        (await client.CallOkAsync<GetUserResponse>("getMyUser", new GetUserRequest(client.Uid))).user!;

    /// <summary>What the game's ad service sends as a rewarded ad begins.</summary>
    public static async Task StartRewardedAdAsync(this ApiClient client) =>
        Assert.Equal(1, (await client.CallOkAsync<StartRewardedAdResponse>("startRewardedAd",
            new StartRewardedAdRequest(client.Uid, AdUnitType.getUnitTestAdsId(AdUnitType.EARN_ADS_DIAMOND_REWARD_ADS)))).status);

    /// <summary>
    /// A race as the game drives it: the rival search opens it, the server's clock moves on by
    /// the run's length and a little more, the report claims <paramref name="rank"/>, and the run
    /// (of the track's expected time, which backs any place against rivals of that time) is
    /// uploaded into the reserved slot, which pays the race. Publishing is left to the caller.
    /// </summary>
    public static async Task<GameFinishResponse> RaceAsync(this ApiClient client, int rank, string map = "USA", int track = 2, int car = 1, int needSave = 0)
    {
        var answer = await client.ReportAsync(rank, map, track, car, needSave);
        if (answer.status == 1 && answer.playerPool?.userName is { } name)
            Assert.Equal(System.Net.HttpStatusCode.OK, await client.UploadAsync(answer.playerPool.fileName + ".json", GhostRuns.HonestJson(map, track, car, name)));
        return answer;
    }

    /// <summary>The rival search and the report of a race driven in the track's expected time (or <paramref name="runMillis"/>), without its run's upload.</summary>
    public static async Task<GameFinishResponse> ReportAsync(this ApiClient client, int rank, string map = "USA", int track = 2, int car = 1, int needSave = 0, long? runMillis = null)
    {
        await client.CallOkAsync<GetRivalsResponse>("getRivals", new GetRivalsRequest(map, track, 0));
        client.Server!.Clock.Advance(TimeSpan.FromMilliseconds((runMillis ?? GhostRuns.HonestMillis(map, track)) + 3_000));
        return await client.CallOkAsync<GameFinishResponse>("gameFinished", new GameFinishRequest(client.Uid, map, track, rank, car, needSave));
    }
}

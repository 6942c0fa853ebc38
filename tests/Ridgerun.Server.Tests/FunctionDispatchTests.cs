/*
 * Drives the function route over HTTP and checks the rules that hold whichever function is called:
 * the answer envelope, the refusal of a foreign player id, missing tokens, malformed bodies and
 * the call rate, plus the separate remote config route. Each test starts its own server on the
 * backend handed to the abstract class, signs in the players it needs and reads the raw status and
 * body or a typed answer. Two of the tests share RequestFor, which builds a request for a function
 * name around a given player id. The sealed classes at the end run the whole set once on SQLite
 * and once on PostgreSQL.
 */
using System.Net;
using System.Text.Json.Nodes;
using Ridgerun.Game;

namespace Ridgerun.Server.Tests;

/// <summary>The function route itself: names, envelope, refusals that apply to every function.</summary>
public abstract class FunctionDispatchTests(TestBackend backend)
{
    /// <summary>
    /// A name added here also needs a request: either an arm in the switch of the status test or
    /// one in RequestFor. Without one, RequestFor throws ArgumentException and the status test
    /// fails at that name.
    /// </summary>
    internal static readonly string[] AllFunctions =
    [
        "addUser", "getMyUser", "updateNickname", "getTournament", "joinNewTournament", "getLeaderboard", "achieveDiamond",
        "getCarList", "buyCar", "buyCarAds", "getMapList", "changeMap", "gameFinished", "getRivals", "deletePlayerPool",
        "savePlayerPool", "sendMessage", "getConfigData", "saveToken", "earnAdsPoint", "earnX2AfterGame", "testMethod",
        "startRewardedAd",
    ];

    /// <summary>Every function whose request names a player, with a request naming <paramref name="userId"/>.</summary>
    public static TheoryData<string> FunctionsWithUserId() =>
    [
        "getMyUser", "updateNickname", "joinNewTournament", "getLeaderboard", "achieveDiamond", "buyCar", "buyCarAds",
        "changeMap", "gameFinished", "sendMessage", "saveToken", "earnAdsPoint", "earnX2AfterGame", "startRewardedAd",
    ];

    /// <summary>
    /// The id is the only part that varies, so the same request serves a player acting for itself
    /// and one naming somebody else. The static return type is the base record, so a caller that
    /// serializes the result must pass the runtime type.
    /// </summary>
    internal static BaseRequest RequestFor(string function, string userId) => function switch
    {
        "getMyUser" => new GetUserRequest(userId),
        "updateNickname" => new UpdateNickRequest(userId, "Takeover", "FR"),
        "joinNewTournament" => new JoinNewTournamentRequest(userId),
        "getLeaderboard" => new GetLeaderboardRequest(userId),
        "achieveDiamond" => new GetAchieveCoinRequest(userId),
        "buyCar" => new BuyCarRequest(2, userId),
        "buyCarAds" => new BuyCarWithAdsRequest(2, userId),
        "changeMap" => new ChangeMapRequest(userId, "USA"),
        "gameFinished" => new GameFinishRequest(userId, "USA", 2, 0, 1, 1),
        "sendMessage" => new ContactUsRequest(userId, "hello", "x", "DE", "1.0"),
        "saveToken" => new SaveTokenRequest(userId, "push-token"),
        "earnAdsPoint" => new EarnAdsDiamondRequest(userId, TestServer.ClientKey),
        "earnX2AfterGame" => new EarnX2DiamondRequest(userId, TestServer.ClientKey, 0),
        "startRewardedAd" => new StartRewardedAdRequest(userId, "unit"),
        _ => throw new ArgumentException(function),
    };

    /// <summary>
    /// Only the presence of the "status" key is checked, not its value. A function may turn the
    /// sample request down and still pass, as long as the refusal comes as HTTP 200 with a record.
    /// </summary>
    [SkippableFact]
    public async Task Every_remote_function_answers_a_record_with_a_status()
    {
        await using var server = await TestServer.StartAsync(backend);
        using var client = await server.NewPlayerAsync("Rider");
        // Needed for the tournament id, which getTournament takes in place of a player id.
        var me = await client.MeAsync();
        foreach (var name in AllFunctions)
        {
            // Functions whose request carries no player id get it built here; the default arm
            // sends the rest to RequestFor with the caller's own id, so the foreign player refusal
            // does not apply.
            var data = name switch
            {
                "getTournament" => new GetTournamentRequest(me.tournamentID),
                "getCarList" => new GetCarsRequest(100),
                "getMapList" => new GetMapListRequest(100),
                "getRivals" => new GetRivalsRequest("USA", 2, 0),
                "deletePlayerPool" => new DeletePlayerPoolRequest("USA", 2, "none"),
                "savePlayerPool" => new SavePlayerPoolRequest(new PlayerPool()),
                "getConfigData" => new GetConfigRequest("ANDROID"),
                "addUser" => new AddUserRequest(),
                "testMethod" => new BaseRequest(),
                _ => RequestFor(name, client.Uid),
            };
            // The variable has the type BaseRequest, so the runtime type is passed explicitly;
            // serializing by the declared type would drop the fields of the derived requests.
            var json = System.Text.Json.JsonSerializer.Serialize(data, data.GetType(), BackendJsonContext.Default);
            var (status, body) = await client.SendAsync(HttpMethod.Post, "v1/functions/" + name, "{\"data\":" + json + "}");
            Assert.True(status == HttpStatusCode.OK, $"{name}: {status} {body}");
            // The envelope's "result" is a string that itself holds JSON, so it takes two parses:
            // one for the envelope and one for the record inside the string.
            var result = JsonNode.Parse((string)JsonNode.Parse(body)!["result"]!)!.AsObject();
            Assert.True(result.ContainsKey("status"), name);
        }
    }

    [SkippableTheory]
    [MemberData(nameof(FunctionsWithUserId))]
    public async Task A_request_naming_another_player_is_refused_and_changes_nothing(string function)
    {
        await using var server = await TestServer.StartAsync(backend);
        using var victim = await server.NewPlayerAsync("Victim");
        using var attacker = await server.NewPlayerAsync("Attacker");
        // Taken before the foreign call and compared afterwards as JSON text, so a change in any
        // serialized field of the victim's record fails the test, whichever function was called.
        var before = await victim.MeAsync();

        // The token belongs to one player and the id in the request to the other; that mismatch is
        // what must be refused.
        var answer = await attacker.CallOkAsync<BaseResponse>(function, RequestFor(function, victim.Uid));

        // The refusal arrives inside an ordinary answer record, as status 0 with a fixed message,
        // and not as an HTTP error.
        Assert.Equal(0, answer.status);
        Assert.Equal(Refusal.ForeignPlayer, answer.message);
        var after = await victim.MeAsync();
        Assert.Equal(JsonMapper.ToJson(before), JsonMapper.ToJson(after));
    }

    /// <summary>
    /// The sample includes testMethod, whose request names no player, so the token is demanded even
    /// where there is no id to compare it with. The body is well-formed JSON, which leaves the
    /// missing token as the reason for the 401.
    /// </summary>
    [SkippableTheory]
    [InlineData("getMyUser")]
    [InlineData("buyCar")]
    [InlineData("testMethod")]
    public async Task A_call_without_a_token_is_refused_with_401(string function)
    {
        await using var server = await TestServer.StartAsync(backend);
        using var client = server.NewClient();

        var (status, body) = await client.SendAsync(HttpMethod.Post, "v1/functions/" + function, "{\"data\":{}}", withToken: false);

        Assert.Equal(HttpStatusCode.Unauthorized, status);
        Assert.Equal("UNAUTHENTICATED", (string)JsonNode.Parse(body)!["error"]!["status"]!);
    }

    /// <summary>
    /// Each row gives the function, the raw body and the expected status. The rows cover an unknown
    /// name, text that is not JSON, a root or "data" that is not an object, a string or a fraction
    /// where a whole number belongs, and a body of over 70,000 characters, which must end in 413
    /// and not 400.
    /// </summary>
    public static TheoryData<string, string, HttpStatusCode> BadCalls() => new()
    {
        { "noSuchFunction", "{\"data\":{}}", HttpStatusCode.NotFound },
        { "getMyUser", "not json", HttpStatusCode.BadRequest },
        { "getMyUser", "[1,2]", HttpStatusCode.BadRequest },
        { "getMyUser", "{\"data\":5}", HttpStatusCode.BadRequest },
        { "buyCar", "{\"data\":{\"carId\":\"two\"}}", HttpStatusCode.BadRequest },
        { "getCarList", "{\"data\":{\"version\":1.5}}", HttpStatusCode.BadRequest },
        { "getMyUser", "{\"data\":{\"userId\":\"" + new string('x', 70_000) + "\"}}", HttpStatusCode.RequestEntityTooLarge },
    };

    [SkippableTheory]
    [MemberData(nameof(BadCalls))]
    public async Task A_malformed_call_gets_a_json_error_without_internals(string function, string body, HttpStatusCode expected)
    {
        await using var server = await TestServer.StartAsync(backend);
        using var client = await server.NewPlayerAsync();

        // The caller is signed in, so the error comes from the call itself and not from a missing
        // token.
        var (status, answer) = await client.SendAsync(HttpMethod.Post, "v1/functions/" + function, body);

        Assert.Equal(expected, status);
        var error = JsonNode.Parse(answer)!["error"]!;
        Assert.False(string.IsNullOrEmpty((string?)error["status"]));
        // Lines of a .NET stack trace begin with "at", so this text in the message would mean that
        // an exception's trace had reached the caller.
        Assert.DoesNotContain(" at ", (string)error["message"]!);
    }

    [SkippableFact]
    public async Task A_caller_over_its_rate_is_answered_429_while_others_go_on()
    {
        // The sign-in limit is set high so that creating the two clients does not run into it;
        // only the call rate is under test.
        await using var server = await TestServer.StartAsync(backend, o => o.RateLimit = new RateLimitSettings { CallsPerSecond = 1, Burst = 3, SignInsPerMinute = 100 });
        using var busy = await server.SignedInClientAsync();
        using var calm = await server.SignedInClientAsync();

        var statuses = new List<HttpStatusCode>();
        // Six calls in a row outrun a burst of 3 at one call per second. Which call is refused
        // depends on timing, so the test only asks that the first succeeds and that some later one
        // gets 429.
        for (var i = 0; i < 6; i++) statuses.Add((await busy.CallAsync<BaseResponse>("testMethod", new BaseRequest())).Status);

        Assert.Contains(HttpStatusCode.TooManyRequests, statuses);
        Assert.Equal(HttpStatusCode.OK, statuses[0]);
        // Sent after the busy client has used up its allowance: an allowance shared between
        // callers would fail here.
        Assert.Equal(HttpStatusCode.OK, (await calm.CallAsync<BaseResponse>("testMethod", new BaseRequest())).Status);
    }

    [SkippableFact]
    public async Task Remote_config_serves_the_four_keys()
    {
        // WIN_RATIO is set to 65 to show that the option reaches the answer, while the 6 expected
        // below for WIN_FIRST_PLAY_COUNT is not set here and so pins the default.
        await using var server = await TestServer.StartAsync(backend, o => o.RemoteConfig.WinRatio = 65);
        using var client = await server.SignedInClientAsync();

        var (status, body) = await client.SendAsync(HttpMethod.Get, "v1/remote-config");

        Assert.Equal(HttpStatusCode.OK, status);
        var values = JsonNode.Parse(body)!.AsObject();
        // The comparison covers the order as well as the names, so an added, missing or moved key
        // fails.
        Assert.Equal(["is_leaderboard_first", "WIN_RATIO", "WIN_FIRST_PLAY_COUNT", "NEED_SEND_PLAY_DATA"], values.Select(p => p.Key));
        Assert.Equal(65, (int)values["WIN_RATIO"]!);
        Assert.Equal(6, (int)values["WIN_FIRST_PLAY_COUNT"]!);
    }
}

/// <summary>
/// xUnit does not run tests on an abstract class, so a backend is covered only through a sealed
/// subclass like these.
/// </summary>
public sealed class SqliteFunctionDispatchTests() : FunctionDispatchTests(new SqliteBackend());
public sealed class PostgresFunctionDispatchTests() : FunctionDispatchTests(new PostgresBackend());

/*
 * Runs the calls of ServerRequestBuilder from a signed-in headless game to a real
 * TestBackendServer and compares three things: the JSON sent, the events the listener hears and
 * the record the answer becomes. Rows feeds one theory, in which each Row names a backend function
 * and carries a delegate that calls it. RecordingHandler keeps the raw request and answer,
 * RecordingListener the callbacks, and Pump steps frames until the closing "hide" arrives. The
 * remaining tests cover cases a row can't express: blank nicknames, odd version texts and the
 * stored play-data flag.
 */
using System.Text.Json.Nodes;
using Ridgerun.Engine;
using Ridgerun.Game;

namespace Ridgerun.EndToEnd.Tests;

/// <summary>Every building operation against the real backend: the keys on the wire, the values it reads itself, the answer's record.</summary>
public sealed class BuildingOperationTests : IDisposable
{
    private readonly TestBackendServer server = new();
    private readonly ClientGame game;

    public BuildingOperationTests()
    {
        game = new ClientGame(server.Url);
        // The rows rely on this version: sendMessage sends it as the text "1.2.3", the list calls
        // as the number 123.
        game.host.context.application.version = "1.2.3";
        game.Start();
    }

    public void Dispose()
    {
        game.Dispose();
        server.Dispose();
    }

    /// <summary>
    /// The delegate gets the builder, the signed-in user id and the listener. In sent, "&lt;me&gt;"
    /// and "&lt;nick&gt;" stand for values known only after sign-up; leaving sent out means that
    /// the key list is still checked but no further values are.
    /// </summary>
    public sealed record Row(string function, Type request, Type response, Action<ServerRequestBuilder, string, IServerResponse> call, Dictionary<string, object?>? sent = null)
    {
        /// <summary>
        /// Names the test case after its function instead of printing the whole record.
        /// </summary>
        public override string ToString() => function;
    }

    /// <summary>
    /// The savePlayerPool row sends this slot, and the deletePlayerPool row reuses its fileName in
    /// both the call and the expected values.
    /// </summary>
    private static readonly PlayerPool Slot = new() { userName = "Racer", country = "DE", point = 10, fileName = "0123456789abcdef0123456789abcdef", mapName = "USA", trackId = 2, randomId = 7, carId = 1 };

    /// <summary>
    /// Each read builds the rows anew, but their delegates run only inside the test, so
    /// SharedPref.getInstance() in the getTournament row is evaluated after that test's sign-up.
    /// </summary>
    public static TheoryData<Row> Rows => new()
    {
        new Row("addUser", typeof(AddUserRequest), typeof(AddUserResponse), (b, u, l) => b.addUserAsync(l, "  Speedy  "),
            new() { ["userName"] = "  Speedy  ", ["cc"] = "DE" }),
        new Row("getMyUser", typeof(GetUserRequest), typeof(GetUserResponse), (b, u, l) => b.getMyUserAsync(u, l)),
        new Row("updateNickname", typeof(UpdateNickRequest), typeof(UpdateNickResponse), (b, u, l) => b.updateNickname(u, "Zoom_2", l),
            new() { ["nickName"] = "Zoom_2", ["cc"] = "DE" }),
        new Row("getTournament", typeof(GetTournamentRequest), typeof(GetTournamentResponse), (b, u, l) => b.getTournamentAsync(SharedPref.getInstance().getTournamentId(), l)),
        new Row("joinNewTournament", typeof(JoinNewTournamentRequest), typeof(JoinNewTournamentResponse), (b, u, l) => b.joinNewTournament(u, l)),
        new Row("getLeaderboard", typeof(GetLeaderboardRequest), typeof(GetLeaderboardResponse), (b, u, l) => b.getLeaderboardAsync(l),
            new() { ["userId"] = "<me>" }),
        new Row("achieveDiamond", typeof(GetAchieveCoinRequest), typeof(GetAchieveCoinResponse), (b, u, l) => b.getAchieveCoin(u, l)),
        new Row("getCarList", typeof(GetCarsRequest), typeof(GetCarsResponse), (b, u, l) => b.getCarListAsync(l), new() { ["version"] = 123 }),
        new Row("buyCar", typeof(BuyCarRequest), typeof(BuyCarResponse), (b, u, l) => b.getBuyCarAsync(1, u, l), new() { ["carId"] = 1 }),
        new Row("buyCarAds", typeof(BuyCarWithAdsRequest), typeof(BuyCarWithAdsResponse), (b, u, l) => b.getBuyCarAdsAsync(2, u, l), new() { ["carId"] = 2 }),
        new Row("getMapList", typeof(GetMapListRequest), typeof(GetMapListResponse), (b, u, l) => b.getMapListAsync(l), new() { ["version"] = 123 }),
        new Row("changeMap", typeof(ChangeMapRequest), typeof(ChangeMapResponse), (b, u, l) => b.getChangeMapSync("USA", u, l), new() { ["mapId"] = "USA" }),
        new Row("gameFinished", typeof(GameFinishRequest), typeof(GameFinishResponse), (b, u, l) => b.finishGameRequest(u, "USA", 2, 1, 1, l),
            new() { ["mapName"] = "USA", ["trackId"] = 2, ["rank"] = 1, ["carId"] = 1, ["needSave"] = 0 }),
        new Row("getRivals", typeof(GetRivalsRequest), typeof(GetRivalsResponse), (b, u, l) => b.getRivals("USA", 3, 40, l),
            new() { ["mapName"] = "USA", ["trackId"] = 3, ["point"] = 40 }),
        new Row("deletePlayerPool", typeof(DeletePlayerPoolRequest), typeof(DeletePlayerPoolResponse), (b, u, l) => b.deletePlayerPool("USA", 2, Slot.fileName, l),
            new() { ["mapName"] = "USA", ["trackId"] = 2, ["fileName"] = Slot.fileName }),
        new Row("savePlayerPool", typeof(SavePlayerPoolRequest), typeof(SavePlayerPoolResponse), (b, u, l) => b.savePlayerPool(Slot, l)),
        new Row("sendMessage", typeof(ContactUsRequest), typeof(ContactUsResponse), (b, u, l) => b.getSendMessageAsync(u, "Great game", l),
            new() { ["message"] = "Great game", ["userName"] = "<nick>", ["countryCode"] = "DE", ["version"] = "1.2.3" }),
        new Row("getConfigData", typeof(GetConfigRequest), typeof(GetConfigResponse), (b, u, l) => b.getConfig(l), new() { ["os"] = "ANDROID" }),
        new Row("saveToken", typeof(SaveTokenRequest), typeof(SaveTokenResponse), (b, u, l) => b.saveMyToken(u, "push-token-1", l), new() { ["token"] = "push-token-1" }),
        new Row("earnAdsPoint", typeof(EarnAdsDiamondRequest), typeof(EarnAdsDiamondResponse), (b, u, l) => b.earnAdsDiamond(u, l),
            new() { ["key"] = TestBackendServer.ClientKey }),
        new Row("earnX2AfterGame", typeof(EarnX2DiamondRequest), typeof(EarnX2DiamondResponse), (b, u, l) => b.earnX2Diamond(u, 2, l),
            new() { ["key"] = TestBackendServer.ClientKey, ["rank"] = 2 }),
        new Row("testMethod", typeof(BaseRequest), typeof(BaseResponse), (b, u, l) => b.testMethod(l)),
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void The_request_carries_exactly_its_record_keys_and_the_answer_decodes_into_its_record(Row row)
    {
        var me = game.SignUp();
        // The gameFinished row expects needSave 0, which follows from this stored flag.
        game.pref.setNeedSendPlayData(false);
        var listener = new RecordingListener();
        // Sign-up already sends addUser once, so for that row the count is 1 and Skip(1) below
        // leaves the call under test. Single then also fails if an operation sends its request
        // twice.
        int before = game.wire.To("/v1/functions/" + row.function).Count();

        row.call(game.builder, me, listener);
        Assert.True(game.Pump(() => listener.Ended()), row.function + " did not end");

        var wire = game.wire.To("/v1/functions/" + row.function).Skip(before).Single();
        // A request without a data object gives null here, which the next check treats as an empty
        // key list.
        var data = JsonNode.Parse(wire.body)!["data"] as JsonObject;
        // The expected keys come from the serializer's own metadata for the request record, and
        // the lists are compared in order, so an added, missing or moved key fails.
        var recordKeys = Ridgerun.Game.BackendJsonContext.Default.GetTypeInfo(row.request)!.Properties.Select(p => p.Name).ToList();
        Assert.Equal(recordKeys, data?.Select(p => p.Key).ToList() ?? new List<string>());
        if (data?.ContainsKey("userId") == true) Assert.Equal(me, (string?)data["userId"]);
        foreach (var (key, expected) in row.sent ?? new())
        {
            var want = expected switch { "<me>" => me, "<nick>" => game.pref.getUsername(), _ => expected };
            // Comparing JSON text keeps types apart: the number 123 does not match the string
            // "123". A null on either side becomes "null".
            Assert.Equal(JsonValue.Create(want)?.ToJsonString() ?? "null", data![key]?.ToJsonString() ?? "null");
        }

        // The listener must hear exactly these three, in this order; a fail or a repeated hide
        // breaks the match.
        Assert.Equal(["show", "success", "hide"], listener.events.Select(e => e.what));
        // Finds the public static constant whose method name is this function. Single fails if
        // none or two carry the name, and Assert.Same then demands that very instance in the
        // callbacks, not an equal copy.
        var constant = typeof(ServerRequestType).GetFields().Select(f => f.GetValue(null)).OfType<ServerRequestType>().Single(t => t.getMethodName() == row.function);
        Assert.All(listener.events, e => Assert.Same(constant, e.type));
        var answer = listener.Success()!;
        // IsType wants the exact record type, so a derived or base response would not pass.
        Assert.IsType(row.response, answer);
        // Every key of the answer's text landed in the record: re-encoding it holds the same values.
        var result = JsonNode.Parse((string)JsonNode.Parse(wire.answer)!["result"]!)!.AsObject();
        // The answer wraps its result as JSON text inside JSON, hence the two parses above; the
        // decoded record is written back to JSON to be compared with it.
        var decoded = System.Text.Json.JsonSerializer.SerializeToNode(answer, row.response, Ridgerun.Game.BackendJsonContext.Default)!.AsObject();
        // Values are compared for the keys that both sides have, by content and not by formatting.
        foreach (var (key, value) in result)
            if (decoded.ContainsKey(key)) Assert.True(JsonNode.DeepEquals(value, decoded[key]), $"{row.function}.{key}: {value?.ToJsonString()} vs {decoded[key]?.ToJsonString()}");
    }

    [Theory]
    [InlineData(null, null)]
    [InlineData("   ", null)]
    [InlineData(" Ace ", " Ace ")]
    public void addUser_sends_a_nickname_only_when_it_is_not_blank(string? nickname, string? sent)
    {
        // Signs in with authNow alone, because SignUp would send an addUser of its own and Single
        // below allows just one.
        var signIn = new RecordingListener();
        game.builder.authNow(signIn);
        Assert.True(game.Pump(() => signIn.Ended()));
        var listener = new RecordingListener();
        game.builder.addUserAsync(listener, nickname);
        Assert.True(game.Pump(() => listener.Ended()));
        var data = JsonNode.Parse(game.wire.To("/v1/functions/addUser").Single().body)!["data"]!;
        // A null or absent userName reads as null here, which is what a missing or blank nickname
        // must give, while " Ace " keeps its spaces.
        Assert.Equal(sent, (string?)data["userName"]);
    }

    [Theory]
    [InlineData("2.0", 20)]
    [InlineData("1.2.3", 123)]
    [InlineData("beta", 0)]
    public void The_version_is_the_app_version_without_dots(string version, int sent)
    {
        // Set after the game has started, so the number must be worked out from the current
        // version at each call. Dropping the dots turns "1.2.3" into 123 and "2.0" into 20; "beta"
        // is no number and gives 0.
        game.host.context.application.version = version;
        Assert.Equal(sent, ServerRequestBuilder.appVersionNumber());
    }

    [Fact]
    public void gameFinished_sends_needSave_1_when_the_stored_flag_is_on()
    {
        var me = game.SignUp();
        game.pref.setNeedSendPlayData(true);
        // Opens the race before it is finished; the server clock's Advance is handed over so that
        // race time can pass without real waiting.
        RaceKit.Open(game, server.Time.Advance);
        var listener = new RecordingListener();
        game.builder.finishGameRequest(me, "USA", 2, 0, 1, listener);
        Assert.True(game.Pump(() => listener.Ended()));
        Assert.Equal(1, (int)JsonNode.Parse(game.wire.To("/v1/functions/gameFinished").Single().body)!["data"]!["needSave"]!);
        var finished = Assert.IsType<GameFinishResponse>(listener.Success());
        // With the flag on, the answer must also bring a player pool with a file name.
        Assert.False(string.IsNullOrEmpty(finished.playerPool?.fileName));
    }
}

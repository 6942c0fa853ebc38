/*
 * Holds the player tests once for both databases: the abstract class takes a backend, and the two
 * sealed classes at the end run every test on SQLite and on PostgreSQL. A test starts its own
 * server, calls the game's functions as a client and checks the answer, often reading the player
 * again to see what was stored. Clients from SignedInClientAsync have an account but no player
 * until addUser is called, while NewPlayerAsync returns one whose player exists.
 */
using Ridgerun.Game;

namespace Ridgerun.Server.Tests;

/// <summary>
/// xUnit does not run an abstract class itself, so a test added here runs once for each derived
/// class and must hold on both databases.
/// </summary>
public abstract class PlayerTests(TestBackend backend)
{
    [SkippableFact]
    public async Task A_new_player_starts_with_the_starter_kit_and_a_tournament_seat()
    {
        await using var server = await TestServer.StartAsync(backend);
        using var client = await server.SignedInClientAsync();

        // Only a country is sent, in lower case, so the name checked below is one the server made
        // up and "JP" shows that the code was normalised.
        var added = await client.CallOkAsync<AddUserResponse>("addUser", new AddUserRequest { cc = "jp" });

        var user = added.user!;
        Assert.Equal(1, added.status);
        Assert.Equal(client.Uid, added.userId);
        // An exact match, here and for achiveCoinTime, works only while the server's clock does
        // not advance between the call and the assertion.
        Assert.Equal(server.Clock.NowMillis, added.serverTime);
        Assert.Equal(server.Options.Rules.StartDiamonds, user.diamond);
        Assert.Equal([1], user.ownedCars!);
        Assert.Equal(1, user.sCar);
        Assert.Equal(["USA"], user.reachedMaps!);
        Assert.Equal("USA", user.sMap);
        Assert.Equal(1, user.nickCount);
        Assert.Equal("JP", user.country);
        Assert.Matches("^Racer[0-9]+$", user.userName);
        Assert.Equal(server.Clock.NowMillis, user.achiveCoinTime);
        Assert.Equal(0, user.playCount);
        // Reading the player again shows that the tournament was stored with the player and not
        // just put into the answer.
        Assert.Equal(user.tournamentID, (await client.MeAsync()).tournamentID);
        Assert.True(added.tournament!.isValid);
        Assert.Contains(added.tournament.users!, u => u.userId == client.Uid);
    }

    [SkippableFact]
    public async Task Adding_the_player_again_answers_the_same_player()
    {
        await using var server = await TestServer.StartAsync(backend);
        using var client = await server.SignedInClientAsync();

        var first = await client.CallOkAsync<AddUserResponse>("addUser", new AddUserRequest { userName = "Ann" });
        // Five calls at once, under another name, test repetition and concurrency together: none
        // may rename the player or move it to another tournament.
        var again = await Task.WhenAll(Enumerable.Range(0, 5).Select(_ =>
            client.CallOkAsync<AddUserResponse>("addUser", new AddUserRequest { userName = "Bob" })));

        Assert.All(again, a => Assert.Equal(first.user!.userName, a.user!.userName));
        Assert.All(again, a => Assert.Equal(first.user!.tournamentID, a.user!.tournamentID));
        var leaderboard = await client.CallOkAsync<GetLeaderboardResponse>("getLeaderboard", new GetLeaderboardRequest(client.Uid));
        // A second seat taken by one of the repeated calls would show up here as a count above 1.
        Assert.Equal(1, leaderboard.userCount);
    }

    [SkippableFact]
    public async Task Fetching_a_player_that_was_never_added_is_refused()
    {
        await using var server = await TestServer.StartAsync(backend);
        using var client = await server.SignedInClientAsync();

        // The call itself succeeds; the refusal is carried in the answer, as status 0 with no
        // user.
        var answer = await client.CallOkAsync<GetUserResponse>("getMyUser", new GetUserRequest(client.Uid));

        Assert.Equal(0, answer.status);
        Assert.Null(answer.user);
    }

    /// <summary>
    /// The rows sit on the length limits: 2 and 16 characters pass, 1 and 17 fail. Digits,
    /// underscore and hyphen are allowed, while a space, an accented letter and quotes are refused.
    /// </summary>
    [SkippableTheory]
    [InlineData("Ace", 1)]
    [InlineData("ab", 1)]
    [InlineData("Sixteen_chars-16", 1)]
    [InlineData("a", 0)]
    [InlineData("", 0)]
    [InlineData("Seventeen_chars17", 0)]
    [InlineData("a b", 0)]
    [InlineData("Zoë", 0)]
    [InlineData("x'; DROP TABLE players;--", 0)]
    public async Task Nicknames_are_checked_on_the_server(string nickname, int status)
    {
        await using var server = await TestServer.StartAsync(backend);
        using var client = await server.NewPlayerAsync();
        var before = await client.MeAsync();

        var answer = await client.CallOkAsync<UpdateNickResponse>("updateNickname", new UpdateNickRequest(client.Uid, nickname, "GB"));

        Assert.Equal(status, answer.status);
        var after = await client.MeAsync();
        if (status == 1)
        {
            Assert.Equal(nickname, answer.nickname);
            Assert.Equal(nickname, after.userName);
            // A new player has one rename, and an accepted nickname uses it up: 1 becomes 0. A
            // refused one must leave it at 1, as the other branch checks.
            Assert.Equal(0, after.nickCount);
            Assert.Equal("GB", after.country);
        }
        else
        {
            // The refusal explains itself with the text of the Nickname class, so the test follows
            // if that wording changes.
            Assert.Equal(Nickname.Rule, answer.message);
            Assert.Equal(before.userName, after.userName);
            Assert.Equal(1, after.nickCount);
        }
    }

    /// <summary>
    /// A player's country is shown to others as a flag: only codes of the game's flags are kept,
    /// so a code that names no country (ZZ, EU, XX) or has no flag is "none" for a new player
    /// and leaves a player's country as it was on a rename.
    /// </summary>
    [SkippableFact]
    public async Task Only_countries_the_game_has_flags_for_are_kept()
    {
        await using var server = await TestServer.StartAsync(backend);
        (string? sent, string added, string renamed)[] cases =
        [
            ("jp", "JP", "JP"), ("GB", "GB", "GB"), ("ZZ", "none", "DE"), ("EU", "none", "DE"), ("XX", "none", "DE"),
            ("QQ", "none", "DE"), ("<s", "none", "DE"), ("DEU", "none", "DE"), (null, "none", "DE"), ("none", "none", "none"),
        ];
        // One server handles all ten cases, but each gets a fresh account for addUser and another
        // for the rename, so no case sees a country left by the one before.
        foreach (var (sent, added, renamed) in cases)
        {
            using var fresh = await server.SignedInClientAsync();
            var user = (await fresh.CallOkAsync<AddUserResponse>("addUser", new AddUserRequest { cc = sent })).user!;
            Assert.True(added == user.country, $"addUser with {sent ?? "no code"}: {user.country}");

            // Starting from DE makes an ignored code visible: "ZZ" leaves DE in place, while
            // "none" is itself an accepted value and replaces it.
            using var player = await server.NewPlayerAsync(cc: "DE");
            // An unknown country code does not fail the rename: the nickname is taken with status
            // 1 and only the country is left alone.
            Assert.Equal(1, (await player.CallOkAsync<UpdateNickResponse>("updateNickname", new UpdateNickRequest(player.Uid, "Ann", sent))).status);
            var country = (await player.MeAsync()).country;
            Assert.True(renamed == country, $"updateNickname with {sent ?? "no code"}: {country}");
        }
    }

    [SkippableFact]
    public async Task Config_comes_from_the_settings()
    {
        await using var server = await TestServer.StartAsync(backend, o => { o.Config.CurrentVrs = "1.4.0"; o.Config.IsMessage = true; o.Config.Message = "Hi"; });
        using var client = await server.SignedInClientAsync();

        var answer = await client.CallOkAsync<GetConfigResponse>("getConfigData", new GetConfigRequest("ANDROID"));

        Assert.Equal("1.4.0", answer.Config!.CurrentVrs);
        Assert.True(answer.Config.isMessage);
        Assert.Equal("Hi", answer.Config.Message);
        Assert.True(answer.Config.isActive);
        // The reward list comes from the Rules settings, not from Config, so clients are told the
        // same points the server is configured with.
        Assert.Equal(server.Options.Rules.RaceRewards, answer.raceSettings!.pointList);
    }

    /// <summary>
    /// Two conditions apply: enough counted races, and the main ads switch. With both met, each
    /// remaining switch passes through, as the row with first-open off shows; with either missing,
    /// all three are false whatever the operator set.
    /// </summary>
    [SkippableTheory]
    // races counted, operator switches (ads, first-open, ranks) -> answered switches
    [InlineData(0, true, true, true, false, false, false)]  // a new player: no ads in the first session
    [InlineData(4, true, true, true, false, false, false)]
    [InlineData(5, true, true, true, true, true, true)]     // from the fifth counted race on, the operator's policy
    [InlineData(9, true, false, true, true, false, true)]
    [InlineData(9, false, true, true, false, false, false)] // ads switched off for everyone
    public async Task Ad_switches_are_answered_per_player_by_races_counted(int races, bool ads, bool firstOpen, bool ranks,
        bool wantAds, bool wantFirstOpen, bool wantRanks)
    {
        await using var server = await TestServer.StartAsync(backend, o =>
        {
            o.Config.IsAdsActive = ads; o.Config.IsFistAdsEnable = firstOpen; o.Config.IsMainMenuRanksAdsEnable = ranks;
        });
        using var client = await server.NewPlayerAsync();
        // The count is written straight to the player's row, which avoids running up to nine races
        // to reach a case.
        await server.SetPlayerAsync(client.Uid, "play_count = @races", new { races });

        var config = (await client.CallOkAsync<GetConfigResponse>("getConfigData", new GetConfigRequest("ANDROID"))).Config!;

        // The rows for 4 and 5 races stand on either side of this default, so a changed default
        // fails here with a clear cause.
        Assert.Equal(5, server.Options.Config.AdsFromRace);
        Assert.Equal((wantAds, wantFirstOpen, wantRanks), (config.isAdsActive, config.isFistAdsEnable, config.isMainMenuRanksAdsEnable));
    }

    [SkippableFact]
    public async Task A_caller_without_a_player_yet_is_answered_without_ads()
    {
        await using var server = await TestServer.StartAsync(backend);
        // No addUser follows, so there is no race count to look up; the answer must still arrive,
        // with every ad switch off.
        using var client = await server.SignedInClientAsync();

        var config = (await client.CallOkAsync<GetConfigResponse>("getConfigData", new GetConfigRequest("ANDROID"))).Config!;

        Assert.False(config.isAdsActive || config.isFistAdsEnable || config.isMainMenuRanksAdsEnable);
    }

    [SkippableFact]
    public async Task Contact_messages_are_stored_and_empty_ones_refused()
    {
        await using var server = await TestServer.StartAsync(backend);
        using var client = await server.NewPlayerAsync();

        var sent = await client.CallOkAsync<ContactUsResponse>("sendMessage", new ContactUsRequest(client.Uid, "The JP hills are great", "Rider", "DE", "1.0.0"));
        // Spaces alone count as empty, although the text has a length of 3.
        var empty = await client.CallOkAsync<ContactUsResponse>("sendMessage", new ContactUsRequest(client.Uid, "   ", "Rider", "DE", "1.0.0"));

        Assert.Equal(1, sent.status);
        Assert.Equal(0, empty.status);
        // The table is read directly and compared as a whole list, which proves both that the
        // first message was stored and that the refused one left no row.
        var stored = await server.Db.ReadAsync(c => Dapper.SqlMapper.QueryAsync<string>(c, "SELECT message FROM contact_messages"));
        Assert.Equal(["The JP hills are great"], stored);
    }
}

/// <summary>
/// A test class for a further database needs only a line like these, passing its own backend to the
/// base class.
/// </summary>
public sealed class SqlitePlayerTests() : PlayerTests(new SqliteBackend());
public sealed class PostgresPlayerTests() : PlayerTests(new PostgresBackend());

/*
 * Pins the JSON text form of the game's records as JsonMapper reads and writes it. Fixtures are
 * compared character for character, first by decoding and encoding again, then by encoding records
 * built in code, which also catches a mistake that decoding and encoding share. The other tests
 * fix the rules for unknown, absent, null and malformed input, both for new objects and for
 * overwriting existing ones. The tests share no state beyond the table of round trips.
 */
using System.Text.Json;
using Ridgerun.Game;

namespace Ridgerun.Game.Tests;

public class RecordJsonTests
{
    /// <summary>
    /// Trailing line breaks are trimmed because the mapper's compact output has none and the
    /// comparison is exact.
    /// </summary>
    private static string Fixture(string name) =>
        File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "fixtures", "records", name + ".json")).TrimEnd('\n', '\r');

    // Each fixture holds every field with a non-empty value, compact, keys in field order: a decode
    // followed by an encode gives the same text only if names, order, types and form all match.
    private static readonly Dictionary<string, Func<string, string>> RoundTrips = new()
    {
        ["User"] = s => JsonMapper.ToJson(JsonMapper.FromJson<User>(s)),
        ["Config"] = s => JsonMapper.ToJson(JsonMapper.FromJson<Config>(s)),
        ["CarsShop"] = s => JsonMapper.ToJson(JsonMapper.FromJson<CarsShop>(s)),
        ["Map"] = s => JsonMapper.ToJson(JsonMapper.FromJson<Map>(s)),
        ["Tournament"] = s => JsonMapper.ToJson(JsonMapper.FromJson<Tournament>(s)),
        ["TournamentUser"] = s => JsonMapper.ToJson(JsonMapper.FromJson<TournamentUser>(s)),
        ["UserLeaderboard"] = s => JsonMapper.ToJson(JsonMapper.FromJson<UserLeaderboard>(s)),
        ["PlayerPool"] = s => JsonMapper.ToJson(JsonMapper.FromJson<PlayerPool>(s)),
        ["RaceSettings"] = s => JsonMapper.ToJson(JsonMapper.FromJson<RaceSettings>(s)),
        ["SaveData"] = s => JsonMapper.ToJson(JsonMapper.FromJson<SaveData>(s)),
    };

    /// <summary>
    /// Rows are names because attribute arguments must be constants; a new record needs a fixture
    /// file, a RoundTrips entry and a row here.
    /// </summary>
    [Theory]
    [InlineData("User")]
    [InlineData("Config")]
    [InlineData("CarsShop")]
    [InlineData("Map")]
    [InlineData("Tournament")]
    [InlineData("TournamentUser")]
    [InlineData("UserLeaderboard")]
    [InlineData("PlayerPool")]
    [InlineData("RaceSettings")]
    [InlineData("SaveData")]
    public void Decode_then_encode_reproduces_the_fixture_exactly(string record)
    {
        var fixture = Fixture(record);
        Assert.Equal(fixture, RoundTrips[record](fixture));
    }

    [Fact]
    public void A_user_built_in_code_encodes_to_the_fixture()
    {
        var user = new User
        {
            achiveCoinTime = 1766448000000, country = "tr", diamond = 120, adsDiamond = 7, point = 3400,
            tournamentID = "t-2026-51", userName = "Ayla", nickCount = 0, ownedCars = [1, 3, 4],
            reachedMaps = ["USA", "JP"], sCar = 3, sMap = "JP", isAdsRemoved = true, playCount = 21,
        };
        Assert.Equal(Fixture("User"), JsonMapper.ToJson(user));
    }

    [Fact]
    public void A_ghost_run_built_in_code_encodes_to_the_fixture()
    {
        // Of the numbers in this run only 0.1f has no exact binary form, so the match also depends
        // on how the mapper shortens floats.
        var run = new SaveData { savePeriot = 0.1f, mapId = "USA", carId = 1, userName = "Ayla", countryCode = "tr" };
        run.putPlayerData(new PlayerPhysicsData { tick = 1, pos = new(1.5f, -2.25f, 0), rot = new(0, 0, 0.5f, 0.75f), v = new(3.5f, -0.5f), a = 12.5f });
        run.putPlayerData(new PlayerPhysicsData { tick = 2, pos = new(1.75f, -2f, 0), rot = new(0, 0, 0.25f, 1f), v = new(3f, 0f), a = -4f });
        Assert.Equal(Fixture("SaveData"), JsonMapper.ToJson(run));
    }

    [Fact]
    public void Decoding_reads_the_values_into_the_named_fields()
    {
        var t = JsonMapper.FromJson<Tournament>(Fixture("Tournament"));
        // Too large for an int, so the field has to be read as a 64-bit number.
        Assert.Equal(1767052800000, t.endDate);
        Assert.True(t.isValid);
        Assert.Equal(new[] { 300, 200, 100, 50 }, t.rewards);
        Assert.Equal("u2", t.users![1].userId);
        Assert.Equal(120, t.users[1].point);
    }

    [Fact]
    public void Unknown_keys_are_ignored_and_absent_keys_stay_empty()
    {
        // The key UserName differs from userName only in case. If case were ignored, the later
        // "wrong case" would replace "Ren".
        var user = JsonMapper.FromJson<User>("""{"userName":"Ren","extraFromServer":{"a":[1,2]},"UserName":"wrong case","point":5}""");
        Assert.Equal("Ren", user.userName);
        Assert.Equal(5, user.point);
        Assert.Null(user.country);
        Assert.Null(user.ownedCars);
        Assert.Equal(0, user.diamond);
        Assert.False(user.isAdsRemoved);
        // Writing it back drops the keys the record does not have.
        Assert.DoesNotContain("extraFromServer", JsonMapper.ToJson(user));
    }

    [Fact]
    public void Decoding_over_an_existing_object_changes_only_the_present_keys()
    {
        var user = JsonMapper.FromJson<User>(Fixture("User"));
        // Kept to prove below that an absent key leaves the same list instance in place, not an
        // equal copy.
        var ownedBefore = user.ownedCars;

        // A null that is present counts as a value and clears userName, while the key unknown is
        // skipped.
        JsonMapper.FromJsonOverwrite("""{"diamond":5,"userName":null,"unknown":1}""", user);

        Assert.Equal(5, user.diamond);
        Assert.Null(user.userName);
        Assert.Equal(3400, user.point);
        Assert.Equal("tr", user.country);
        Assert.Equal(1766448000000, user.achiveCoinTime);
        Assert.True(user.isAdsRemoved);
        Assert.Same(ownedBefore, user.ownedCars);
        Assert.Equal(21, user.playCount);
    }

    [Fact]
    public void Decoding_over_an_existing_object_with_an_empty_object_changes_nothing()
    {
        var before = Fixture("Config");
        var config = JsonMapper.FromJson<Config>(before);
        JsonMapper.FromJsonOverwrite("{}", config);
        Assert.Equal(before, JsonMapper.ToJson(config));
    }

    /// <summary>
    /// The rows are a wrong root, a null, a wrong value type and a missing closing brace.
    /// </summary>
    [Theory]
    [InlineData("[1,2]")]
    [InlineData("null")]
    [InlineData("{\"point\":\"many\"}")]
    [InlineData("{\"point\":1")]
    public void Text_that_is_not_the_record_fails_with_the_mappers_error(string json)
    {
        // ThrowsAny also accepts exceptions derived from JsonException.
        Assert.ThrowsAny<JsonException>(() => JsonMapper.FromJson<User>(json));
        var user = new User { point = 7 };
        Assert.ThrowsAny<JsonException>(() => JsonMapper.FromJsonOverwrite(json, user));
        // In the last row point is already 1 before the text breaks off, so a 7 here shows that
        // nothing is applied unless the whole text decodes.
        Assert.Equal(7, user.point);
    }

    [Fact]
    public void A_record_written_and_read_back_is_equal_but_distinct()
    {
        var car = JsonMapper.FromJson<CarsShop>(Fixture("CarsShop"));
        var copy = JsonMapper.FromJson<CarsShop>(JsonMapper.ToJson(car));
        Assert.NotSame(car, copy);
        // Equality is judged by the encoded text, since these are two separate objects.
        Assert.Equal(JsonMapper.ToJson(car), JsonMapper.ToJson(copy));
    }
}

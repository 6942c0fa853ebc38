using Ridgerun.Game;

namespace Ridgerun.Server.Tests;

/// <summary>
/// Rival searches are answered from each server's in-memory index of the published runs; these
/// tests hold it to what the database holds, on the server that published and on another one.
/// </summary>
public abstract class RivalIndexTests(TestBackend backend)
{
    private static async Task<string[]> OfferedAsync(ApiClient seeker, string map, int track) =>
        (await seeker.CallOkAsync<GetRivalsResponse>("getRivals", new GetRivalsRequest(map, track, 0))).playerPools!
            .Select(p => p.fileName!).Order(StringComparer.Ordinal).ToArray();

    [SkippableFact]
    public async Task A_second_server_that_already_searched_a_track_offers_the_runs_published_on_the_first_trimmed_alike()
    {
        await using var one = await TestServer.StartAsync(backend, o => o.Pool.KeepPerTrack = 3);
        await using var two = await one.StartBesideAsync();
        using var seekerOne = await one.NewPlayerAsync("SeekerOne");
        using var seekerTwo = new ApiClient(two.Url);
        await seekerTwo.SignInAnonymouslyAsync();
        Assert.Equal(1, (await seekerTwo.CallOkAsync<AddUserResponse>("addUser", new AddUserRequest { userName = "SeekerTwo", cc = "FR" })).status);
        // Both servers hold the track in memory before anything is published on it.
        Assert.Empty(await OfferedAsync(seekerOne, "USA", 6));
        Assert.Empty(await OfferedAsync(seekerTwo, "USA", 6));

        var published = new List<string>();
        for (int i = 0; i < 5; i++)
        {
            using var driver = await one.NewPlayerAsync("Driver" + i);
            published.Add((await driver.RaceAndPublishAsync("USA", 6)).Slot.fileName!);
            one.Clock.Advance(TimeSpan.FromMinutes(1));
        }
        var newest = published[2..].Order(StringComparer.Ordinal).ToArray();

        Assert.Equal(newest, await OfferedAsync(seekerOne, "USA", 6));
        var deadline = DateTime.UtcNow.AddSeconds(10);
        string[] seenOnTwo;
        while (!(seenOnTwo = await OfferedAsync(seekerTwo, "USA", 6)).SequenceEqual(newest) && DateTime.UtcNow < deadline) await Task.Delay(50);
        Assert.Equal(newest, seenOnTwo);
    }

    [SkippableFact]
    public async Task A_refused_publish_changes_no_index_and_a_restarted_server_reads_the_track_from_the_database()
    {
        await using var server = await TestServer.StartAsync(backend);
        using var seeker = await server.NewPlayerAsync("Seeker");
        using var driver = await server.NewPlayerAsync("Driver");
        Assert.Empty(await OfferedAsync(seeker, "USA", 4));
        var reserved = (await driver.ReportAsync(1, "USA", 4, needSave: 1)).playerPool!;
        Assert.Equal(0, (await driver.CallOkAsync<SavePlayerPoolResponse>("savePlayerPool", new SavePlayerPoolRequest(reserved))).status); // not uploaded
        Assert.Empty(await OfferedAsync(seeker, "USA", 4));

        var (slot, _) = await driver.RaceAndPublishAsync("USA", 4);
        await server.RestartAsync();
        using var after = await server.NewPlayerAsync("After");
        Assert.Equal([slot.fileName!], await OfferedAsync(after, "USA", 4));
    }
}

public sealed class RivalIndexBoundsTests
{
    [Theory]
    [InlineData("USA", 99)]
    [InlineData("Atlantis", 1)]
    [InlineData("", 0)]
    public async Task Searches_of_tracks_the_game_does_not_have_find_nothing_and_hold_nothing(string map, int track)
    {
        var index = new RivalIndex(new Database(new SqliteDialect(Path.Combine(Path.GetTempPath(), "ridgerun-never-" + Guid.NewGuid().ToString("N"), "x.db")),
            Microsoft.Extensions.Logging.Abstractions.NullLogger<Database>.Instance), new GhostPoolSettings());
        Assert.Empty(await index.RunsAsync(map, track));
        Assert.Equal(0, index.TrackCount);
    }
}

public sealed class SqliteRivalIndexTests() : RivalIndexTests(new SqliteBackend());
public sealed class PostgresRivalIndexTests() : RivalIndexTests(new PostgresBackend());

/*
 * Follows a ghost slot through its life: a race reported with needSave 1 reserves it for the
 * driver, an upload fills it, savePlayerPool publishes it, getRivals offers it to others and
 * deletePlayerPool drops it. The steps must come in that order, and only the slot's owner may take
 * them. Uploads here go straight to PoolRepository instead of the storage route, so a stub can
 * stand for a real run. The tests run on both database backends.
 */
using Ridgerun.Game;

namespace Ridgerun.Server.Tests;

public abstract class GhostPoolTests(TestBackend backend)
{
    /// <summary>
    /// Stores a tiny stub in the slot inside a transaction and tells whether it was accepted; any
    /// other outcome, such as a slot owned by somebody else, counts as false.
    /// </summary>
    private static async Task<bool> UploadAsync(TestServer server, ApiClient owner, string fileName) =>
        await server.Db.InTransactionAsync((c, tx) => new PoolRepository().StoreUploadAsync(c, tx, fileName, owner.Uid, GzipBytes.Compress("{\"run\":1}"u8), null, 40_000, ""))
            == PoolRepository.UploadOutcome.Stored;

    [SkippableFact]
    public async Task A_kept_run_is_offered_to_others_once_uploaded_and_published()
    {
        await using var server = await TestServer.StartAsync(backend);
        using var a = await server.NewPlayerAsync("Ann", "FR");
        using var b = await server.NewPlayerAsync("Ben");
        var race = await a.ReportAsync(0, "USA", 4, needSave: 1);
        var slot = race.playerPool!;
        Assert.Equal(("Ann", "FR", "USA", 4, 1), (slot.userName, slot.country, slot.mapName, slot.trackId, slot.carId));
        // The file name is 32 lower-case hexadecimal digits and carries no extension.
        Assert.Matches("^[0-9a-f]{32}$", slot.fileName);
        Assert.Equal(race.earnedStar, slot.point);

        // Sent before anything is uploaded: the slot exists, but publishing it must fail with
        // NotUploaded. After the upload below, the same request from the same player succeeds.
        var tooEarly = await a.CallOkAsync<SavePlayerPoolResponse>("savePlayerPool", new SavePlayerPoolRequest(slot));
        Assert.False(await UploadAsync(server, b, slot.fileName!)); // not Ben's slot
        Assert.True(await UploadAsync(server, a, slot.fileName!));
        // Ben tries while the slot is uploaded but not yet published, so ownership is the only
        // thing in his way. He gets NoSuchSlot, not a hint about the slot's state.
        var stolen = await b.CallOkAsync<SavePlayerPoolResponse>("savePlayerPool", new SavePlayerPoolRequest(slot));
        var published = await a.CallOkAsync<SavePlayerPoolResponse>("savePlayerPool", new SavePlayerPoolRequest(slot));

        Assert.Equal((0, GhostPoolFunctions.NotUploaded), (tooEarly.status, tooEarly.message));
        Assert.Equal((0, GhostPoolFunctions.NoSuchSlot), (stolen.status, stolen.message));
        Assert.Equal(1, published.status);
        // The same search is made by another player, by the owner and for a different track: a run
        // is offered to others on its own track only, and its driver does not meet it.
        var forBen = (await b.CallOkAsync<GetRivalsResponse>("getRivals", new GetRivalsRequest("USA", 4, 0))).playerPools!;
        var forAnn = (await a.CallOkAsync<GetRivalsResponse>("getRivals", new GetRivalsRequest("USA", 4, 0))).playerPools!;
        var otherTrack = (await b.CallOkAsync<GetRivalsResponse>("getRivals", new GetRivalsRequest("USA", 5, 0))).playerPools!;
        Assert.Equal(slot.fileName, Assert.Single(forBen).fileName);
        Assert.Empty(forAnn);
        Assert.Empty(otherTrack);
    }

    [SkippableFact]
    public async Task A_failed_upload_lets_the_owner_drop_the_slot_and_nobody_else()
    {
        await using var server = await TestServer.StartAsync(backend);
        using var a = await server.NewPlayerAsync("Ann");
        using var b = await server.NewPlayerAsync("Ben");
        var slot = (await a.RaceAsync(1, needSave: 1)).playerPool!;

        // The refused attempts come first, while the slot still exists: one from another player
        // and one from the owner with the wrong track. Then the owner drops it, and repeating the
        // same request finds nothing and answers 0, giving 0, 0, 1, 0.
        var byOther = await b.CallOkAsync<DeletePlayerPoolResponse>("deletePlayerPool", new DeletePlayerPoolRequest("USA", 2, slot.fileName));
        var wrongTrack = await a.CallOkAsync<DeletePlayerPoolResponse>("deletePlayerPool", new DeletePlayerPoolRequest("USA", 3, slot.fileName));
        var dropped = await a.CallOkAsync<DeletePlayerPoolResponse>("deletePlayerPool", new DeletePlayerPoolRequest("USA", 2, slot.fileName));
        var twice = await a.CallOkAsync<DeletePlayerPoolResponse>("deletePlayerPool", new DeletePlayerPoolRequest("USA", 2, slot.fileName));

        Assert.Equal([0, 0, 1, 0], new[] { byOther.status, wrongTrack.status, dropped.status, twice.status });
        // A null state means that the row is gone, not just marked.
        Assert.Null(await server.Db.ReadAsync(c => new PoolRepository().StateAsync(c, slot.fileName!, a.Uid)));
    }

    /// <summary>The rivals are chosen around the points the server holds for the seeker, whatever points the request claims.</summary>
    [SkippableFact]
    public async Task Rivals_come_from_the_nearest_points_first()
    {
        await using var server = await TestServer.StartAsync(backend);
        using var seeker = await server.NewPlayerAsync("Seeker");
        // With the 10 points from the race, the drivers stand at 10, 60, 100, 3010 and 4010: three
        // close together and two far away.
        foreach (var (name, points) in new[] { ("Near0", 0), ("Near50", 50), ("Near90", 90), ("Far3000", 3000), ("Far4000", 4000) })
        {
            using var driver = await server.NewPlayerAsync(name);
            await server.SetPlayerAsync(driver.Uid, "point = @points", new { points });
            var slot = (await driver.RaceAsync(3, needSave: 1)).playerPool!; // last place adds 10 points
            Assert.True(await UploadAsync(server, driver, slot.fileName!));
            Assert.Equal(1, (await driver.CallOkAsync<SavePlayerPoolResponse>("savePlayerPool", new SavePlayerPoolRequest(slot))).status);
        }

        // At 60 points the distances to the three low drivers are 50, 0 and 40, against 2950 and
        // more to the others. The second search claims 3500 points and must still return the same
        // three.
        await server.SetPlayerAsync(seeker.Uid, "point = @points", new { points = 60 });
        var near = (await seeker.CallOkAsync<GetRivalsResponse>("getRivals", new GetRivalsRequest("USA", 2, 60))).playerPools!;
        var claimedFar = (await seeker.CallOkAsync<GetRivalsResponse>("getRivals", new GetRivalsRequest("USA", 2, 3500))).playerPools!;
        // At 3500 points the far drivers are 490 and 510 away and must both be among the three
        // rivals. The third place has to come from the low group, and the test leaves open which
        // of them it is.
        await server.SetPlayerAsync(seeker.Uid, "point = @points", new { points = 3500 });
        var far = (await seeker.CallOkAsync<GetRivalsResponse>("getRivals", new GetRivalsRequest("USA", 2, 3500))).playerPools!;
        // A veteran claiming no points still meets the rivals of its own points.
        var claimedNear = (await seeker.CallOkAsync<GetRivalsResponse>("getRivals", new GetRivalsRequest("USA", 2, 0))).playerPools!;

        // Names are sorted before comparing, since the test fixes which rivals are returned but
        // not their order.
        Assert.Equal(["Near0", "Near50", "Near90"], near.Select(p => p.userName!).Order());
        Assert.Equal(["Near0", "Near50", "Near90"], claimedFar.Select(p => p.userName!).Order());
        foreach (var rivals in new[] { far, claimedNear })
        {
            Assert.Equal(3, rivals.Count);
            Assert.Contains(rivals, p => p.userName == "Far3000");
            Assert.Contains(rivals, p => p.userName == "Far4000");
        }
    }
}

public sealed class SqliteGhostPoolTests() : GhostPoolTests(new SqliteBackend());
public sealed class PostgresGhostPoolTests() : GhostPoolTests(new PostgresBackend());

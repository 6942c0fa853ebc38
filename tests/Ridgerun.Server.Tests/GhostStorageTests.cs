/*
 * Tests uploading and downloading ghost runs over v1/storage and what the database keeps of them.
 * Most tests report a race with needSave 1 to reserve a slot, send a run to the slot's name plus
 * ".json", and then check the HTTP status, the slot's row and what another player is offered or
 * can download. Small SQL helpers read player_pools and ghost_runs directly, so a refused upload
 * can be shown to have left nothing behind. The last two tests cover the trim that keeps only the
 * newest published runs of each track. All of it runs on both database backends.
 */
using System.Net;
using System.Text;
using Dapper;
using Ridgerun.Game;

namespace Ridgerun.Server.Tests;

public abstract class GhostStorageTests(TestBackend backend)
{
    private static Task<GetRivalsResponse> RivalsAsync(ApiClient client, string map, int track, int point = 0) =>
        client.CallOkAsync<GetRivalsResponse>("getRivals", new GetRivalsRequest(map, track, point));

    /// <summary>
    /// Reads a slot's row past the API. No row gives (null, null), a slot without a run gives its
    /// state and null, and a compressed run in ghost_runs shows up as the word 'stored'. The left
    /// join matters: with an inner join a reserved slot would look the same as a deleted one.
    /// </summary>
    private static Task<(int? State, string? Content)> SlotAsync(TestServer server, string fileName) =>
        server.Db.ReadAsync(async c => (await c.QuerySingleOrDefaultAsync<(int?, string?)>(
            "SELECT p.state, CASE WHEN r.run_gzip IS NULL THEN p.content ELSE 'stored' END FROM player_pools p LEFT JOIN ghost_runs r ON r.run_key = p.run_key WHERE p.file_name = @fileName", new { fileName })));

    [SkippableFact]
    public async Task A_finished_race_becomes_a_rival_whose_download_is_the_upload_byte_for_byte()
    {
        await using var server = await TestServer.StartAsync(backend);
        using var a = await server.NewPlayerAsync("Ann", "FR");
        using var b = await server.NewPlayerAsync("Ben", "DE");

        // Both players publish on the same track, so each search below must return exactly one
        // run, the other player's; Assert.Single would fail if a driver were offered its own.
        var (slotA, uploadedA) = await a.RaceAndPublishAsync("USA", 3);
        var (slotB, _) = await b.RaceAndPublishAsync("USA", 3);

        var offeredToB = Assert.Single((await RivalsAsync(b, "USA", 3, 40)).playerPools!);
        var offeredToA = Assert.Single((await RivalsAsync(a, "USA", 3, 40)).playerPools!);
        Assert.Equal((slotA.fileName, "Ann", "FR"), (offeredToB.fileName, offeredToB.userName, offeredToB.country));
        Assert.Equal(slotB.fileName, offeredToA.fileName);

        var (status, downloaded) = await b.DownloadAsync(offeredToB.fileName + ".json");
        Assert.Equal(HttpStatusCode.OK, status);
        // Compares the bytes, not the parsed run, so even a change of spacing or number format on
        // the way would fail.
        Assert.Equal(uploadedA, downloaded);
        // The downloaded text also goes through the server's own parser, which shows that a served
        // run is one the server would accept, with the same number of samples as the run that was
        // sent.
        Assert.True(GhostRunValidator.TryParse(Encoding.UTF8.GetString(downloaded), out var run, out _));
        Assert.Equal(SteadyRuns.Run("USA", 3).datas.Count, run.datas.Count);
    }

    /// <summary>
    /// The runtime's gzip decoder also takes streams that carry more than their run (bytes after the
    /// member, an empty member with a comment before it) or lack their trailer: the server never keeps
    /// a player's stream, it stores and serves its own compression of exactly the bytes it checked.
    /// </summary>
    [SkippableTheory]
    [InlineData("plain", null, "")]
    [InlineData("plain", "gzip", "gzip")]
    [InlineData("gzip", "gzip, deflate, br", "gzip")]
    [InlineData("gzip", null, "")]
    [InlineData("gzip", "gzip;q=0", "")]
    [InlineData("plain", "br, *", "gzip")]
    [InlineData("gzip with bytes after the member", "gzip", "gzip")]
    [InlineData("gzip after an empty member with a comment", "gzip", "gzip")]
    [InlineData("gzip without its trailer", "gzip", "gzip")]
    public async Task A_run_sent_plain_or_gzip_is_served_gzip_to_callers_that_accept_it_and_decodes_to_the_upload(string sent, string? accept, string served)
    {
        await using var server = await TestServer.StartAsync(backend);
        using var a = await server.NewPlayerAsync("Ann");
        using var b = await server.NewPlayerAsync("Ben");
        // Reserves the slot on the track that the run below is made for, since a run that does not
        // match its slot is refused.
        var slot = (await a.RaceAsync(1, "USA", 3, needSave: 1)).playerPool!;
        var name = slot.fileName + ".json";
        // The name holds a letter outside ASCII, so a wrong text encoding anywhere on the way
        // would change the bytes.
        var run = Encoding.UTF8.GetBytes(SteadyRuns.Json("USA", 3, name: "Zoë"));
        // Serves both as the body of some uploads and as the exact stream expected back at the
        // end.
        var packed = GzipBytes.Compress(run);
        var hidden = Encoding.ASCII.GetBytes("hidden payload");
        // An empty member: a header with FCOMMENT (flag 0x10) and its zero-terminated text, an empty final block, CRC 0, size 0.
        byte[] commented = [0x1f, 0x8b, 8, 0x10, 0, 0, 0, 0, 0, 255, .. hidden, 0, 3, 0, 0, 0, 0, 0, 0, 0, 0, 0];
        // Null means that the run is sent plain. The last arm cuts the final 8 bytes, which in a
        // gzip member are the checksum and the size, so the data is complete but cannot be
        // verified by the stream itself.
        byte[]? body = sent switch
        {
            "plain" => null,
            "gzip" => packed,
            "gzip with bytes after the member" => [.. packed, .. hidden],
            "gzip after an empty member with a comment" => [.. commented, .. packed],
            _ => packed[..^8],
        };
        Assert.Equal(HttpStatusCode.OK, body is null ? await a.UploadAsync(name, run) : await a.UploadEncodedAsync(name, body, "gzip"));
        Assert.Equal(1, (await a.CallOkAsync<SavePlayerPoolResponse>("savePlayerPool", new SavePlayerPoolRequest(slot))).status);

        // A null accept value sends no Accept-Encoding header at all. Of the other rows,
        // "gzip;q=0" rules gzip out and must get the plain run, while the star in "br, *" allows
        // it.
        var (status, got, encoding) = await b.SendEncodedAsync(HttpMethod.Get, "v1/storage/" + name, null, accept is null ? [] : [("Accept-Encoding", accept)]);

        Assert.Equal((HttpStatusCode.OK, served), (status, encoding));
        // Whatever form was sent and served, the decoded bytes must equal the original run.
        Assert.Equal(run, served == "gzip" ? GzipBytes.Decompress(got, int.MaxValue) : got);
        if (served != "gzip") return;
        Assert.True(got.Length * 3 < run.Length, $"{got.Length} bytes on the wire for a {run.Length}-byte run");
        // Every gzip answer must equal a fresh compression of the run, including those where extra
        // bytes or a comment were sent along. This relies on GzipBytes.Compress giving the same
        // output for the same input.
        Assert.Equal(packed, got);
    }

    [SkippableFact]
    public async Task Compressed_uploads_that_expand_past_the_cap_do_not_decode_or_use_another_encoding_are_refused()
    {
        await using var server = await TestServer.StartAsync(backend, o => o.Pool.MaxUploadBytes = 64 * 1024);
        using var a = await server.NewPlayerAsync("Ann");
        var slot = (await a.ReportAsync(0, needSave: 1)).playerPool!;
        var name = slot.fileName + ".json";
        // The compressed body fits under the 64 KiB cap, so a check of the received length alone
        // would let it in; the server has to count the bytes while expanding them.
        var bomb = GzipBytes.Compress(new byte[50 * 1024 * 1024]); // 50 MiB of zeros in about 50 KiB
        // Keeps only the first 300 bytes, so the stream ends in the middle of its data and the run
        // cannot be recovered, unlike one that lacks only its trailer.
        var cut = GzipBytes.Compress(Encoding.UTF8.GetBytes(GhostRuns.Json(200)))[..300];

        // The order matches the list of expected statuses below. The last body is good gzip
        // labelled "br": the label alone must lead to 415, where the other broken bodies get 400.
        var refused = new[]
        {
            await a.UploadEncodedAsync(name, bomb, "gzip"),
            await a.UploadEncodedAsync(name, cut, "gzip"),
            await a.UploadEncodedAsync(name, Encoding.UTF8.GetBytes(GhostRuns.Json(20)), "gzip"), // says gzip, is plain
            await a.UploadEncodedAsync(name, GzipBytes.Compress([0xC3, 0x28]), "gzip"),           // gzip of bytes that are not UTF-8
            await a.UploadEncodedAsync(name, GzipBytes.Compress(Encoding.UTF8.GetBytes(GhostRuns.Json(20))), "br"),
        };

        Assert.Equal([HttpStatusCode.RequestEntityTooLarge, HttpStatusCode.BadRequest, HttpStatusCode.BadRequest, HttpStatusCode.BadRequest, HttpStatusCode.UnsupportedMediaType], refused);
        // After five refusals the slot is still reserved and empty, so its owner could try again.
        Assert.Equal(((int)PoolState.Reserved, null), await SlotAsync(server, slot.fileName!));
    }

    [SkippableFact]
    public async Task Uploads_into_a_strangers_slot_oversized_or_broken_are_refused_and_leave_nothing()
    {
        await using var server = await TestServer.StartAsync(backend, o => o.Pool.MaxUploadBytes = 64 * 1024);
        using var a = await server.NewPlayerAsync("Ann");
        using var b = await server.NewPlayerAsync("Ben");
        var slot = (await a.ReportAsync(0, needSave: 1)).playerPool!;
        var name = slot.fileName + ".json";
        // Starts from a well-formed run and changes the tick of one sample, so the numbering no
        // longer goes up step by step.
        var misnumbered = GhostRuns.Run(20);
        misnumbered.datas[7].tick = 9;
        // 1e39 is valid JSON but beyond the largest float, about 3.4e38, so it turns into infinity
        // when read as one. Replace returns the text unchanged if it finds no match, so this case
        // depends on GhostRuns writing a value of -12.5 for "a".
        var infinite = GhostRuns.Json(20).Replace("\"a\":-12.5", "\"a\":1e39");

        // All of these aim at the one slot that Ann reserved. Only the first is refused because of
        // who sends it; the others come from the owner and fail on size or content.
        var refused = new[]
        {
            await b.UploadAsync(name, GhostRuns.Json(20)),                 // Ben's upload into Ann's slot
            await a.UploadAsync(name, GhostRuns.Json(1000)),               // over the cap
            await a.UploadAsync(name, "{\"datas\":[{\"tick\":1}"),        // cut short
            await a.UploadAsync(name, JsonMapper.ToJson(misnumbered)),     // a sample missing
            await a.UploadAsync(name, infinite),                           // a number overflowing to infinity
            await a.UploadAsync(name, [0xC3, 0x28]),                       // not UTF-8
            await a.UploadAsync(name, ""),                                 // empty
        };

        Assert.Equal(
            [HttpStatusCode.Forbidden, HttpStatusCode.RequestEntityTooLarge, HttpStatusCode.BadRequest, HttpStatusCode.BadRequest,
             HttpStatusCode.BadRequest, HttpStatusCode.BadRequest, HttpStatusCode.BadRequest],
            refused);
        // The rest of the test checks the same result from each side: the row is still reserved
        // and empty, a download finds nothing, publishing is refused as not uploaded, and a search
        // offers no rival.
        Assert.Equal(((int)PoolState.Reserved, null), await SlotAsync(server, slot.fileName!));
        Assert.Equal(HttpStatusCode.NotFound, (await b.DownloadAsync(name)).Status);
        var publish = await a.CallOkAsync<SavePlayerPoolResponse>("savePlayerPool", new SavePlayerPoolRequest(slot));
        Assert.Equal((0, GhostPoolFunctions.NotUploaded), (publish.status, publish.message));
        Assert.Empty((await RivalsAsync(b, "USA", 2)).playerPools!);
    }

    [SkippableFact]
    public async Task Runs_that_could_not_have_been_driven_are_refused_counted_against_the_uploader_and_leave_the_pool_as_it_was()
    {
        await using var server = await TestServer.StartAsync(backend);
        using var honest = await server.NewPlayerAsync("Honest");
        using var cheat = await server.NewPlayerAsync("Cheat");
        using var seeker = await server.NewPlayerAsync("Seeker");
        // Puts one genuine run into the pool, so the checks below can show that it survives the
        // forged uploads unchanged and remains the only rival offered.
        var (published, _) = await honest.RaceAndPublishAsync("USA", 3);
        // The slot is bound to USA, track 3 and car 1. The genuine run uploaded at the end is made
        // for the same three values.
        var slot = (await cheat.RaceAsync(0, "USA", 3, car: 1, needSave: 1)).playerPool!;
        var poolBefore = await PoolAsync(server);
        string[] forgeries = ["4x speed copy", "two-sample teleport from start to finish", "absurd speed", "JP 2 run with car 10"];

        // All the forgeries go into the same slot one after another, which works only because a
        // refusal leaves it reserved. The kind is passed as the assertion message, so a failure
        // names the forgery that got through.
        foreach (var kind in forgeries)
            Assert.True(HttpStatusCode.BadRequest == await cheat.UploadAsync(slot.fileName + ".json", JsonMapper.ToJson(ForgedRuns.Make(kind))), kind);

        Assert.Equal(poolBefore, await PoolAsync(server));
        Assert.Equal(published.fileName, Assert.Single((await RivalsAsync(seeker, "USA", 3)).playerPools!).fileName);
        // Four refusals are counted for the cheat and none for the honest driver: the count
        // belongs to the player who uploaded, not to the track or the pool.
        Assert.Equal((forgeries.Length, 0), (await RefusedRunsAsync(server, cheat), await RefusedRunsAsync(server, honest)));
        Assert.Equal(forgeries.Length, server.Logs.Lines.Count(l => l.Contains("not drivable")));
        // The run made for JP is turned down for not belonging to the slot's map, and the log
        // names both maps.
        Assert.Contains(server.Logs.Lines, l => l.Contains("a run of map JP in a slot of map USA"));
        // The slot stays open for the run that was really driven.
        Assert.Equal(HttpStatusCode.OK, await cheat.UploadAsync(slot.fileName + ".json", JsonMapper.ToJson(RecordedRaces.Run("USA", 3, 1))));
    }

    /// <summary>Every slot: its name, state and stored run (compressed runs as Base64, so lists compare by value).</summary>
    private static async Task<List<(string, int, string?)>> PoolAsync(TestServer server) =>
        (await server.Db.ReadAsync(c => c.QueryAsync<(string Name, int State, string? Content, byte[]? Gzip)>(
            "SELECT p.file_name, p.state, p.content, r.run_gzip FROM player_pools p LEFT JOIN ghost_runs r ON r.run_key = p.run_key ORDER BY p.file_name")))
        .Select(r => (r.Name, r.State, r.Gzip is null ? r.Content : Convert.ToBase64String(r.Gzip))).ToList();

    /// <summary>
    /// The count is kept in the player's own row; it is read by SQL here, next to the pool query
    /// above.
    /// </summary>
    private static Task<int> RefusedRunsAsync(TestServer server, ApiClient player) =>
        server.Db.ReadAsync(c => c.ExecuteScalarAsync<int>("SELECT refused_runs FROM players WHERE id = @id", new { id = player.Uid }));

    [SkippableFact]
    public async Task A_failed_upload_followed_by_deletePlayerPool_leaves_no_slot()
    {
        await using var server = await TestServer.StartAsync(backend);
        using var a = await server.NewPlayerAsync("Ann");
        var slot = (await a.ReportAsync(2, "USA", 5, needSave: 1)).playerPool!;

        // The failed upload leaves the slot in place, which is why the delete that follows can
        // still find it and answer 1.
        Assert.Equal(HttpStatusCode.BadRequest, await a.UploadAsync(slot.fileName + ".json", "not a run"));
        var dropped = await a.CallOkAsync<DeletePlayerPoolResponse>("deletePlayerPool", new DeletePlayerPoolRequest("USA", 5, slot.fileName));

        Assert.Equal(1, dropped.status);
        Assert.Equal((null, null), await SlotAsync(server, slot.fileName!));
        // Once the slot is dropped, its former owner gets the same 403 for it as a stranger would.
        Assert.Equal(HttpStatusCode.Forbidden, await a.UploadAsync(slot.fileName + ".json", GhostRuns.Json(10)));
    }

    /// <summary>
    /// A valid name is 32 lower-case hexadecimal digits followed by ".json". The last three rows
    /// hide a slash, a backslash and a zero character behind percent encoding, so the check has to
    /// hold for the decoded name as well.
    /// </summary>
    [SkippableTheory]
    [InlineData("0123456789ABCDEF0123456789ABCDEF.json")]    // upper case
    [InlineData("0123456789abcdef0123456789abcdef.txt")]
    [InlineData("0123456789abcdef0123456789abcde.json")]     // 31 digits
    [InlineData("..%2F..%2F0123456789abcdef0123456789abcdef.json")]
    [InlineData("..%5C0123456789abcdef0123456789abcdef.json")]
    [InlineData("0123456789abcdef0123456789abcdef.json%00")]
    public async Task Names_other_than_a_slot_name_are_refused(string name)
    {
        await using var server = await TestServer.StartAsync(backend);
        using var a = await server.NewPlayerAsync("Ann");

        // Both directions must answer 400, which tells a malformed name apart from a well-formed
        // one without a slot: that gets 403 on upload and 404 on download.
        Assert.Equal(HttpStatusCode.BadRequest, await a.UploadAsync(name, GhostRuns.Json(10)));
        Assert.Equal(HttpStatusCode.BadRequest, (await a.DownloadAsync(name)).Status);
    }

    [SkippableFact]
    public async Task Unpublished_runs_are_not_served_and_the_routes_need_a_signed_in_caller()
    {
        await using var server = await TestServer.StartAsync(backend);
        using var a = await server.NewPlayerAsync("Ann");
        using var b = await server.NewPlayerAsync("Ben");
        var slot = (await a.ReportAsync(0, needSave: 1)).playerPool!;
        var name = slot.fileName + ".json";
        // The run is uploaded but savePlayerPool is never called, so the 404 below is due to the
        // missing publish step and not to a missing run.
        Assert.Equal(HttpStatusCode.OK, await a.UploadAsync(name, SteadyRuns.Json("USA", 2)));

        Assert.Equal(HttpStatusCode.NotFound, (await b.DownloadAsync(name)).Status);
        // Without a token even the unpublished run gives 401 and not 404, so the sign-in check
        // comes before the lookup. The upload below is refused too, although the slot belongs to
        // Ann.
        Assert.Equal(HttpStatusCode.Unauthorized, (await b.SendRawAsync(HttpMethod.Get, "v1/storage/" + name, null, withToken: false)).Status);
        Assert.Equal(HttpStatusCode.Unauthorized,
            (await a.SendRawAsync(HttpMethod.Put, "v1/storage/" + name, new StringContent(SteadyRuns.Json("USA", 2)), withToken: false)).Status);
    }

    /// <summary>Five players each publish a run of USA 6, a minute apart; their slots' names, oldest first.</summary>
    private static async Task<List<string>> FiveDriversPublishOnUsa6Async(TestServer server)
    {
        // Filled in publishing order, so the tests can take published[..2] as the two oldest runs
        // and published[2..] as the three newest.
        var published = new List<string>();
        for (int i = 0; i < 5; i++)
        {
            using var driver = await server.NewPlayerAsync("Driver" + i);
            published.Add((await driver.RaceAndPublishAsync("USA", 6)).Slot.fileName!);
            // Moves the server's clock between the runs, so their times differ and "newest" has
            // one clear answer.
            server.Clock.Advance(TimeSpan.FromMinutes(1));
        }
        return published;
    }

    [SkippableFact]
    public async Task Each_track_keeps_its_newest_published_runs_and_the_older_ones_go_with_their_files()
    {
        await using var server = await TestServer.StartAsync(backend, o => o.Pool.KeepPerTrack = 3);
        using var seeker = await server.NewPlayerAsync("Seeker");
        var published = await FiveDriversPublishOnUsa6Async(server);
        // A single run on another track shows that the limit counts per track: a limit over the
        // whole pool would drop more of the USA 6 runs.
        using var other = await server.NewPlayerAsync("Other");
        var otherTrack = (await other.RaceAndPublishAsync("USA", 7)).Slot.fileName!;
        // Publishing does not trim by itself, so the test waits for the trim before it looks at
        // the rows.
        await server.TrimmedAsync();

        var offered = (await seeker.CallOkAsync<GetRivalsResponse>("getRivals", new GetRivalsRequest("USA", 6, 0))).playerPools!;
        // With a limit of 3 and five runs published, the third to the fifth remain. Both lists are
        // sorted because the order of the offers is not part of the rule.
        Assert.Equal(published[2..].Order(), offered.Select(p => p.fileName!).Order());
        foreach (var gone in published[..2])
        {
            // A trimmed run loses its row as well as its download, so nothing of the slot stays
            // behind.
            Assert.Equal((null, null), await SlotAsync(server, gone));
            Assert.Equal(HttpStatusCode.NotFound, (await seeker.DownloadAsync(gone + ".json")).Status);
        }
        Assert.Equal(HttpStatusCode.OK, (await seeker.DownloadAsync(otherTrack + ".json")).Status);
    }

    [SkippableFact]
    public async Task Publishes_leave_the_trim_to_its_pass_while_searches_see_only_the_kept_runs_and_a_stopping_server_trims()
    {
        // No pass runs by itself during the test: only the stop's.
        await using var server = await TestServer.StartAsync(backend, o => { o.Pool.KeepPerTrack = 3; o.Pool.TrimMilliseconds = 3_600_000; });
        using var seeker = await server.NewPlayerAsync("Seeker");
        var published = await FiveDriversPublishOnUsa6Async(server);
        // No trim pass is due for an hour, so the search itself has to leave out the two oldest
        // runs.
        var offered = (await seeker.CallOkAsync<GetRivalsResponse>("getRivals", new GetRivalsRequest("USA", 6, 0))).playerPools!;
        Assert.Equal(published[2..].Order(), offered.Select(p => p.fileName!).Order());

        // Stopping the server is what runs the trim here; the restarted server then gives access
        // to the same database for the checks.
        await server.RestartAsync();
        foreach (var gone in published[..2]) Assert.Equal((null, null), await SlotAsync(server, gone));
        // The trim must take only the surplus: the three newest runs are still there and still
        // published.
        foreach (var kept in published[2..]) Assert.Equal((int)PoolState.Published, (await SlotAsync(server, kept)).State);
    }
}

public sealed class SqliteGhostStorageTests() : GhostStorageTests(new SqliteBackend());
public sealed class PostgresGhostStorageTests() : GhostStorageTests(new PostgresBackend());

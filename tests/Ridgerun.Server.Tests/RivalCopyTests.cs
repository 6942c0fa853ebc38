using System.Net;
using System.Text;
using Dapper;
using Ridgerun.Game;

namespace Ridgerun.Server.Tests;

/// <summary>
/// A player who waits out the race and sends back a rival's ghost (downloaded as the race handed
/// it out) as the run of the race: refused as a run not driven in its slot, unpaid, unpublished
/// and counted against the player; the player's own drive of the same length is paid.
/// </summary>
public abstract class RivalCopyTests(TestBackend backend)
{
    public static TheoryData<string, bool, bool> Uploads() => new()
    {
        // the run sent for the race, whether it is refused, whether the rivals' trails were stored with their runs
        { "the fastest rival's ghost as it was downloaded", true, true },
        { "that ghost after a second more of waiting at the start", true, true },
        { "that ghost with a little noise on its positions", true, true },
        { "that ghost with 0.03 to 0.05 units of noise on its positions", true, true },
        { "a run published on the track after the race began, as it is", true, true },
        { "the player's own drive, as long as that ghost", false, true },
        // Runs stored before their trails were kept: their trails come from their parsed runs, and catch the same
        // copies (those of a fingerprint of their own, which only the comparison with the rival's trail catches).
        { "that ghost with a little noise on its positions", true, false },
        { "that ghost with 0.03 to 0.05 units of noise on its positions", true, false },
        { "the player's own drive, as long as that ghost", false, false },
    };

    [SkippableTheory]
    [MemberData(nameof(Uploads))]
    public async Task A_rival_ghost_sent_back_as_the_players_run_is_refused_unpaid_and_unpublished(string upload, bool refused, bool trailsStored)
    {
        await using var server = await TestServer.StartAsync(backend, o => (o.RemoteConfig.WinFirstPlayCount, o.RemoteConfig.WinRatio) = (-1, -1));
        await RaceTrustTests.PublishRivalsAsync(server, 90, 100, 110);
        var storedTrails = await server.Db.ReadAsync(c => c.ExecuteScalarAsync<int>("SELECT COUNT(*) FROM ghost_runs WHERE run_trail IS NOT NULL"));
        Assert.Equal(3, storedTrails);
        if (!trailsStored) await server.Db.InTransactionAsync((c, tx) => c.ExecuteAsync("UPDATE ghost_runs SET run_trail = NULL", transaction: tx));
        using var client = await server.NewPlayerAsync("Copier");
        var start = await client.MeAsync();

        var rivals = (await client.CallOkAsync<GetRivalsResponse>("getRivals", new GetRivalsRequest("USA", 2, 0))).playerPools!;
        // The race's fastest rival, or a run another player publishes while the race is driven (not among its rivals).
        var published = upload.StartsWith("a run published", StringComparison.Ordinal);
        if (published) await RaceTrustTests.PublishRivalsAsync(server, 92);
        else server.Clock.Advance(TimeSpan.FromSeconds(95));
        var ghost = await GhostOfAsync(client, published
            ? await server.Db.ReadAsync(c => c.ExecuteScalarAsync<string>("SELECT file_name FROM player_pools WHERE user_name = 'Rival92'")) ?? ""
            : rivals.Single(r => r.userName == "Rival90").fileName!);
        var answer = await client.CallOkAsync<GameFinishResponse>("gameFinished", new GameFinishRequest(client.Uid, "USA", 2, 0, 1, 1));
        var run = upload switch
        {
            "the fastest rival's ghost as it was downloaded" => ghost,
            "that ghost after a second more of waiting at the start" => Waited(ghost, 10),
            "that ghost with a little noise on its positions" => Noisy(ghost, 0.01f),
            "that ghost with 0.03 to 0.05 units of noise on its positions" => GhostRuns.Scattered(ghost, 0.03f, 0.05f, seed: 4, from: 1),
            "a run published on the track after the race began, as it is" => ghost,
            _ => GhostRuns.OfLength(90_000, name: "Copier"),
        };
        var slot = answer.playerPool!;

        var status = await client.UploadAsync(slot.fileName + ".json", JsonMapper.ToJson(run));
        var saved = await client.CallOkAsync<SavePlayerPoolResponse>("savePlayerPool", new SavePlayerPoolRequest(slot));

        var me = await client.MeAsync();
        var counted = await server.Db.ReadAsync(c => c.ExecuteScalarAsync<int>("SELECT refused_runs FROM players WHERE id = @id", new { id = client.Uid }));
        var publishedRuns = await server.Db.ReadAsync(c => c.ExecuteScalarAsync<int>("SELECT COUNT(*) FROM player_pools WHERE state = @s", new { s = (int)PoolState.Published }));
        var paid = refused ? 0 : RaceFunctions.Reward(server.Options.Rules, 0, 0);
        Assert.Equal(refused ? HttpStatusCode.BadRequest : HttpStatusCode.OK, status);
        Assert.Equal((start.diamond + paid, start.point + paid, refused ? 1 : 0), (me.diamond, me.point, counted));
        Assert.Equal((refused ? 0 : 1, 3 + (published ? 1 : 0) + (refused ? 0 : 1)), (saved.status, publishedRuns));
        Assert.Equal(refused, server.Logs.Lines.Any(l => l.Contains("it is a copy of")));
    }

    private static async Task<SaveData> GhostOfAsync(ApiClient client, string fileName)
    {
        var (status, body) = await client.DownloadAsync(fileName + ".json");
        Assert.Equal(HttpStatusCode.OK, status);
        var text = body is [0x1f, 0x8b, ..] ? GzipBytes.Decompress(body, int.MaxValue) : body;
        return JsonMapper.FromJson<SaveData>(Encoding.UTF8.GetString(text));
    }

    private static SaveData Waited(SaveData run, int samples)
    {
        var first = run.datas[0];
        run.datas = Enumerable.Range(0, samples).Select(_ => new PlayerPhysicsData { pos = first.pos, rot = first.rot }).Concat(run.datas)
            .Select((s, i) => { s.tick = i + 1; return s; }).ToList();
        return run;
    }

    private static SaveData Noisy(SaveData run, float amplitude)
    {
        var random = new Random(3);
        foreach (var s in run.datas.Skip(1))
            s.pos = new Vector3Data(s.pos.x + (random.NextSingle() * 2f - 1f) * amplitude, s.pos.y + (random.NextSingle() * 2f - 1f) * amplitude, s.pos.z);
        return run;
    }

}

public sealed class SqliteRivalCopyTests() : RivalCopyTests(new SqliteBackend());

public sealed class PostgresRivalCopyTests() : RivalCopyTests(new PostgresBackend());

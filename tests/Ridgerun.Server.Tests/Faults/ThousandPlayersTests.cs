using System.Net;
using Dapper;
using Ridgerun.Game;

namespace Ridgerun.Server.Tests;

/// <summary>
/// A thousand players racing and reporting at once against one server on loopback: each signs
/// in, then races (getRivals, gameFinished, the run's upload that pays it; every other race
/// savePlayerPool) until the time is up. Afterwards every balance and point total is its start
/// plus the rewards it was answered, and the stored reports match. Long test (about 50 s on SQLite, most of it signing in a thousand accounts and the queued last calls): 5 s of racing by
/// default (enough for thousands of reports), RIDGERUN_SOAK_SECONDS=60 for the full minute.
/// </summary>
public abstract class ThousandPlayersTests(TestBackend backend, Xunit.Abstractions.ITestOutputHelper output)
{
    private const int Players = 1000;

    [SkippableFact]
    [Trait("Duration", "Long")]
    public async Task A_thousand_players_racing_at_once_each_get_exactly_their_rewards()
    {
        int seconds = int.TryParse(Environment.GetEnvironmentVariable("RIDGERUN_SOAK_SECONDS"), out var s) && s > 0 ? Math.Min(s, 600) : 5;
        // The server's clock stands still here, so races take no time on it: their times are not
        // checked, and a thousand players on one address have no daily publishing limits.
        // Each player's own drive of each track: the backend refuses a run that copies another player's.
        var runs = new System.Collections.Concurrent.ConcurrentDictionary<(int Player, int Track), string>();
        await using var server = await TestServer.StartAsync(backend, o =>
        {
            o.Rules.RaceClockChecks = false;
            o.Pool.MaxPublishedPerPlayerPerTrackPerDay = int.MaxValue;
            o.Pool.MaxPublishedPerAddressPerTrackPerDay = int.MaxValue;
        });
        var watch = System.Diagnostics.Stopwatch.StartNew();
        var players = new ApiClient[Players];
        var starts = new User[Players];
        await Parallel.ForEachAsync(Enumerable.Range(0, Players), new ParallelOptions { MaxDegreeOfParallelism = 64 }, async (i, _) =>
        {
            players[i] = await server.NewPlayerAsync("Racer" + i);
            starts[i] = await players[i].MeAsync();
        });

        output.WriteLine($"{Players} players signed in and added in {watch.Elapsed.TotalSeconds:0.0} s");
        watch.Restart();
        var earned = new int[Players];
        var reports = new int[Players];
        var published = new int[Players];
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(seconds);
        await Task.WhenAll(Enumerable.Range(0, Players).Select(i => Task.Run(async () =>
        {
            var random = new Random(i);
            var client = players[i];
            while (DateTime.UtcNow < deadline)
            {
                bool keep = reports[i] % 2 == 0;
                int track = 2 + random.Next(0, 3);
                await client.CallOkAsync<GetRivalsResponse>("getRivals", new GetRivalsRequest("USA", track, 0));
                var answer = await client.CallOkAsync<GameFinishResponse>("gameFinished", new GameFinishRequest(client.Uid, "USA", track, random.Next(0, 4), 1, keep ? 1 : 0));
                Assert.True(answer.status == 1, answer.message);
                Assert.Equal(answer.earnedGem, answer.earnedStar);
                var slot = answer.playerPool!;
                Assert.Equal(HttpStatusCode.OK, await client.UploadAsync(slot.fileName + ".json", runs.GetOrAdd((i, track), key => SteadyRuns.Json("USA", key.Track, name: "Racer" + key.Player))));
                earned[i] += answer.earnedGem;
                reports[i]++;
                if (keep)
                {
                    Assert.Equal(1, (await client.CallOkAsync<SavePlayerPoolResponse>("savePlayerPool", new SavePlayerPoolRequest(slot))).status);
                    published[i]++;
                }
            }
        })));

        output.WriteLine($"{reports.Sum()} reports and {published.Sum()} published runs in {watch.Elapsed.TotalSeconds:0.0} s ({seconds} s of racing and the last calls)");
        Assert.True(reports.Sum() >= Players, $"only {reports.Sum()} reports in {seconds} s");
        var stored = (await server.Db.ReadAsync(c => c.QueryAsync<(string Uid, long Count, long Gems)>(
            "SELECT player_id, COUNT(*), SUM(earned_gem) FROM race_reports GROUP BY player_id"))).ToDictionary(r => r.Uid);
        await Parallel.ForEachAsync(Enumerable.Range(0, Players), new ParallelOptions { MaxDegreeOfParallelism = 64 }, async (i, _) =>
        {
            var me = await players[i].MeAsync();
            Assert.Equal(starts[i].diamond + earned[i], me.diamond);
            Assert.Equal(starts[i].point + earned[i], me.point);
            var row = stored.GetValueOrDefault(players[i].Uid);
            Assert.Equal(reports[i], (int)row.Count);
            Assert.Equal(earned[i], (int)row.Gems);
        });
        foreach (var p in players) p.Dispose();
    }
}

public sealed class SqliteThousandPlayersTests(Xunit.Abstractions.ITestOutputHelper output) : ThousandPlayersTests(new SqliteBackend(), output);
public sealed class PostgresThousandPlayersTests(Xunit.Abstractions.ITestOutputHelper output) : ThousandPlayersTests(new PostgresBackend(), output);

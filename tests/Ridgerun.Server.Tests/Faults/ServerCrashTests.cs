using System.Collections.Concurrent;
using System.Net;
using Dapper;
using Ridgerun.Game;

namespace Ridgerun.Server.Tests;

/// <summary>
/// The standalone server killed with SIGKILL in the middle of a burst of races (search, report and
/// the run's upload that pays it) and
/// purchases, then started again on the same data: every report it answered is there, and every
/// balance is exactly its start plus its stored rewards minus the cars it owns — no purchase or
/// report half done. Runs the real server program (SQLite), about 10 s.
/// </summary>
public sealed class ServerCrashTests
{
    private const int Players = 16;

    /// <summary>Races here take no time on the server's clock: its race times are not checked.</summary>
    private static readonly string[] NoRaceClock = ["--Rules:RaceClockChecks", "false"];

    [Fact]
    public async Task A_server_killed_during_a_burst_of_race_reports_keeps_every_committed_report_and_no_half_done_purchase()
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "ridgerun-crash-" + Guid.NewGuid().ToString("N"));
        try
        {
            var players = new List<(ApiClient client, User start)>();
            var committed = new ConcurrentDictionary<string, int>();
            using (var server = await ServerProcess.StartAsync(dataDir, NoRaceClock))
            {
                for (int i = 0; i < Players; i++)
                {
                    var client = new ApiClient(server.Url);
                    await client.SignInAnonymouslyAsync();
                    await client.CallOkAsync<AddUserResponse>("addUser", new AddUserRequest { userName = "Crash" + i, cc = "DE" });
                    players.Add((client, await client.MeAsync()));
                }

                int total = 0;
                var stop = new CancellationTokenSource();
                var workers = players.Select((p, n) => Task.Run(async () =>
                {
                    var random = new Random(n);
                    // The player's own drive: the backend refuses a run that copies another player's.
                    var run = SteadyRuns.Json("USA", 2, name: "Crash" + n);
                    try
                    {
                        while (!stop.IsCancellationRequested)
                        {
                            await p.client.CallAsync<GetRivalsResponse>("getRivals", new GetRivalsRequest("USA", 2, 0));
                            var (status, finished) = await p.client.CallAsync<GameFinishResponse>("gameFinished", new GameFinishRequest(p.client.Uid, "USA", 2, random.Next(0, 4), 1, random.Next(0, 2)));
                            // The run's upload pays the race: a paid race is one whose upload was answered.
                            if (status == HttpStatusCode.OK && finished!.status == 1 && finished.playerPool is { userName: not null } slot
                                && await p.client.UploadAsync(slot.fileName + ".json", run) == HttpStatusCode.OK)
                            {
                                committed.AddOrUpdate(p.client.Uid, 1, (_, c) => c + 1);
                                Interlocked.Increment(ref total);
                                if (random.Next(2) == 0) await p.client.CallAsync<SavePlayerPoolResponse>("savePlayerPool", new SavePlayerPoolRequest(slot));
                            }
                            if (random.Next(4) == 0) await p.client.CallAsync<BuyCarResponse>("buyCar", new BuyCarRequest(random.Next(2, 6), p.client.Uid));
                        }
                    }
                    catch (HttpRequestException) { } // the server is gone
                    catch (TaskCanceledException) { }
                })).ToList();

                // Kill it once the burst is well under way: reports and purchases in flight.
                var wait = System.Diagnostics.Stopwatch.StartNew();
                while (Volatile.Read(ref total) < 300 && wait.Elapsed < TimeSpan.FromSeconds(60)) await Task.Delay(10);
                server.Kill();
                stop.Cancel();
                await Task.WhenAll(workers);
                Assert.True(total >= 300, $"only {total} reports before the kill");
            }

            using (var server = await ServerProcess.StartAsync(dataDir))
            {
                var db = new Database(new SqliteDialect(Path.Combine(dataDir, "ridgerun.db")), Microsoft.Extensions.Logging.Abstractions.NullLogger<Database>.Instance);
                foreach (var (old, start) in players)
                {
                    using var client = new ApiClient(server.Url);
                    client.UseToken(old.IdToken);
                    var now = await client.CallOkAsync<GetUserResponse>("getMyUser", new GetUserRequest(old.Uid));
                    var user = now.user!;
                    var stored = await db.ReadAsync(c => c.QuerySingleAsync<(long Count, long Gems, long Stars)>(
                        "SELECT COUNT(*), COALESCE(SUM(earned_gem), 0), COALESCE(SUM(earned_star), 0) FROM race_reports WHERE player_id = @uid", new { uid = old.Uid }));
                    int answered = committed.GetValueOrDefault(old.Uid);
                    // Every answered report is stored; at most the one in flight at the kill is stored unanswered.
                    Assert.InRange(stored.Count, answered, answered + 1);
                    var bought = user.ownedCars!.Except(start.ownedCars!).Sum(id => CarCatalogue.Find(id)!.diamond);
                    Assert.Equal(start.diamond + stored.Gems - bought, user.diamond);
                    Assert.Equal(start.point + stored.Stars, user.point);
                }
                await db.Dialect.DisposeAsync();
            }
            foreach (var (client, _) in players) client.Dispose();
        }
        finally
        {
            try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { }
        }
    }
}

using System.Diagnostics;
using Dapper;
using Microsoft.Data.Sqlite;
using Ridgerun.Game;

namespace Ridgerun.EndToEnd.Tests;

/// <summary>
/// The real game executable playing itself (--headless --autopilot, its embedded backend in its
/// data folder) SIGKILLed in the middle of its first race, booted again, and SIGKILLed again the
/// moment its race report is committed: it kept its one account across the kills, its store
/// opens and names that player, every published run is whole, and the backend's balance is
/// exactly its start plus the rewards of the stored reports. Long test: races run in real time,
/// about two minutes.
/// </summary>
public sealed class GameCrashTests
{
    [Fact]
    [Trait("Duration", "Long")]
    public async Task A_game_killed_during_a_race_and_during_the_results_exchange_loses_nothing_and_boots_again()
    {
        var data = Path.Combine(Path.GetTempPath(), "ridgerun-game-crash-" + Guid.NewGuid().ToString("N"));
        var db = Path.Combine(data, "server", "ridgerun.db");
        try
        {
            // 1: killed in its first race. The race controller's GAME_MAP event reaching the backend says
            // the race is on (a race lasts about a minute and a half, so no report can be in yet).
            using (var game = StartGame(data))
            {
                Assert.True(await WaitAsync(() => Count(db, "players") >= 1, game, 60), "the first session created no player");
                Assert.True(await WaitAsync(() => RaceStarts(db) >= 1, game, 90), "the first session never started a race");
                Assert.False(game.HasExited);
                Assert.Equal(0, Count(db, "race_reports"));
                game.Kill(entireProcessTree: true);
                game.WaitForExit();
            }
            // 2: boots again, races, and is killed as soon as its report is committed (upload and publish under way).
            using (var game = StartGame(data))
            {
                Assert.True(await WaitAsync(() => Count(db, "race_reports") >= 1, game, 240), "the game did not play through after the kill");
                game.Kill(entireProcessTree: true);
                game.WaitForExit();
            }

            Assert.Equal(1, Count(db, "accounts")); // the stored identity survived every kill
            await using var c = new SqliteConnection($"Data Source={db};Mode=ReadOnly;Pooling=False");
            var player = await c.QuerySingleAsync<(string Id, long Diamond, long Point)>("SELECT p.id, p.diamond, p.point FROM players p JOIN accounts a ON a.uid = p.id");
            var gems = await c.ExecuteScalarAsync<long>("SELECT COALESCE(SUM(earned_gem), 0) FROM race_reports WHERE player_id = @id", new { id = player.Id });
            var spent = await c.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM player_cars WHERE player_id = @id AND car_id <> 1", new { id = player.Id });
            Assert.Equal(0, spent); // the autopilot buys nothing
            Assert.Equal(new Ridgerun.Server.GameRules().StartDiamonds + gems, player.Diamond);
            // Every published run is whole: it parses as a run (stored compressed, or as text from before).
            var published = (await c.QueryAsync<(byte[]? Gzip, string? Text)>(
                "SELECT r.run_gzip, p.content FROM player_pools p LEFT JOIN ghost_runs r ON r.run_key = p.run_key WHERE p.state = 2 AND p.player_id = @id", new { id = player.Id })).ToList();
            foreach (var (gzip, text) in published)
            {
                var run = gzip is null ? text ?? "" : System.Text.Encoding.UTF8.GetString(GzipBytes.Decompress(gzip, 8 << 20));
                Assert.True(GhostRunReader.TryRead(run, out _, out var problem), problem);
            }

            // The game's own store opens and names the same player.
            var settings = GameSettings.Current;
            using var store = EncryptedPrefStore.Open(Path.Combine(data, EncryptedPrefStore.DefaultFileName), settings.Require(GameSettings.PrefPassword), settings.Require(GameSettings.PrefSalt));
            Assert.Equal(player.Id, new SharedPref(store).getUserid());
        }
        finally
        {
            SqliteConnection.ClearAllPools();
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
    }

    private static Process StartGame(string data)
    {
        var exe = typeof(Ridgerun.GameOptions).Assembly.Location;
        var info = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { exe, "--headless", "--autopilot", "--data", data }) info.ArgumentList.Add(a);
        var p = Process.Start(info)!;
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    private static async Task<bool> WaitAsync(Func<bool> condition, Process game, double seconds)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed.TotalSeconds < seconds && !game.HasExited)
        {
            if (condition()) return true;
            await Task.Delay(50);
        }
        return condition();
    }

    private static long Count(string db, string table) => Scalar(db, $"SELECT COUNT(*) FROM {table}");

    /// <summary>Races the game has started, as its analytics events tell the backend.</summary>
    private static long RaceStarts(string db) => Scalar(db, "SELECT COUNT(*) FROM analytics_events WHERE name = 'GAME_MAP'");

    private static long Scalar(string db, string sql)
    {
        if (!File.Exists(db)) return 0;
        try
        {
            using var c = new SqliteConnection($"Data Source={db};Mode=ReadOnly;Pooling=False");
            c.Open();
            return c.ExecuteScalar<long>(sql);
        }
        catch (SqliteException) { return 0; } // not created yet
    }
}

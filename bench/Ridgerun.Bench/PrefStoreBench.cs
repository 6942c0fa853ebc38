/*
 * Times a preference store on disk through the SharedPref layer that the game uses. Fill loads it
 * with typical content first, so that the timed operations and saves work on a store of realistic
 * size. PerOp then times three kinds of key access in turn, followed by complete saves. The store
 * lives in a new temporary folder, which is removed at the end.
 */
using System.Diagnostics;
using Ridgerun.Game;

namespace Ridgerun.Bench;

/// <summary>
/// Preference store speed with a realistic content (player, configuration, tournament and four
/// two-minute ghost runs): per-operation time of key writes and reads as the game does them, and
/// the time of one save to disk. Ratio: 1 ms over the slowest per-operation time.
/// </summary>
internal static class PrefStoreBench
{
    public static int Run(string[] args)
    {
        var folder = Path.Combine(Path.GetTempPath(), "ridgerun-bench-pref-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var store = EncryptedPrefStore.Open(Path.Combine(folder, EncryptedPrefStore.DefaultFileName), "bench-password", "bench-salt");
            var pref = new SharedPref(store);
            Fill(pref);
            store.Flush();

            var user = pref.getCurrentUser()!;
            int n = 200_000;
            // Each call does one write and one read, so halving gives the mean of the two.
            double intOp = PerOp(n, i => { pref.setCurrentUserDiamond(i); _ = pref.getCurrentUserDiamond(); }) / 2;
            // The code alternates so that each write changes the stored text.
            double textOp = PerOp(n, i => { pref.setCountryCode((i & 1) == 0 ? "tr" : "fr"); _ = pref.getCountryCode(); }) / 2;
            // Runs a tenth of the calls, 20,000. The same User object is changed and written each
            // time, and the copy or object read back is dropped.
            double recordOp = PerOp(n / 10, i => { user.diamond = i; pref.setCurrentUser(user); _ = pref.getCurrentUser(); }) / 2;
            store.Flush();
            // The track id changes before each flush, so there is something new to save. With the
            // warm-up this makes 100 saves, of which 50 are timed.
            double save = PerOp(50, i => { pref.setTrackId(i); store.Flush(); });

            Console.WriteLine($"store file: {new FileInfo(store.FilePath).Length / 1024} KiB");
            Console.WriteLine($"int key write+read: {intOp * 1000:F3} us per op");
            Console.WriteLine($"text key write+read: {textOp * 1000:F3} us per op");
            Console.WriteLine($"record (User JSON) write+read: {recordOp * 1000:F3} us per op");
            Console.WriteLine($"save to disk (encrypt, write, flush, rename) on the worker: {save:F3} ms per save");
            // The save time is left out: it is reported above but does not affect the ratio.
            double slowest = Math.Max(intOp, Math.Max(textOp, recordOp));
            // The times are in milliseconds, so a slowest operation of 0.004 ms gives 250.
            Console.WriteLine($"ratio: {1.0 / slowest:F1}");
            return 0;
        }
        finally
        {
            // The store is declared inside the try block, so it is disposed before its folder is
            // deleted. A failed delete with an IOException does not fail the benchmark.
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>Milliseconds per call after a warm-up.</summary>
    private static double PerOp(int n, Action<int> op)
    {
        // The warm-up is capped at 1000 calls, and the index starts again from 0 for the timed
        // loop.
        for (int i = 0; i < Math.Min(n, 1000); i++) op(i);
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < n; i++) op(i);
        return sw.Elapsed.TotalMilliseconds / n;
    }

    private static void Fill(SharedPref pref)
    {
        pref.setUserid("u-8f2c41");
        pref.setUsername("Ayla");
        pref.setCountryCode("tr");
        pref.setCurrentUser(new User { userName = "Ayla", country = "tr", point = 3400, diamond = 120, ownedCars = [1, 3, 4], reachedMaps = ["USA", "JP"], sMap = "JP" });
        pref.setCurrentConfig(new Config { CurrentVrs = "1.2.3", isActive = true, isAdsActive = true, voteMsg = "Rate us" });
        pref.setCurrentTournament(new Tournament { endDate = 1767052800000, isValid = true, rewards = [300, 200, 100], users = Enumerable.Range(0, 50).Select(i => new TournamentUser { userId = "u" + i, userName = "Player" + i, cc = "fr", point = i * 10 }).ToArray() });
        // The run is serialized once and the same text is stored under four keys, which gives the
        // store most of its bulk.
        var run = JsonMapper.ToJson(GhostRun(1200));
        pref.setRival1(run);
        pref.setRival2(run);
        pref.setRival3(run);
        pref.setOurGame(run);
    }

    /// <summary>
    /// At 0.1 seconds a sample, 1200 samples make the two minutes of a run.
    /// </summary>
    private static SaveData GhostRun(int samples)
    {
        var run = new SaveData { savePeriot = 0.1f, mapId = "USA", carId = 3, userName = "Lea", countryCode = "fr" };
        for (int i = 1; i <= samples; i++)
            run.putPlayerData(new PlayerPhysicsData { tick = i, pos = new(i * 0.73f, MathF.Sin(i * 0.05f) * 4, 0), rot = new(0, 0, MathF.Sin(i * 0.01f), MathF.Cos(i * 0.01f)), v = new(7.3f, MathF.Cos(i * 0.05f)), a = (i % 37) - 18.5f });
        return run;
    }
}

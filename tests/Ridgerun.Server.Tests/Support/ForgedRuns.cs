using Ridgerun.Game;

namespace Ridgerun.Server.Tests;

/// <summary>Runs that could not have been driven, each made from a real race of USA 3 with car 1 (or another real race).</summary>
internal static class ForgedRuns
{
    public static SaveData Make(string kind)
    {
        var run = RecordedRaces.Run("USA", 3, 1);
        var d = run.datas;
        switch (kind)
        {
            case "4x speed copy": return Every(run, 4, 1f);
            case "4x speed copy with its velocities": return Every(run, 4, 4f);
            case "1.5x speed copy with its velocities": return Resampled(run, 1.5f);
            case "1.1x speed copy with its velocities": return Resampled(run, 1.1f);
            case "two-sample teleport from start to finish":
                run.datas = [d[0], d[^1]];
                d[^1].tick = 2;
                return run;
            case "absurd speed": d[d.Count / 2].v = new Vector2Data(100_000f, 0f); return run;
            case "JP 2 run with car 10": return RecordedRaces.Run("JP", 2, 10);
            case "JP 2 run relabelled as USA with car 1":
                var jp = RecordedRaces.Run("JP", 2, 10);
                (jp.mapId, jp.carId) = ("USA", 1);
                return jp;
            case "USA 2 run in a USA 3 slot": return RecordedRaces.Run("USA", 2, 1);
            case "run of car 2": run.carId = 2; return run;
            case "one sample jumped ahead": d[d.Count / 2].pos.x += 5f; return run;
            case "hovering over a stretch":
                // Lifted smoothly by up to 6 units, the velocities made to match: only gravity is missing.
                for (int i = 200; i < 260; i++) d[i].pos.y += MathF.Min(6f, MathF.Min(i - 199, 260 - i) * 0.4f);
                for (int i = 200; i <= 260; i++) d[i].v.y = (d[i].pos.y - d[i - 1].pos.y) / 0.1f;
                return run;
            case "sunk into the ground": foreach (var s in d) s.pos.y -= 1f; return run;
            case "raised over the ground": foreach (var s in d) s.pos.y += 3.5f; return run;
            case "cut short": run.datas = d.Take(d.Count - 80).ToList(); return run;
            case "starting at a spawn point ahead": run.datas = d.Skip(100).Select((s, i) => { s.tick = i + 1; return s; }).ToList(); return run;
            case "without the countdown":
                // The samples of the countdown dropped: its replay would set off before every rival.
                int off = d.FindIndex(s => s.pos.x > d[0].pos.x + 0.3f) - 1;
                run.datas = d.Skip(off).Select((s, i) => { s.tick = i + 1; return s; }).ToList();
                return run;
            case "skimming low after a boost pad":
                // A glide to USA 2's first pad, then at boosted speed 1.8 over the ground to the finish.
                var usa2 = TrackLoader.Find("USA", 2)!;
                var skim = SteadyRuns.Run("USA", 2);
                float padEnd = usa2.boosts[0].x + usa2.boosts[0].width / 2f;
                skim.datas = skim.datas.TakeWhile(s => s.pos.x < padEnd).ToList();
                for (var at = skim.datas[^1]; at.pos.x < usa2.finish;)
                {
                    float x = at.pos.x + 2f, y = usa2.GroundY(x) + 1.8f;
                    at = new PlayerPhysicsData { tick = at.tick + 1, pos = new Vector3Data(x, y, 0f), rot = at.rot, v = new Vector2Data((x - at.pos.x) / 0.1f, (y - at.pos.y) / 0.1f) };
                    skim.datas.Add(at);
                }
                return skim;
            case "claimed slow pace": run.savePeriot = 0.4f; return run;
            case "driving through the lava pit":
                // The glide along the ground, not lifted over the pit's kill zone.
                var glide = SteadyRuns.Run("USA", 3);
                var usa3 = TrackLoader.Find("USA", 3)!;
                var lava = usa3.killZones[0];
                foreach (var s in glide.datas.Where(s => MathF.Abs(s.pos.x - lava.x) < lava.width / 2f + 2f)) s.pos.y = usa3.GroundY(s.pos.x) + 0.7f;
                for (int i = 1; i < glide.datas.Count; i++) glide.datas[i].v.y = (glide.datas[i].pos.y - glide.datas[i - 1].pos.y) / 0.1f;
                return glide;
            case "rotation out of the plane": d[10].rot = new QuaternionData(0.5f, 0f, 0f, 0.866f); return run;
        }
        throw new ArgumentException(kind);
    }

    /// <summary>Every n-th sample, renumbered: the run played n times as fast; velocities times <paramref name="velocityFactor"/>.</summary>
    private static SaveData Every(SaveData run, int n, float velocityFactor)
    {
        run.datas = run.datas.Where((_, i) => i % n == 0).Select((s, i) =>
        {
            s.tick = i + 1;
            s.v = new Vector2Data(s.v.x * velocityFactor, s.v.y * velocityFactor);
            s.a *= velocityFactor;
            return s;
        }).ToList();
        return run;
    }

    /// <summary>
    /// The run played <paramref name="factor"/> times as fast once the car drives off (the countdown
    /// kept as it was), positions interpolated, velocities scaled to match.
    /// </summary>
    private static SaveData Resampled(SaveData run, float factor)
    {
        var d = run.datas;
        int driveOff = d.FindIndex(s => s.pos.x > d[0].pos.x + 0.3f) - 1;
        var faster = d.Take(driveOff).ToList();
        for (float at = driveOff; at <= d.Count - 1; at += factor)
        {
            int i = (int)at;
            var a = d[i];
            var b = d[Math.Min(i + 1, d.Count - 1)];
            float u = at - i;
            faster.Add(new PlayerPhysicsData
            {
                tick = faster.Count + 1,
                pos = new Vector3Data(a.pos.x + (b.pos.x - a.pos.x) * u, a.pos.y + (b.pos.y - a.pos.y) * u, 0f),
                rot = a.rot,
                v = new Vector2Data((a.v.x + (b.v.x - a.v.x) * u) * factor, (a.v.y + (b.v.y - a.v.y) * u) * factor),
                a = a.a * factor,
            });
        }
        run.datas = faster;
        return run;
    }
}

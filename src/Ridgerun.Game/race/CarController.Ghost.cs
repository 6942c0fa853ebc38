using Ridgerun.Engine;

namespace Ridgerun.Game;

public sealed partial class CarController
{
    /// <summary>Attaches a recorded run to a ghost car.</summary>
    public void setBotData(SaveData saveData)
    {
        botData = saveData;
        botArrayData = saveData.datas?.ToArray() ?? [];
        timeList = Now;
    }

    public SaveData? getBotData() => botData;

    /// <summary>Applies the sample numbered <paramref name="tick"/>; a number the run does not hold leaves the ghost coasting.</summary>
    public void onTickReady(int tick)
    {
        var sample = SampleNumbered(tick);
        if (sample is null) return;
        long now = Now;
        float t = Mathf.Clamp01(now - timeList);
        myRigitBody.angularVelocity = sample.a;
        myRigitBody.velocity = new Vector2(sample.v.x, sample.v.y);
        float target = GhostAngle(sample);
        myRigitBody.rotation = myRigitBody.rotation + Mathf.DeltaAngle(myRigitBody.rotation, target) * t;
        var p = myRigitBody.position;
        myRigitBody.position = p + (new Vector2(sample.pos.x, sample.pos.y) - p) * t;
        timeList = now;
    }

    private PlayerPhysicsData[]? checkedRun;
    private bool runInOrder;

    /// <summary>
    /// The first sample numbered <paramref name="tick"/>. A run numbered 1, 2, 3 … (every accepted
    /// run is) holds it at index tick − 1; any other run is searched in order.
    /// </summary>
    private PlayerPhysicsData? SampleNumbered(int tick)
    {
        var all = botArrayData;
        if (!ReferenceEquals(checkedRun, all))
        {
            checkedRun = all;
            runInOrder = true;
            for (int i = 0; i < all.Length && runInOrder; i++) runInOrder = all[i].tick == i + 1;
        }
        if (runInOrder) return tick >= 1 && tick <= all.Length ? all[tick - 1] : null;
        foreach (var d in all)
            if (d.tick == tick) return d;
        return null;
    }

    /// <summary>The z rotation of a sample's quaternion, in degrees.</summary>
    private static float GhostAngle(PlayerPhysicsData s) =>
        2f * MathF.Atan2(s.rot.z, s.rot.w) * Mathf.Rad2Deg;
}

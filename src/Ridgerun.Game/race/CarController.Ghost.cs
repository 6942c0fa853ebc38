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
        PlayerPhysicsData? sample = null;
        foreach (var d in botArrayData)
            if (d.tick == tick) { sample = d; break; }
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

    /// <summary>The z rotation of a sample's quaternion, in degrees.</summary>
    private static float GhostAngle(PlayerPhysicsData s) =>
        2f * MathF.Atan2(s.rot.z, s.rot.w) * Mathf.Rad2Deg;
}

using Ridgerun.Game;

namespace Ridgerun.Server;

/// <summary>The chassis positions of a run, sample by sample: all <see cref="CopiedRun"/> compares, and small enough to keep for a rival's run.</summary>
internal sealed class ChassisTrail
{
    private ChassisTrail(float[] x, float[] y) => (X, Y) = (x, y);

    public float[] X { get; }
    public float[] Y { get; }
    public int Count => X.Length;

    public static ChassisTrail Of(List<PlayerPhysicsData> samples)
    {
        var (x, y) = (new float[samples.Count], new float[samples.Count]);
        for (int i = 0; i < samples.Count; i++) (x[i], y[i]) = (samples[i].pos.x, samples[i].pos.y);
        return new ChassisTrail(x, y);
    }
}

using System.Buffers;
using Ridgerun.Game;

namespace Ridgerun.Server;

/// <summary>One sample of a run as the backend's checks read it: chassis position, velocity and rotation.</summary>
internal struct RunSample
{
    public float X, Y;
    public float VX, VY;
    /// <summary>The rotation quaternion (a turn about z is (0, 0, sin θ/2, cos θ/2)).</summary>
    public float RX, RY, RZ, RW;
}

/// <summary>
/// A well-formed ghost run (<see cref="GhostRunValidator"/>) as the backend checks it: the fields
/// <see cref="RunPlausibility"/> reads and its samples in one array, rented from a pool and given
/// back on <see cref="Dispose"/>. An upload is read into one straight from its bytes
/// (<see cref="SampledRunReader"/>): a run as objects is a few thousand of them for the collector.
/// </summary>
internal sealed class SampledRun : IDisposable
{
    private RunSample[] samples;

    private SampledRun(int capacity) => samples = ArrayPool<RunSample>.Shared.Rent(capacity);

    public float SavePeriod { get; set; }
    public string? MapId { get; set; }
    public int CarId { get; set; }
    public int Count { get; private set; }
    public ReadOnlySpan<RunSample> Samples => samples.AsSpan(0, Count);

    internal static SampledRun Rent(int capacity = 2048) => new(capacity);

    /// <summary>The checked run's samples copied out of its objects (the seeder's drives, runs read the game's way).</summary>
    public static SampledRun Of(SaveData run)
    {
        var sampled = new SampledRun(Math.Max(1, run.datas.Count)) { SavePeriod = run.savePeriot, MapId = run.mapId, CarId = run.carId };
        foreach (var s in run.datas)
            sampled.Add() = new RunSample { X = s.pos.x, Y = s.pos.y, VX = s.v.x, VY = s.v.y, RX = s.rot.x, RY = s.rot.y, RZ = s.rot.z, RW = s.rot.w };
        return sampled;
    }

    /// <summary>The next sample's slot, the array grown (a larger one rented) when full.</summary>
    internal ref RunSample Add()
    {
        if (Count == samples.Length)
        {
            var larger = ArrayPool<RunSample>.Shared.Rent(samples.Length * 2);
            Samples.CopyTo(larger);
            ArrayPool<RunSample>.Shared.Return(samples);
            samples = larger;
        }
        return ref samples[Count++];
    }

    /// <summary>Forgets the samples read so far (a later "datas" key replaces an earlier one, as the game's mapper reads it).</summary>
    internal void Clear() => Count = 0;

    public void Dispose()
    {
        var given = samples;
        samples = [];
        Count = 0;
        if (given.Length > 0) ArrayPool<RunSample>.Shared.Return(given);
    }
}

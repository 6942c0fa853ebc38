using System.Buffers;
using System.Buffers.Binary;
using System.Security.Cryptography;
using Ridgerun.Game;

namespace Ridgerun.Server;

/// <summary>The chassis positions of a run, sample by sample: all <see cref="CopiedRun"/> compares, and small enough to keep for a rival's run.</summary>
internal sealed class ChassisTrail
{
    internal ChassisTrail(float[] x, float[] y) => (X, Y) = (x, y);

    public float[] X { get; }
    public float[] Y { get; }
    public int Count => X.Length;

    /// <summary>How far from its first sample a car has gone when it drives off.</summary>
    public const float DriveOffReach = 0.5f;

    /// <summary>The first sample at which the car has left its first sample's place (0 when it never does).</summary>
    public int DriveOff()
    {
        for (int i = 1; i < Count; i++)
            if (MathF.Abs(X[i] - X[0]) > DriveOffReach) return i;
        return 0;
    }

    /// <summary>
    /// The drive's fingerprint: a hash of its positions from the drive-off on (32 hex digits), the
    /// same for the same drive however its text is laid out and however long it waited at the start.
    /// </summary>
    public string Fingerprint()
    {
        int from = DriveOff(), length = (Count - from) * 2 * sizeof(float);
        // Hashed from a rented buffer: an upload's fingerprint is one more array of its size otherwise.
        var bytes = ArrayPool<byte>.Shared.Rent(length);
        try
        {
            for (int i = from, k = 0; i < Count; i++, k += 8)
            {
                BinaryPrimitives.WriteSingleLittleEndian(bytes.AsSpan(k), X[i]);
                BinaryPrimitives.WriteSingleLittleEndian(bytes.AsSpan(k + 4), Y[i]);
            }
            Span<byte> hash = stackalloc byte[SHA256.HashSizeInBytes];
            SHA256.HashData(bytes.AsSpan(0, length), hash);
            return Convert.ToHexStringLower(hash[..16]);
        }
        finally { ArrayPool<byte>.Shared.Return(bytes); }
    }

    public static ChassisTrail Of(List<PlayerPhysicsData> samples)
    {
        var (x, y) = (new float[samples.Count], new float[samples.Count]);
        for (int i = 0; i < samples.Count; i++) (x[i], y[i]) = (samples[i].pos.x, samples[i].pos.y);
        return new ChassisTrail(x, y);
    }

    public static ChassisTrail Of(ReadOnlySpan<RunSample> samples)
    {
        var (x, y) = (new float[samples.Length], new float[samples.Length]);
        for (int i = 0; i < samples.Length; i++) (x[i], y[i]) = (samples[i].X, samples[i].Y);
        return new ChassisTrail(x, y);
    }
}

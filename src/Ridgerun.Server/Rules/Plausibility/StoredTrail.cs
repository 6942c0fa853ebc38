using System.Buffers.Binary;
using System.Runtime.InteropServices;

namespace Ridgerun.Server;

/// <summary>
/// A <see cref="ChassisTrail"/> as it is stored beside its run: the sample count (4 bytes), then
/// every x, then every y, as little-endian 32-bit floats. The copy check reads a rival's trail from
/// it instead of inflating and parsing the rival's whole run, and gets the very floats back.
/// </summary>
internal static class StoredTrail
{
    private const int CountBytes = sizeof(int);

    public static int SizeOf(int samples) => CountBytes + 2 * sizeof(float) * samples;

    public static byte[] Encode(ChassisTrail trail)
    {
        var bytes = new byte[SizeOf(trail.Count)];
        BinaryPrimitives.WriteInt32LittleEndian(bytes, trail.Count);
        Write(trail.X, bytes.AsSpan(CountBytes, trail.Count * sizeof(float)));
        Write(trail.Y, bytes.AsSpan(CountBytes + trail.Count * sizeof(float)));
        return bytes;
    }

    /// <summary>The trail of stored bytes, or null when they are not one (cut short, or longer than their count says).</summary>
    public static ChassisTrail? Decode(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length < CountBytes) return null;
        int count = BinaryPrimitives.ReadInt32LittleEndian(bytes);
        if (count < 0 || count > (bytes.Length - CountBytes) / (2 * sizeof(float)) || bytes.Length != SizeOf(count)) return null;
        var (x, y) = (new float[count], new float[count]);
        Read(bytes.Slice(CountBytes, count * sizeof(float)), x);
        Read(bytes.Slice(CountBytes + count * sizeof(float)), y);
        return new ChassisTrail(x, y);
    }

    private static void Write(float[] values, Span<byte> to)
    {
        if (BitConverter.IsLittleEndian) { MemoryMarshal.AsBytes(values.AsSpan()).CopyTo(to); return; }
        for (int i = 0; i < values.Length; i++) BinaryPrimitives.WriteSingleLittleEndian(to[(i * sizeof(float))..], values[i]);
    }

    private static void Read(ReadOnlySpan<byte> from, float[] values)
    {
        if (BitConverter.IsLittleEndian) { from.CopyTo(MemoryMarshal.AsBytes(values.AsSpan())); return; }
        for (int i = 0; i < values.Length; i++) values[i] = BinaryPrimitives.ReadSingleLittleEndian(from[(i * sizeof(float))..]);
    }
}

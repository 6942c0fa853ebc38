using System.Buffers;
using System.IO.Compression;

namespace Ridgerun.Game;

/// <summary>
/// Ghost runs travel gzip-compressed (<c>Content-Encoding: gzip</c>): a run's JSON shrinks about
/// fourfold. Decoding is capped, since a small compressed body can expand without limit.
/// </summary>
public static class GzipBytes
{
    public const string Encoding = "gzip";

    // zlib level 3: within 3 % of the default level's size (about 4.1x smaller) at 40 % of its time.
    private static readonly ZLibCompressionOptions Level = new() { CompressionLevel = 3 };

    public static byte[] Compress(ReadOnlySpan<byte> data)
    {
        using var packed = new MemoryStream(data.Length / 3 + 64);
        using (var gzip = new GZipStream(packed, Level, leaveOpen: true)) gzip.Write(data);
        return packed.ToArray();
    }

    /// <summary>Thrown when compressed data decodes to more than the cap.</summary>
    public sealed class TooLargeException(int maxBytes) : IOException($"the data decodes to more than {maxBytes} bytes");

    /// <summary>The decoded bytes; <see cref="InvalidDataException"/> when the data is not gzip, <see cref="TooLargeException"/> when it decodes to more than <paramref name="maxBytes"/>.</summary>
    public static byte[] Decompress(byte[] packed, int maxBytes)
    {
        using var decoded = DecompressPooled(packed, maxBytes);
        return decoded.Span.ToArray();
    }

    public static byte[] Decompress(ReadOnlySpan<byte> packed, int maxBytes) => Decompress(packed.ToArray(), maxBytes);

    public static byte[] Decompress(Stream packed, int maxBytes)
    {
        using var decoded = Decode(packed, maxBytes, 0);
        return decoded.Span.ToArray();
    }

    // A gzip stream ends with its decoded size (modulo 4 GiB): the output is made that size at once
    // instead of grown and copied. Only a hint, trusted up to a ratio no run comes near: the cap is
    // checked on what really decodes.
    private static int DecodedSizeHint(byte[] packed) =>
        packed.Length >= 18 ? (int)Math.Min(BitConverter.ToUInt32(packed, packed.Length - 4), Math.Min(packed.Length * 64L, 64 << 20)) : 0;

    /// <summary>
    /// Decoded bytes in a buffer rented from the shared pool, given back when disposed: for a
    /// server decoding many runs at once, where a run's decoded size (over 85 KB) would otherwise be
    /// one more large object for the collector every time. Thrown as <see cref="Decompress(byte[], int)"/>.
    /// </summary>
    public static Pooled DecompressPooled(byte[] packed, int maxBytes)
    {
        using var source = new MemoryStream(packed, writable: false);
        return Decode(source, maxBytes, DecodedSizeHint(packed));
    }

    private static Pooled Decode(Stream packed, int maxBytes, int sizeHint)
    {
        using var gzip = new GZipStream(packed, CompressionMode.Decompress, leaveOpen: true);
        var buffer = ArrayPool<byte>.Shared.Rent(Math.Max(0, Math.Min(Math.Max(sizeHint, 4096), maxBytes)));
        int length = 0;
        try
        {
            while (true)
            {
                // A rented buffer may be longer than asked for: never read past the cap.
                int capacity = Math.Min(buffer.Length, maxBytes);
                if (length == capacity)
                {
                    if (capacity == maxBytes)
                    {
                        // At the cap: one byte more is too much.
                        if (gzip.ReadByte() < 0) break;
                        throw new TooLargeException(maxBytes);
                    }
                    var grown = ArrayPool<byte>.Shared.Rent((int)Math.Min(Math.Max(buffer.Length * 2L, 4096), maxBytes));
                    buffer.AsSpan(0, length).CopyTo(grown);
                    ArrayPool<byte>.Shared.Return(buffer);
                    buffer = grown;
                    continue;
                }
                var n = gzip.Read(buffer, length, capacity - length);
                if (n == 0) break;
                length += n;
            }
            return new Pooled(buffer, length);
        }
        catch
        {
            ArrayPool<byte>.Shared.Return(buffer);
            throw;
        }
    }

    /// <summary>Decoded bytes in a rented buffer (<see cref="DecompressPooled"/>); not to be used once disposed.</summary>
    public sealed class Pooled(byte[] buffer, int length) : IDisposable
    {
        private byte[]? rented = buffer;
        public int Length { get; } = length;
        public ReadOnlyMemory<byte> Memory => (rented ?? throw new ObjectDisposedException(nameof(Pooled))).AsMemory(0, Length);
        public ReadOnlySpan<byte> Span => Memory.Span;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref rented, null) is { } b) ArrayPool<byte>.Shared.Return(b);
        }
    }
}

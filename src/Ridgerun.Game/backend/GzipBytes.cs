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
        using var source = new MemoryStream(packed, writable: false);
        return Decompress(source, maxBytes, DecodedSizeHint(packed));
    }

    public static byte[] Decompress(ReadOnlySpan<byte> packed, int maxBytes) => Decompress(packed.ToArray(), maxBytes);

    public static byte[] Decompress(Stream packed, int maxBytes) => Decompress(packed, maxBytes, 0);

    // A gzip stream ends with its decoded size (modulo 4 GiB): the output is made that size at once
    // instead of grown and copied. Only a hint, trusted up to a ratio no run comes near: the cap is
    // checked on what really decodes.
    private static int DecodedSizeHint(byte[] packed) =>
        packed.Length >= 18 ? (int)Math.Min(BitConverter.ToUInt32(packed, packed.Length - 4), Math.Min(packed.Length * 64L, 64 << 20)) : 0;

    private static byte[] Decompress(Stream packed, int maxBytes, int sizeHint)
    {
        using var gzip = new GZipStream(packed, CompressionMode.Decompress, leaveOpen: true);
        var buffer = new byte[Math.Max(0, Math.Min(Math.Max(sizeHint, 4096), maxBytes))];
        int length = 0;
        Span<byte> next = stackalloc byte[1];
        while (true)
        {
            if (length == buffer.Length)
            {
                // Full: a byte more means it grows (or is too large).
                if (gzip.Read(next) == 0) break;
                if (length + 1L > maxBytes) throw new TooLargeException(maxBytes);
                Array.Resize(ref buffer, (int)Math.Min(Math.Max(buffer.Length * 2L, 4096), maxBytes));
                buffer[length++] = next[0];
                continue;
            }
            var n = gzip.Read(buffer, length, buffer.Length - length);
            if (n == 0) break;
            length += n;
        }
        if (length != buffer.Length) Array.Resize(ref buffer, length);
        return buffer;
    }
}

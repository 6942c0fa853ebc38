/*
 * Round-trips data through GzipBytes by each way of decoding (array, stream and pooled buffer) and
 * checks that they agree on the bytes, on the size cap and on refusing bad input. The sizes lie
 * around 4096 and well above it, and include empty data.
 */
using Ridgerun.Game;

namespace Ridgerun.Game.Tests;

/// <summary>Decoding is exact and capped, whether the size the stream ends with is right (one member) or not (several).</summary>
public sealed class GzipBytesTests
{
    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 1)]
    [InlineData(4095, 1)]
    [InlineData(4097, 1)]
    [InlineData(200_000, 1)]
    [InlineData(4097, 3)]
    [InlineData(200_000, 2)]
    public void Data_decodes_byte_for_byte_and_one_byte_over_the_cap_is_refused(int size, int members)
    {
        // Seeded by the size, so a failing case repeats with the same bytes.
        var random = new Random(size);
        var parts = Enumerable.Range(0, members).Select(_ =>
        {
            var part = new byte[size];
            // The literal has 24 characters, so the draw covers it all and the data compresses
            // like JSON.
            for (int i = 0; i < size; i++) part[i] = (byte)"{\"tick\":1,\"pos\":[0.5,2]}"[random.Next(24)];
            return part;
        }).ToList();
        // Gzip members laid end to end form one valid stream, but its last four bytes give only
        // the last member's size: three members of 4097 bytes hold 12291 while the end says 4097.
        var packed = parts.SelectMany(p => GzipBytes.Compress(p)).ToArray();
        var whole = parts.SelectMany(p => p).ToArray();

        Assert.Equal(whole, GzipBytes.Decompress(packed, whole.Length));
        Assert.Equal(whole, GzipBytes.Decompress(new MemoryStream(packed), int.MaxValue));
        // Empty data is skipped because a cap one below its length would be negative.
        if (whole.Length > 0) Assert.Throws<GzipBytes.TooLargeException>(() => GzipBytes.Decompress(packed, whole.Length - 1));
        // Into a rented buffer (longer than asked for, and grown when the stream's end understates the size): the same bytes and the same cap.
        using (var pooled = GzipBytes.DecompressPooled(packed, whole.Length)) Assert.Equal(whole, pooled.Span.ToArray());
        using (var pooled = GzipBytes.DecompressPooled(packed, int.MaxValue)) Assert.Equal(whole, pooled.Span.ToArray());
        if (whole.Length > 0) Assert.Throws<GzipBytes.TooLargeException>(() => GzipBytes.DecompressPooled(packed, whole.Length - 1));
    }

    [Fact]
    public void A_stream_whose_end_lies_about_its_size_or_that_is_no_gzip_is_refused()
    {
        var packed = GzipBytes.Compress(new byte[100]);
        // The replaced bytes are the little-endian size field and now claim 2,147,483,647 bytes
        // for a body of 100. Assert.Throws wants the exact type, so a TooLargeException would not
        // pass here.
        Assert.Throws<InvalidDataException>(() => GzipBytes.Decompress([.. packed[..^4], 0xff, 0xff, 0xff, 0x7f], 1 << 20));
        Assert.Throws<InvalidDataException>(() => GzipBytes.Decompress([1, 2, 3], 1 << 20));
        Assert.Throws<InvalidDataException>(() => GzipBytes.DecompressPooled([.. packed[..^4], 0xff, 0xff, 0xff, 0x7f], 1 << 20));
        Assert.Throws<InvalidDataException>(() => GzipBytes.DecompressPooled([1, 2, 3], 1 << 20));
    }
}

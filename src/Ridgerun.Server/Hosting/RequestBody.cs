/*
 * Caps how many bytes of a request body can be read. Limited hands out the body as a stream to
 * read from, while ReadAsync collects it whole into an array; both go through CappedStream, which
 * counts the bytes as they arrive. Going over the cap throws RequestTooLargeException, which
 * ErrorHandling turns into a 413 answer.
 */
using Microsoft.AspNetCore.Http;

namespace Ridgerun.Server;

internal sealed class RequestTooLargeException() : Exception("The request body is too large.");

/// <summary>Reads request bodies with a hard size cap, whatever the Content-Length claims.</summary>
internal static class RequestBody
{
    public static Stream Limited(HttpContext context, int maxBytes) => new CappedStream(context.Request.Body, maxBytes);

    public static async Task<byte[]> ReadAsync(HttpContext context, int maxBytes)
    {
        // A missing Content-Length is null and compares as false, so a chunked body gets past this
        // early refusal and is stopped by the stream's own count.
        if (context.Request.ContentLength > maxBytes) throw new RequestTooLargeException();
        // Made the announced size (up to a first 64 KiB: a claim is not memory until the bytes come),
        // so a usual body is neither grown nor copied.
        using var buffer = new MemoryStream((int)Math.Min(context.Request.ContentLength ?? 0, 64 * 1024));
        await new CappedStream(context.Request.Body, maxBytes).CopyToAsync(buffer, context.RequestAborted);
        // An exact fit hands over the buffer itself: a 1,000-byte body announced as 1,000 fills
        // its buffer. Otherwise ToArray cuts off the spare capacity.
        return buffer.Capacity == buffer.Length ? buffer.GetBuffer() : buffer.ToArray();
    }

    private sealed class CappedStream(Stream inner, long maxBytes) : Stream
    {
        private long total;

        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => total; set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

        public override int Read(byte[] buffer, int offset, int count) =>
            Count(inner.Read(buffer, offset, count));

        public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancel = default) =>
            Count(await inner.ReadAsync(buffer, cancel));

        public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken cancel) =>
            ReadAsync(buffer.AsMemory(offset, count), cancel).AsTask();

        private int Count(int read)
        {
            // Exactly maxBytes passes. With a cap of 10, reads of 6 and 5 bytes make 11, so the
            // second throws.
            total += read;
            if (total > maxBytes) throw new RequestTooLargeException();
            return read;
        }
    }
}

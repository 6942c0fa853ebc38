using System.Net.Http.Headers;

namespace Ridgerun.Game;

/// <summary>
/// Cloud storage of ghost runs: <c>PUT</c> and <c>GET /v1/storage/{name}</c>, both gzip-compressed
/// on the wire. A download is read whole into memory up to <see cref="MaxDownloadBytes"/>, before
/// and after decoding; a bigger object is refused, since another player's run is untrusted input.
/// </summary>
public sealed class StorageClient
{
    public const int MaxDownloadBytes = 16 * 1024 * 1024;

    private readonly BackendHttp http;
    private readonly AuthClient auth;

    internal StorageClient(BackendHttp http, AuthClient auth)
    {
        this.http = http;
        this.auth = auth;
    }

    public Task PutBytesAsync(string objectName, byte[] bytes) => Task.Run(async () =>
    {
        var token = await auth.TokenForCallAsync().ConfigureAwait(false);
        using var content = new ByteArrayContent(GzipBytes.Compress(bytes));
        content.Headers.ContentType = new MediaTypeHeaderValue("application/json") { CharSet = "utf-8" };
        content.Headers.ContentEncoding.Add(GzipBytes.Encoding);
        using var answer = await http.SendAsync(HttpMethod.Put, http.UrlOf(PathOf(objectName)), content, token).ConfigureAwait(false);
    });

    public Task<byte[]> GetBytesAsync(string objectName) => Task.Run(async () =>
    {
        var token = await auth.TokenForCallAsync().ConfigureAwait(false);
        // One time-out covers the whole transfer, the wait for the answer's headers included.
        using var timeout = new CancellationTokenSource(http.settings.callTimeout);
        using var answer = await http.SendAsync(HttpMethod.Get, http.UrlOf(PathOf(objectName)), null, token, stream: true, cancel: timeout.Token, headers: AcceptGzip).ConfigureAwait(false);
        if (answer.Content.Headers.ContentLength > MaxDownloadBytes) throw TooLarge(objectName);
        await using var body = await answer.Content.ReadAsStreamAsync(timeout.Token).ConfigureAwait(false);
        var buffer = new MemoryStream();
        var chunk = new byte[81920];
        int n;
        while ((n = await body.ReadAsync(chunk, timeout.Token).ConfigureAwait(false)) > 0)
        {
            if (buffer.Length + n > MaxDownloadBytes) throw TooLarge(objectName);
            buffer.Write(chunk, 0, n);
        }
        if (!answer.Content.Headers.ContentEncoding.Contains(GzipBytes.Encoding, StringComparer.OrdinalIgnoreCase)) return buffer.ToArray();
        buffer.Position = 0;
        try { return GzipBytes.Decompress(buffer, MaxDownloadBytes); }
        catch (GzipBytes.TooLargeException) { throw TooLarge(objectName); }
    });

    private static readonly Dictionary<string, string> AcceptGzip = new() { ["Accept-Encoding"] = GzipBytes.Encoding };

    private static InvalidDataException TooLarge(string objectName) => new($"the object {objectName} is larger than {MaxDownloadBytes} bytes");

    /// <summary>The object's route; the name is escaped, so it can never leave the storage path.</summary>
    private static string PathOf(string objectName) => "v1/storage/" + Uri.EscapeDataString(objectName);
}

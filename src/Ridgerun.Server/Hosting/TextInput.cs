using System.Text.Json;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Ridgerun.Server;

/// <summary>
/// Every text that comes in is checked here, once, before any endpoint reads it: each string and
/// key of a JSON body must be well-formed Unicode (no lone surrogate) without NUL or other control
/// characters (tab, line feed and carriage return excepted), else the request is answered 400, so no
/// such text reaches a database (PostgreSQL refuses NUL in text) or a log. Bodies that are not JSON
/// are left to their endpoint, which refuses them.
/// </summary>
internal sealed class TextInput(RequestDelegate next, ILogger<TextInput> logger)
{
    /// <summary>Marks an endpoint that reads its body itself, after cheaper checks, and applies <see cref="Inspect"/> to it (kept byte for byte).</summary>
    internal sealed class Verbatim
    {
        public static readonly Verbatim Instance = new();
    }

    private const int MaxBodyBytes = 4 * 1024 * 1024; // the server's own request limit

    public async Task InvokeAsync(HttpContext context)
    {
        var request = context.Request;
        if (!HttpMethods.IsPost(request.Method) && !HttpMethods.IsPut(request.Method) && !HttpMethods.IsPatch(request.Method)
            || request.ContentLength == 0 || context.GetEndpoint()?.Metadata.GetMetadata<Verbatim>() is not null)
        {
            await next(context);
            return;
        }

        var body = await RequestBody.ReadAsync(context, MaxBodyBytes);
        if (Inspect(body) is Verdict.Refused refused)
        {
            logger.LogWarning("400 {Method} {Path}: a text holds {Problem}", request.Method, Caller.SafePath(context), refused.Problem);
            await ApiErrors.WriteAsync(context, StatusCodes.Status400BadRequest, "INVALID_ARGUMENT",
                "Texts may not hold NUL, control characters or unpaired surrogates.");
            return;
        }
        request.Body = new MemoryStream(body, writable: false);
        request.ContentLength = body.Length;
        await next(context);
    }

    internal abstract record Verdict
    {
        public sealed record Fine : Verdict;
        public sealed record NotJson : Verdict;
        public sealed record Refused(string Problem) : Verdict;
    }

    /// <summary>What the body's texts are like, read token by token without building the document.</summary>
    internal static Verdict Inspect(ReadOnlySpan<byte> body)
    {
        var reader = new Utf8JsonReader(body, new JsonReaderOptions { MaxDepth = 64 });
        try
        {
            while (reader.Read())
            {
                if (reader.TokenType is not (JsonTokenType.String or JsonTokenType.PropertyName)) continue;
                // Most texts (every property name of a ghost run) are plain printable ASCII as sent:
                // nothing in them can be a problem, so no string is made of them.
                if (!reader.ValueIsEscaped && IsPrintableAscii(reader.ValueSpan)) continue;
                string text;
                try { text = reader.GetString()!; }
                catch (InvalidOperationException) { return new Verdict.Refused("an unpaired surrogate"); }
                if (Problem(text) is { } problem) return new Verdict.Refused(problem);
            }
        }
        catch (JsonException)
        {
            return new Verdict.NotJson();
        }
        return new Verdict.Fine();
    }

    /// <summary>
    /// Whether <see cref="Inspect"/> could refuse a text of the body. In well-formed UTF-8 only an
    /// escape (<c>\u…</c>), DEL or a C1 control character (U+0080–U+009F, lead byte C2) can make a
    /// text refused; a raw control character below U+0020 is not JSON at all. A body of none of these
    /// bytes (a ghost run's 170 KB of numbers) needs no token-by-token inspection.
    /// </summary>
    internal static bool MayHoldRefusedText(ReadOnlySpan<byte> body) =>
        !System.Text.Unicode.Utf8.IsValid(body) || body.IndexOfAny(RefusalBytes) >= 0;

    private static readonly System.Buffers.SearchValues<byte> RefusalBytes = System.Buffers.SearchValues.Create([(byte)'\\', 0x7F, 0xC2]);

    private static bool IsPrintableAscii(ReadOnlySpan<byte> raw) => !raw.ContainsAnyExceptInRange((byte)0x20, (byte)0x7E);

    /// <summary>Why a text may not come in, or null when it may.</summary>
    internal static string? Problem(string text)
    {
        for (var i = 0; i < text.Length; i++)
        {
            var ch = text[i];
            if (ch == '\0') return "NUL";
            if (char.IsControl(ch) && ch is not ('\t' or '\n' or '\r')) return "a control character";
            if (char.IsHighSurrogate(ch) && (i + 1 >= text.Length || !char.IsLowSurrogate(text[++i]))) return "an unpaired surrogate";
            if (char.IsLowSurrogate(ch)) return "an unpaired surrogate";
        }
        return null;
    }
}

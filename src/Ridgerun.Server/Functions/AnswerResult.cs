using System.Text.Json;
using Microsoft.AspNetCore.Http;

namespace Ridgerun.Server;

/// <summary>
/// A function's answer on the wire, <c>{"result": "&lt;response JSON text&gt;"}</c>, written from the
/// response's UTF-8 bytes straight into the response body: the same bytes as serializing
/// <see cref="FunctionEndpoints.Answer"/> (the same escaping), without the text in between.
/// </summary>
internal sealed class AnswerResult(byte[] responseJson) : IResult
{
    private static readonly JsonEncodedText ResultName = JsonEncodedText.Encode("result");

    /// <summary>One writer per thread, pointed at each answer's body in turn (the writing does not wait).</summary>
    [ThreadStatic] private static Utf8JsonWriter? writer;

    public Task ExecuteAsync(HttpContext context)
    {
        var response = context.Response;
        response.StatusCode = StatusCodes.Status200OK;
        response.ContentType = "application/json; charset=utf-8";
        var body = response.BodyWriter;
        var json = writer ??= new Utf8JsonWriter(body);
        json.Reset(body);
        try
        {
            json.WriteStartObject();
            json.WriteString(ResultName, responseJson);
            json.WriteEndObject();
            json.Flush();
        }
        finally
        {
            json.Reset(Nowhere.Instance); // the thread's writer does not keep the response alive
        }
        return body.FlushAsync(context.RequestAborted).AsTask();
    }

    /// <summary>Where an idle writer points: it is never written to.</summary>
    private sealed class Nowhere : System.Buffers.IBufferWriter<byte>
    {
        public static readonly Nowhere Instance = new();
        public void Advance(int count) => throw new InvalidOperationException("An idle answer writer was written to.");
        public Memory<byte> GetMemory(int sizeHint = 0) => throw new InvalidOperationException("An idle answer writer was written to.");
        public Span<byte> GetSpan(int sizeHint = 0) => throw new InvalidOperationException("An idle answer writer was written to.");
    }
}

/*
 * Writes answers into an in-memory HTTP response, with no server, and compares the bytes with what
 * System.Text.Json makes of the same answer record. The function's JSON travels as a string inside
 * the "result" property, so its quotes and special characters must be escaped exactly as the
 * serializer does it.
 */
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Http;

namespace Ridgerun.Server.Tests;

/// <summary>A function's answer is written straight from its UTF-8 bytes: the wire must be what serializing the answer record gives.</summary>
public class AnswerWireTests
{
    /// <summary>
    /// In these raw literals a backslash is part of the text and has to be escaped again. The
    /// second case mixes accents, an emoji outside the basic plane and HTML characters; the last is
    /// an empty answer.
    /// </summary>
    public static TheoryData<string> Answers() =>
    [
        """{"status":1,"message":"","playerPools":[{"userName":"Rival7","country":"FR","point":2500}]}""",
        """{"status":0,"message":"Zoë's \"fast\" car 🚗 — </script> & <b>\\ \u0001"}""",
        "",
    ];

    [Theory]
    [MemberData(nameof(Answers))]
    public async Task The_answer_on_the_wire_is_the_serialized_answer_record(string responseJson)
    {
        var context = new DefaultHttpContext();
        var body = new MemoryStream();
        context.Response.Body = body;

        await new AnswerResult(Encoding.UTF8.GetBytes(responseJson)).ExecuteAsync(context);
        await context.Response.CompleteAsync();

        var expected = JsonSerializer.Serialize(new FunctionEndpoints.Answer(responseJson), new JsonSerializerOptions(JsonSerializerDefaults.Web));
        Assert.Equal(expected, Encoding.UTF8.GetString(body.ToArray()));
        Assert.Equal(200, context.Response.StatusCode);
        Assert.Equal("application/json; charset=utf-8", context.Response.ContentType);
        Assert.Equal(responseJson, JsonDocument.Parse(body.ToArray()).RootElement.GetProperty("result").GetString());
    }

    [Fact]
    public async Task Answers_written_one_after_another_on_a_thread_do_not_mix()
    {
        var first = new DefaultHttpContext { Response = { Body = new MemoryStream() } };
        var second = new DefaultHttpContext { Response = { Body = new MemoryStream() } };

        await new AnswerResult("""{"a":1}"""u8.ToArray()).ExecuteAsync(first);
        await new AnswerResult("""{"b":2}"""u8.ToArray()).ExecuteAsync(second);

        // Both bodies are read only after the second write, so bytes left over in, or overwritten
        // through, anything the two answers share would show here.
        Assert.Equal("""{"result":"{\u0022a\u0022:1}"}""", Encoding.UTF8.GetString(((MemoryStream)first.Response.Body).ToArray()));
        Assert.Equal("""{"result":"{\u0022b\u0022:2}"}""", Encoding.UTF8.GetString(((MemoryStream)second.Response.Body).ToArray()));
    }
}

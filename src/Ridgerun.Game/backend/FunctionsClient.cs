using System.Text.Json;
using System.Text.Json.Nodes;

namespace Ridgerun.Game;

/// <summary>
/// The callable remote functions: <c>POST /v1/functions/{name}</c> with <c>{"data": payload}</c>
/// and the signed-in caller's token; the answer's <c>"result"</c> is the response record's JSON text.
/// </summary>
public sealed class FunctionsClient
{
    private readonly BackendHttp http;
    private readonly AuthClient auth;

    internal FunctionsClient(BackendHttp http, AuthClient auth)
    {
        this.http = http;
        this.auth = auth;
    }

    /// <summary>Runs off the calling thread; the task ends with the result text, or faults.</summary>
    public Task<string> CallAsync(string name, JsonObject? payload) => Task.Run(async () =>
    {
        var token = await auth.TokenForCallAsync().ConfigureAwait(false);
        var body = new JsonObject();
        if (payload is not null) body["data"] = payload;
        var answer = await http.PostJsonAsync("v1/functions/" + Uri.EscapeDataString(name), body, token).ConfigureAwait(false);
        return answer?["result"] is JsonValue result && result.GetValueKind() == JsonValueKind.String
            ? (string)result!
            : throw new InvalidDataException($"the answer of {name} carries no result text");
    });
}

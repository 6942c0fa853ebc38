using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Microsoft.Extensions.Logging;
using Ridgerun.Game;

namespace Ridgerun.Server;

/// <summary>What a remote function knows about the call it serves.</summary>
internal sealed class FunctionCall(string uid, ServerServices services, ILogger logger)
{
    /// <summary>The signed-in caller; the only player whose data the call may change.</summary>
    public string Uid { get; } = uid;
    public ServerServices Services { get; } = services;
    public ILogger Logger { get; } = logger;
    public long Now { get; } = services.NowMillis;
    public GameRules Rules => Services.Options.Rules;
}

/// <summary>One remote function: decodes its request record, checks whose data it names, runs, encodes the answer.</summary>
internal abstract class RemoteFunction(string name)
{
    public string Name { get; } = name;

    /// <summary>The request record's type (tests build hostile calls from its fields).</summary>
    public abstract Type RequestType { get; }

    /// <summary>The answer record's type.</summary>
    public abstract Type ResponseType { get; }

    /// <summary>Runs the function on <paramref name="data"/> (the request object) and returns the answer's JSON text in UTF-8.</summary>
    public abstract Task<Answered> InvokeAsync(FunctionCall call, JsonElement data);

    /// <summary>The answer's JSON text (UTF-8) and whether it was done (<c>status</c> 1) rather than refused.</summary>
    internal readonly record struct Answered(byte[] Json, bool Done);
}

internal sealed class RemoteFunction<TRequest, TResponse> : RemoteFunction
    where TRequest : BaseRequest
    where TResponse : BaseResponse, new()
{
    private readonly Func<FunctionCall, TRequest, Task<TResponse>> handler;
    private readonly JsonTypeInfo<TRequest> requestInfo;
    private readonly JsonTypeInfo<TResponse> responseInfo;
    private readonly JsonPropertyInfo? userIdField;

    public override Type RequestType => typeof(TRequest);
    public override Type ResponseType => typeof(TResponse);

    public RemoteFunction(string name, Func<FunctionCall, TRequest, Task<TResponse>> handler) : base(name)
    {
        this.handler = handler;
        requestInfo = (JsonTypeInfo<TRequest>)BackendJsonContext.Default.GetTypeInfo(typeof(TRequest))!;
        responseInfo = (JsonTypeInfo<TResponse>)BackendJsonContext.Default.GetTypeInfo(typeof(TResponse))!;
        userIdField = requestInfo.Properties.FirstOrDefault(p => p.Name == "userId");
    }

    public override async Task<Answered> InvokeAsync(FunctionCall call, JsonElement data)
    {
        TRequest request;
        try
        {
            request = data.Deserialize(requestInfo) ?? throw new JsonException("The request is empty.");
        }
        catch (JsonException)
        {
            throw new InvalidRequestException();
        }

        // A request naming a player may only name the caller: nobody reads or changes another's data.
        if (userIdField is not null && !string.Equals(userIdField.Get!(request) as string, call.Uid, StringComparison.Ordinal))
        {
            call.Logger.LogWarning("Refused {Function}: the request names another player", Name);
            return Encode(Refusal.Of<TResponse>(Refusal.ForeignPlayer));
        }

        return Encode(await handler(call, request));
    }

    private Answered Encode(TResponse response) => new(JsonSerializer.SerializeToUtf8Bytes(response, responseInfo), response.status == 1);
}

/// <summary>The request object does not decode into the function's request record.</summary>
internal sealed class InvalidRequestException() : Exception("The request does not fit the function's record.");

/// <summary>Refusals: answers with <c>status</c> 0 and a text for the player.</summary>
internal static class Refusal
{
    public const string ForeignPlayer = "This request is for another player.";
    public const string NoPlayer = "No player exists for this account yet.";

    public static T Of<T>(string message) where T : BaseResponse, new() => new() { status = 0, message = message };

    public static T Done<T>(T response) where T : BaseResponse
    {
        response.status = 1;
        response.message ??= "";
        return response;
    }
}

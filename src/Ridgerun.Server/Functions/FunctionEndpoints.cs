/*
 * Serves the remote functions over HTTP. Map gives each registered function a path of its own and
 * adds one general path for other names; both lead to InvokeAsync. That method finds the function,
 * reads the body, checks that its data is an object, runs the function and returns its response
 * bytes in an AnswerResult. For a known function, answers, refusals and malformed requests are
 * counted in the metrics with the time taken, while an unknown name is only logged.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Logging;

namespace Ridgerun.Server;

/// <summary>
/// <c>POST /v1/functions/{name}</c>: body <c>{"data": request}</c>, answer <c>{"result": "&lt;response JSON text&gt;"}</c>.
/// A refusal by the game's rules is an answer with <c>status</c> 0; transport faults are HTTP errors.
/// </summary>
internal static class FunctionEndpoints
{
    /// <summary>
    /// Describes the answer to the API document through Produces. The calls themselves are answered
    /// by AnswerResult, so the two must keep the same shape.
    /// </summary>
    internal sealed record Answer([property: JsonPropertyName("result")] string Result);

    /// <summary>The body of a call to a function taking <typeparamref name="TRequest"/>.</summary>
    internal sealed record Call<TRequest>([property: JsonPropertyName("data")] TRequest? Data);

    /// <summary>The request of a call that sends no data.</summary>
    private static readonly JsonElement EmptyObject = JsonDocument.Parse("{}").RootElement.Clone();

    /// <summary>
    /// Walks the registry once, so a function added afterwards gets no path of its own here.
    /// </summary>
    public static void Map(IEndpointRouteBuilder routes, FunctionRegistry registry)
    {
        // Each function is its own path, so the API document shows its request and answer.
        foreach (var function in registry.All)
        {
            // This path has no name segment, so the handler passes the function's own name to
            // InvokeAsync, which looks it up again in the injected registry.
            routes.MapPost("/v1/functions/" + function.Name, (HttpContext context, FunctionRegistry functions, ServerServices services,
                    ServerMetrics metrics, ILogger<FunctionRegistry> logger) =>
                    InvokeAsync(function.Name, context, functions, services, metrics, logger))
                .WithName(function.Name)
                .WithTags("functions")
                .Accepts(typeof(Call<>).MakeGenericType(function.RequestType), "application/json")
                .Produces<Answer>()
                .Fails(StatusCodes.Status400BadRequest, StatusCodes.Status413PayloadTooLarge)
                .WithMetadata(new ApiDocument.FunctionAnswerOf(function.Name, function.ResponseType));
        }
        // Routing prefers a literal path to a parameter, so this route takes just the names that
        // have no path above and lets them reach the logged 404 answer.
        routes.MapPost("/v1/functions/{name}", InvokeAsync).ExcludeFromDescription();
    }

    private static async Task<IResult> InvokeAsync(string name, HttpContext context, FunctionRegistry registry,
        ServerServices services, ServerMetrics metrics, ILogger<FunctionRegistry> logger)
    {
        // Taken before the body is read, so the measured time includes waiting for the client's
        // upload.
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        var function = registry.Find(name);
        if (function is null)
        {
            logger.LogWarning("404 unknown function {Name}", Caller.SafePath(context));
            return ApiErrors.Result(StatusCodes.Status404NotFound, "NOT_FOUND", "No such function.");
        }

        // Read only once the name is known, so an unknown function is answered without reading its
        // body here.
        var body = await RequestBody.ReadAsync(context, services.Options.MaxFunctionRequestBytes);
        JsonDocument document;
        JsonElement data;
        try
        {
            document = JsonDocument.Parse(body);
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new JsonException("The body is not an object.");
            // A missing or null data counts as an empty request: {} and {"data": null} both go on
            // with EmptyObject, while {"data": 5} throws below and ends as a 400, like text that
            // is not JSON.
            data = root.TryGetProperty("data", out var given) && given.ValueKind != JsonValueKind.Null ? given : EmptyObject;
            if (data.ValueKind != JsonValueKind.Object) throw new JsonException("data is not an object.");
        }
        catch (JsonException)
        {
            logger.LogWarning("400 {Function}: body is not {{\"data\": object}}", function.Name);
            metrics.FunctionCalled(function.Name, ServerMetrics.Outcome.Invalid, System.Diagnostics.Stopwatch.GetElapsedTime(started));
            return ApiErrors.Result(StatusCodes.Status400BadRequest, "INVALID_ARGUMENT", "The body must be {\"data\": <request object>}.");
        }

        // The request is read straight from the parsed body, which lives until the function has answered.
        using (document)
        {
            var call = new FunctionCall(Caller.RequireUid(context), services, logger);
            try
            {
                var answer = await function.InvokeAsync(call, data);
                // A refusal by the rules is still sent with status 200; Done decides only which
                // outcome is counted.
                metrics.FunctionCalled(function.Name, answer.Done ? ServerMetrics.Outcome.Done : ServerMetrics.Outcome.Refused,
                    System.Diagnostics.Stopwatch.GetElapsedTime(started));
                // The result is executed after this method has returned and the document is
                // disposed, so it may carry only finished bytes, never elements of the request.
                return new AnswerResult(answer.Json);
            }
            catch (InvalidRequestException)
            {
                // Other exceptions are not caught here: they leave the method without being
                // counted.
                metrics.FunctionCalled(function.Name, ServerMetrics.Outcome.Invalid, System.Diagnostics.Stopwatch.GetElapsedTime(started));
                logger.LogWarning("400 {Function}: the request does not fit its record", function.Name);
                return ApiErrors.Result(StatusCodes.Status400BadRequest, "INVALID_ARGUMENT", "The request does not fit the function's record.");
            }
        }
    }
}

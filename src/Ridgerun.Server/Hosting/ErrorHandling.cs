using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Ridgerun.Server;

/// <summary>
/// The last guard: an unexpected fault becomes a plain 500 answer and one log line with the
/// fault's type and message, never a stack trace on the wire.
/// </summary>
internal sealed class ErrorHandling(RequestDelegate next, StorageGuard storage, SqlDialect dialect, ILogger<ErrorHandling> logger)
{
    public async Task InvokeAsync(HttpContext context)
    {
        try
        {
            await next(context);
        }
        catch (RequestTooLargeException)
        {
            logger.LogWarning("413 {Method} {Path}: body too large", context.Request.Method, Caller.SafePath(context));
            if (!context.Response.HasStarted)
                await ApiErrors.WriteAsync(context, StatusCodes.Status413PayloadTooLarge, "INVALID_ARGUMENT", "The request is too large.");
        }
        catch (BadHttpRequestException error)
        {
            // Kestrel's own limits and malformed HTTP: its status, our body.
            logger.LogWarning("{Status} {Method} {Path}: bad request", error.StatusCode, context.Request.Method, Caller.SafePath(context));
            if (!context.Response.HasStarted)
                await ApiErrors.WriteAsync(context, error.StatusCode, "INVALID_ARGUMENT", "The request could not be read.");
        }
        catch (StorageUnavailableException)
        {
            await UnavailableAsync(context);
        }
        catch (Exception error) when (dialect.IsStorageFull(error))
        {
            // The transaction was rolled back whole: nothing half-written stays behind.
            logger.LogError("503 {Method} {Path}: the database's disk is full; free space or grow the volume", context.Request.Method, Caller.SafePath(context));
            await UnavailableAsync(context);
        }
        catch (Exception error) when (storage.Observe(error) || storage.Unreachable(error))
        {
            logger.LogError("503 {Method} {Path}: storage unavailable: {Type}: {Message}", context.Request.Method, Caller.SafePath(context),
                error.GetType().Name, error.Message.ReplaceLineEndings(" "));
            await UnavailableAsync(context);
        }
        catch (OperationCanceledException) when (context.RequestAborted.IsCancellationRequested)
        {
            // The caller went away; nobody is left to answer.
        }
        catch (Exception error)
        {
            logger.LogError("500 {Method} {Path}: {Type}: {Message}", context.Request.Method, Caller.SafePath(context),
                error.GetType().Name, error.Message.ReplaceLineEndings(" "));
            if (!context.Response.HasStarted)
                await ApiErrors.WriteAsync(context, StatusCodes.Status500InternalServerError, "INTERNAL", "The server failed to answer. Try again later.");
        }
    }

    private static async Task UnavailableAsync(HttpContext context)
    {
        if (context.Response.HasStarted) return;
        context.Response.Headers.RetryAfter = "30";
        await ApiErrors.WriteAsync(context, StatusCodes.Status503ServiceUnavailable, "UNAVAILABLE", "The server's storage is unavailable. Try again later.");
    }
}

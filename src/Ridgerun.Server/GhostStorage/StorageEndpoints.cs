using System.ComponentModel.DataAnnotations;
using System.Text;
using System.Text.Json.Serialization;
using System.Text.RegularExpressions;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Logging;
using Ridgerun.Game;

namespace Ridgerun.Server;

/// <summary>
/// Ghost run files: <c>PUT /v1/storage/{fileName}.json</c> fills a slot the caller reserved
/// ("gameFinished") with its run; <c>GET</c> serves a published run. Names are the slots' own
/// 32 hex digits plus ".json" and nothing else, so no name ever reaches a path or a pattern.
/// </summary>
internal static partial class StorageEndpoints
{
    internal sealed record UploadAnswer(
        [property: JsonPropertyName("fileName")] string FileName,
        [property: JsonPropertyName("size")] int Size);

    private const string ObjectNamePattern = "^[0-9a-f]{32}\\.json$";

    [GeneratedRegex(ObjectNamePattern, RegexOptions.CultureInvariant)]
    private static partial Regex ObjectName();

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    public static void Map(IEndpointRouteBuilder routes)
    {
        var group = routes.MapGroup("/v1/storage").WithTags("storage");
        group.MapPut("/{name}", UploadAsync).Accepts<SaveData>("application/json").Produces<UploadAnswer>()
            .Fails(StatusCodes.Status400BadRequest, StatusCodes.Status403Forbidden, StatusCodes.Status413PayloadTooLarge);
        group.MapGet("/{name}", DownloadAsync).Produces<SaveData>().Fails(StatusCodes.Status400BadRequest, StatusCodes.Status404NotFound);
    }

    /// <summary>The slot's file name of a valid object name, else null.</summary>
    internal static string? SlotOf(string? name) =>
        name is { Length: 37 } && ObjectName().IsMatch(name) ? name[..32] : null;

    private static async Task<IResult> UploadAsync([RegularExpression(ObjectNamePattern), StringLength(37, MinimumLength = 37)] string name, HttpContext context, ServerServices services, ServerMetrics metrics, ILogger<ServerServices> logger)
    {
        var uid = Caller.RequireUid(context);
        if (SlotOf(name) is not { } fileName) return BadName();
        // Cheap refusal first: a stranger's or unknown slot never gets its body read.
        var slot = await services.Db.ReadAsync(c => services.Pools.UploadTargetAsync(c, fileName, uid));
        if (slot?.State is not (PoolState.Reserved or PoolState.Uploaded))
        {
            logger.LogWarning("403 upload: no open slot of the caller by that name");
            metrics.UploadRefused("slot");
            return ApiErrors.Result(StatusCodes.Status403Forbidden, "PERMISSION_DENIED", "There is no open ghost slot of yours by this name.");
        }

        var body = await RequestBody.ReadAsync(context, services.Options.Pool.MaxUploadBytes);
        string text;
        try { text = StrictUtf8.GetString(body); }
        catch (DecoderFallbackException) { return BadRun(logger, metrics, "not UTF-8 text"); }
        if (!GhostRunValidator.TryParse(text, out var run, out var problem)) return BadRun(logger, metrics, problem);
        var verdict = RunPlausibility.Check(run, slot.MapName, slot.TrackId, slot.CarId);
        if (!verdict.Plausible) return await RefuseUndrivableAsync(services, logger, metrics, uid, fileName, verdict.Problem!);

        if (!await services.Db.InTransactionAsync((c, tx) => services.Pools.StoreUploadAsync(c, tx, fileName, uid, text)))
        {
            metrics.UploadRefused("slot");
            return ApiErrors.Result(StatusCodes.Status403Forbidden, "PERMISSION_DENIED", "There is no open ghost slot of yours by this name.");
        }
        return Results.Json(new UploadAnswer(name, body.Length));
    }

    private static async Task<IResult> DownloadAsync([RegularExpression(ObjectNamePattern), StringLength(37, MinimumLength = 37)] string name, ServerServices services)
    {
        if (SlotOf(name) is not { } fileName) return BadName();
        var content = await services.Db.ReadAsync(c => services.Pools.PublishedContentAsync(c, fileName));
        return content is null
            ? ApiErrors.Result(StatusCodes.Status404NotFound, "NOT_FOUND", "No published ghost run has this name.")
            : Results.Bytes(StrictUtf8.GetBytes(content), "application/json");
    }

    /// <summary>A run that could not have been driven is kept nowhere and counts against its player.</summary>
    private static async Task<IResult> RefuseUndrivableAsync(ServerServices services, ILogger logger, ServerMetrics metrics, string uid, string fileName, string problem)
    {
        await services.Db.ReadAsync(c => services.Players.CountRefusedRunAsync(c, uid));
        metrics.UploadRefused("undrivable");
        logger.LogWarning("400 upload of slot {FileName} by {Player} refused, not drivable: {Problem}", fileName, uid, problem);
        return ApiErrors.Result(StatusCodes.Status400BadRequest, "INVALID_ARGUMENT", "This run could not have been driven in its slot.");
    }

    private static IResult BadName() =>
        ApiErrors.Result(StatusCodes.Status400BadRequest, "INVALID_ARGUMENT", "A ghost run's name is its slot's file name followed by \".json\".");

    private static IResult BadRun(ILogger logger, ServerMetrics metrics, string problem)
    {
        metrics.UploadRefused("invalid");
        logger.LogWarning("400 upload refused: {Problem}", problem);
        return ApiErrors.Result(StatusCodes.Status400BadRequest, "INVALID_ARGUMENT", "This is not a valid ghost run: " + problem);
    }
}

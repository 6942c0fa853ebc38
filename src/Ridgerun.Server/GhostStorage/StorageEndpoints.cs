using System.ComponentModel.DataAnnotations;
using System.Text;
using System.Text.Json.Serialization;
using System.Text.RegularExpressions;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Logging;
using Microsoft.Net.Http.Headers;
using Ridgerun.Game;

namespace Ridgerun.Server;

/// <summary>
/// Ghost run files: <c>PUT /v1/storage/{fileName}.json</c> fills a slot the caller reserved
/// ("gameFinished") with its run, sent as it is or gzip-compressed; <c>GET</c> serves a published run,
/// gzip-compressed to callers that accept it. Names are the slots' own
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
        group.MapPut("/{name}", UploadAsync).WithMetadata(TextInput.Verbatim.Instance).Accepts<SaveData>("application/json").Produces<UploadAnswer>()
            .Fails(StatusCodes.Status400BadRequest, StatusCodes.Status403Forbidden, StatusCodes.Status413PayloadTooLarge, StatusCodes.Status415UnsupportedMediaType, StatusCodes.Status507InsufficientStorage);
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

        var maxBytes = services.Options.Pool.MaxUploadBytes;
        switch (context.Request.Headers.ContentEncoding.ToString().Trim().ToLowerInvariant())
        {
            case "" or "identity":
                return await CheckAndStoreAsync(await RequestBody.ReadAsync(context, maxBytes), name, fileName, uid, slot, context, services, metrics, logger);
            case GzipBytes.Encoding:
                var packed = await RequestBody.ReadAsync(context, maxBytes);
                GzipBytes.Pooled decoded;
                try { decoded = GzipBytes.DecompressPooled(packed, maxBytes); }
                catch (GzipBytes.TooLargeException) { throw new RequestTooLargeException(); }
                catch (InvalidDataException) { return BadRun(logger, metrics, "not gzip data"); }
                // Decoded into a rented buffer: a run's text is larger than the collector's large-object threshold.
                using (decoded) return await CheckAndStoreAsync(decoded.Memory, name, fileName, uid, slot, context, services, metrics, logger);
            default:
                return ApiErrors.Result(StatusCodes.Status415UnsupportedMediaType, "INVALID_ARGUMENT", "A ghost run is sent as it is or gzip-compressed.");
        }
    }

    /// <summary>The decoded run (its bytes, sent as they are or decoded into a rented buffer) checked, stored and paid.</summary>
    private static async Task<IResult> CheckAndStoreAsync(ReadOnlyMemory<byte> bytes, string name, string fileName, string uid, PoolRepository.UploadTarget slot,
        HttpContext context, ServerServices services, ServerMetrics metrics, ILogger logger)
    {
        // Checked and parsed as bytes: a long run's text would be one more large object for the collector.
        if (!System.Text.Unicode.Utf8.IsValid(bytes.Span)) return BadRun(logger, metrics, "not UTF-8 text");
        if (TextInput.MayHoldRefusedText(bytes.Span) && TextInput.Inspect(bytes.Span) is TextInput.Verdict.Refused refused) return BadRun(logger, metrics, "a text holds " + refused.Problem);
        if (!SampledRunReader.TryRead(bytes.Span, out var run, out var problem)) return BadRun(logger, metrics, problem);
        // The samples' rented array goes back before the first wait: all the rest needs is the verdict and the chassis trail.
        RunVerdict verdict;
        ChassisTrail trail;
        using (run) (verdict, trail) = (RunPlausibility.Check(run, slot.MapName, slot.TrackId, slot.CarId), ChassisTrail.Of(run.Samples));
        if (!verdict.Plausible) return await RefuseUndrivableAsync(services, logger, metrics, uid, fileName, verdict.Problem!);
        // The race the run settles and the track's fastest finish are read before the transaction, so the
        // writer's turn holds only the row updates (a race changes only while it waits, and its settlement checks that).
        var (race, fastestMillis) = await services.Db.ReadAsync(async c =>
            (await services.Races.AwaitingRunAsync(c, uid, fileName), await services.Pools.FastestFinishAsync(c, null, slot.MapName, slot.TrackId)));
        var (copied, fingerprint) = await services.RivalCopies.CheckAsync(services, uid, slot.MapName, slot.TrackId, trail, race?.Rivals);
        if (copied is not null) return await RefuseUndrivableAsync(services, logger, metrics, uid, fileName, copied);

        // Compressed before the transaction too, and the trail stored beside it for later copy checks against it.
        // The run settles the race it was reserved for in the same transaction that stores it.
        var runGzip = GzipBytes.Compress(bytes.Span);
        var runTrail = StoredTrail.Encode(trail);
        var finishMs = (long)Math.Round(verdict.Seconds * 1000.0);
        var address = context.Connection.RemoteIpAddress?.ToString() ?? "";
        var fastest = new RaceSettlement.Fastest(slot.MapName, slot.TrackId, fastestMillis);
        var (stored, settled) = await services.Db.InTransactionAsync(async (c, tx) =>
        {
            var outcome = await services.Pools.StoreUploadAsync(c, tx, fileName, uid, runGzip, runTrail, finishMs, address, fingerprint);
            if (outcome == PoolRepository.UploadOutcome.NoSlot) return (outcome, RaceSettlement.Outcome.NoRace);
            // A checked run pays its race even when storage is too full to keep it.
            var paid = await RaceSettlement.SettleAsync(services, logger, c, tx, uid, fileName, finishMs, services.NowMillis, fastest, race);
            if (paid == RaceSettlement.Outcome.NotThisRace) await services.Pools.DiscardAsync(c, tx, fileName, uid);
            return (outcome, paid);
        });
        if (settled == RaceSettlement.Outcome.NotThisRace) return BadRun(logger, metrics, "the run does not fit the race it was reserved for");
        switch (stored)
        {
            case PoolRepository.UploadOutcome.Stored:
                return Results.Json(new UploadAnswer(name, bytes.Length));
            case PoolRepository.UploadOutcome.NoSlot:
                metrics.UploadRefused("slot");
                return ApiErrors.Result(StatusCodes.Status403Forbidden, "PERMISSION_DENIED", "There is no open ghost slot of yours by this name.");
            case var full:
                metrics.UploadRefused("quota");
                logger.LogWarning("507 upload refused: the {Quota} stored runs are at their limit", full == PoolRepository.UploadOutcome.PlayerFull ? "player's" : "server's");
                return ApiErrors.Result(StatusCodes.Status507InsufficientStorage, "RESOURCE_EXHAUSTED",
                    "The ghost storage is full: this run is not kept. Racing goes on as before.");
        }
    }

    private static async Task<IResult> DownloadAsync([RegularExpression(ObjectNamePattern), StringLength(37, MinimumLength = 37)] string name, HttpContext context, ServerServices services)
    {
        if (SlotOf(name) is not { } fileName) return BadName();
        var run = await services.Db.ReadAsync(c => services.Pools.PublishedRunAsync(c, fileName));
        if (run is null) return ApiErrors.Result(StatusCodes.Status404NotFound, "NOT_FOUND", "No published ghost run has this name.");
        context.Response.Headers.Vary = "Accept-Encoding";
        var gzip = run.RunGzip ?? GzipBytes.Compress(StrictUtf8.GetBytes(run.Content ?? ""));
        if (AcceptsGzip(context.Request))
        {
            context.Response.Headers.ContentEncoding = GzipBytes.Encoding;
            return Results.Bytes(gzip, "application/json");
        }
        return Results.Bytes(run.RunGzip is null ? StrictUtf8.GetBytes(run.Content ?? "") : GzipBytes.Decompress(gzip, int.MaxValue), "application/json");
    }

    /// <summary>Whether the caller's Accept-Encoding takes gzip (a quality of 0 refuses it).</summary>
    internal static bool AcceptsGzip(HttpRequest request)
    {
        if (!StringWithQualityHeaderValue.TryParseList(request.Headers.AcceptEncoding, out var accepted)) return false;
        double? gzip = null, any = null;
        foreach (var value in accepted)
        {
            if (value.Value.Equals(GzipBytes.Encoding, StringComparison.OrdinalIgnoreCase)) gzip = value.Quality ?? 1;
            else if (value.Value == "*") any = value.Quality ?? 1;
        }
        return (gzip ?? any ?? 0) > 0;
    }

    /// <summary>A run that could not have been driven is kept nowhere, counts against its player and gives up its race.</summary>
    private static async Task<IResult> RefuseUndrivableAsync(ServerServices services, ILogger logger, ServerMetrics metrics, string uid, string fileName, string problem)
    {
        // Counted, and its race given up (no other run may be tried for it), in one gated write.
        await services.Db.InTransactionAsync(async (c, tx) =>
        {
            await services.Players.CountRefusedRunAsync(c, tx, uid);
            return await services.Races.ForfeitAsync(c, tx, uid, fileName);
        });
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

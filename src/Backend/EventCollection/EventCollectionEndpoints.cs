/*
 * Takes tracker uploads over HTTP POST and turns each into stored records or a refusal with a JSON
 * body. Collect checks the Content-Type, then the bounded read of the body, then its form, and the
 * first check that fails ends the request, so the store is reached only by an upload that
 * UploadParser accepted whole. Each refusal is logged as a warning and counted under the status
 * code it is answered with.
 */
using Backend.Faults;
using Backend.Hosting;
using Backend.Http;
using Backend.Settings;
using Backend.Storage;

namespace Backend.EventCollection;

public static class EventCollectionEndpoints
{
    public const string Path = "/api/PevoEventTracker/EventCollection";

    public static void MapEventCollection(this IEndpointRouteBuilder app)
    {
        app.MapPost(Path, Collect).WithMetadata(new FaultTarget(FaultTarget.EventCollection));
    }

    private static async Task<IResult> Collect(HttpContext context, IEventStore store, BackendSettings settings,
        BackendMetrics metrics, TimeProvider clock, ILoggerFactory loggers)
    {
        var logger = loggers.CreateLogger("Backend.EventCollection");
        // Judged from the header alone, before the body is read here, so a wrong type costs no
        // buffering.
        if (JsonContentType.Problem(context.Request.ContentType) is { } contentProblem)
        {
            logger.LogWarning("Upload refused: Content-Type {ContentType}: {Problem}", context.Request.ContentType, contentProblem);
            metrics.UploadRefused(StatusCodes.Status415UnsupportedMediaType);
            return Results.Json(new ErrorAnswer(contentProblem), statusCode: StatusCodes.Status415UnsupportedMediaType);
        }

        var body = await BoundedBody.ReadAsync(context, settings.MaxUploadBytes);
        if (body.Failure is { } failure)
        {
            logger.LogWarning("Upload refused: {Reason}", failure.Error);
            metrics.UploadRefused(body.Status);
            return Results.Json(failure, statusCode: body.Status);
        }

        var headers = context.Request.Headers;
        var parsed = UploadParser.Parse(body.Bytes, Header(headers, UploadSequence.EventHeader), Header(headers, UploadSequence.RevenueHeader));
        if (parsed.Upload is not { } upload)
        {
            logger.LogWarning("Upload refused: {Reason}", parsed.Error);
            metrics.UploadRefused(StatusCodes.Status400BadRequest);
            var error = parsed.Error ?? "The body is not an event collection.";
            // Both values must be present for the fuller answer. Record 0 matches too, since the
            // pattern tests for null and not for zero; a refusal of the body, a header or a bundle
            // as a whole has neither.
            return parsed is { RefusedBundle: { } bundle, RefusedRecord: { } record }
                ? Results.BadRequest(new RecordRefusal(error, bundle, record))
                : Results.BadRequest(new ErrorAnswer(error));
        }

        // The received time is taken after the body was read and parsed. If the store throws,
        // nothing below runs, so an upload is logged and counted as stored only once StoreAsync
        // has returned.
        var outcome = await store.StoreAsync(UploadRecords.From(upload), clock.GetUtcNow());
        logger.LogInformation("Upload stored: {Events} events, {Revenue} revenue events, {Duplicates} already stored",
            outcome.StoredEvents, outcome.StoredRevenue, outcome.Duplicates);
        metrics.UploadStored(outcome.StoredEvents, outcome.StoredRevenue, outcome.Duplicates);
        return TypedResults.Ok(outcome);
    }

    // a header given twice is not one place in a stream
    private static string? Header(IHeaderDictionary headers, string name) =>
        headers.TryGetValue(name, out var values) ? string.Join(",", values.ToArray()) : null;
}

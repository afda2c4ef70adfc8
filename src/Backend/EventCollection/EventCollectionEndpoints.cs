using Backend.Faults;
using Backend.Http;
using Backend.Settings;
using Backend.Storage;
using Microsoft.Net.Http.Headers;

namespace Backend.EventCollection;

public static class EventCollectionEndpoints
{
    public const string Path = "/api/PevoEventTracker/EventCollection";

    public static void MapEventCollection(this IEndpointRouteBuilder app)
    {
        app.MapPost(Path, Collect).WithMetadata(new FaultTarget(FaultTarget.EventCollection));
    }

    private static async Task<IResult> Collect(HttpContext context, EventStore store, BackendSettings settings,
        TimeProvider clock, ILoggerFactory loggers)
    {
        var logger = loggers.CreateLogger("Backend.EventCollection");
        if (!IsJson(context.Request.ContentType))
        {
            logger.LogWarning("Upload refused: Content-Type {ContentType} is not application/json", context.Request.ContentType);
            return Results.Json(new ErrorAnswer("Content-Type must be application/json."), statusCode: StatusCodes.Status415UnsupportedMediaType);
        }

        var body = await BoundedBody.ReadAsync(context, settings.MaxUploadBytes);
        if (body.Failure is { } failure)
        {
            logger.LogWarning("Upload refused: {Reason}", failure.Error);
            return Results.Json(failure, statusCode: body.Status);
        }

        var parsed = UploadParser.Parse(body.Bytes);
        if (parsed.Upload is not { } upload)
        {
            logger.LogWarning("Upload refused: {Reason}", parsed.Error);
            return Results.BadRequest(new ErrorAnswer(parsed.Error ?? "The body is not an event collection."));
        }

        var outcome = await store.StoreAsync(upload, clock.GetUtcNow());
        logger.LogInformation("Upload stored: {Events} events, {Revenue} revenue events, {Duplicates} already stored",
            outcome.StoredEvents, outcome.StoredRevenue, outcome.Duplicates);
        return TypedResults.Ok(outcome);
    }

    private static bool IsJson(string? contentType) =>
        MediaTypeHeaderValue.TryParse(contentType, out var type)
        && type.MediaType.Equals("application/json", StringComparison.OrdinalIgnoreCase);
}

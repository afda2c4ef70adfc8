/*
 * Takes a POST of SDK traffic through checks in a fixed order: content type, then a size-bounded
 * read, then parsing. The first one that fails ends the request with its own error answer, so the
 * store is handed only batches that were received whole and parsed.
 */
using Backend.Faults;
using Backend.Http;
using Backend.Settings;
using Backend.Storage;

namespace Backend.PlatformTraffic;

/// <summary>
/// Where the game's outside SDKs (analytics, attribution, game analytics, review, social) report
/// what they would have sent to their own servers, so the dashboard can show it.
/// </summary>
public static class PlatformTrafficEndpoints
{
    public const string Path = "/api/PlatformTraffic";

    public static void MapPlatformTraffic(this IEndpointRouteBuilder app)
    {
        app.MapPost(Path, Receive).WithMetadata(new FaultTarget(FaultTarget.PlatformTraffic));
    }

    private static async Task<IResult> Receive(HttpContext context, IPlatformTrafficStore store, BackendSettings settings,
        TimeProvider clock, ILoggerFactory loggers)
    {
        var logger = loggers.CreateLogger("Backend.PlatformTraffic");
        if (JsonContentType.Problem(context.Request.ContentType) is { } contentProblem)
        {
            return Results.Json(new ErrorAnswer(contentProblem), statusCode: StatusCodes.Status415UnsupportedMediaType);
        }

        // The limit is 1 MiB by default (1024 * 1024 = 1048576 bytes). A failure brings its own
        // status, which is passed on unchanged.
        var body = await BoundedBody.ReadAsync(context, settings.MaxTrafficBytes);
        if (body.Failure is { } failure)
        {
            logger.LogWarning("Traffic refused: {Reason}", failure.Error);
            return Results.Json(failure, statusCode: body.Status);
        }

        var (batch, error) = TrafficParser.Parse(body.Bytes);
        if (batch is null)
        {
            logger.LogWarning("Traffic refused: {Reason}", error);
            return Results.BadRequest(new ErrorAnswer(error ?? "The body is not a traffic batch."));
        }

        var records = batch.Records.Select(r => new NewTraffic(r.Source, r.Name, r.Detail, r.Revenue, r.Currency, r.At)).ToList();
        // The time passed here is the server's, one reading for the whole batch, while each record
        // keeps the At it was sent with.
        var stored = await store.StoreAsync(new NewTrafficBatch(batch.Device, batch.App, records), clock.GetUtcNow());
        return TypedResults.Ok(new TrafficAnswer(stored));
    }
}

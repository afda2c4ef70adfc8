/*
 * Answers a GET with the remote values as one flat JSON object of strings, asking
 * SharedRemoteValues again on each request so that an edit shows without a restart.
 */
using Backend.Faults;
using Backend.Http;

namespace Backend.RemoteValues;

public static class RemoteValuesEndpoints
{
    public const string Path = "/api/RemoteConfig/Values";

    public static void MapRemoteValues(this IEndpointRouteBuilder app)
    {
        app.MapGet(Path, Values).WithMetadata(new FaultTarget(FaultTarget.RemoteValues));
    }

    private static async Task<IResult> Values(SharedRemoteValues remoteValues, ILoggerFactory loggers)
    {
        var file = remoteValues.File;
        var (values, error) = await remoteValues.ReadAsync();
        if (values is null)
        {
            // the file is the person's to fix; until then the game keeps its local defaults
            loggers.CreateLogger("Backend.RemoteValues").LogWarning("{Error} ({Path})", error, file.Path);
            // The error is set whenever the values are null, since ReadAsync returns one or the
            // other.
            return Results.Json(new ErrorAnswer(error!), statusCode: StatusCodes.Status503ServiceUnavailable);
        }
        // Ordinal comparison keeps keys apart that differ only in case, such as "Speed" and
        // "speed".
        var answer = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (key, value) in values)
        {
            answer[key] = value;
        }
        return TypedResults.Ok(answer);
    }
}

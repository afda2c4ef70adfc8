/*
 * Maps the /_faults routes that list, set and clear entries of the FaultBoard, which
 * FaultMiddleware reads on later requests. The PUT route checks target, mode and count in that
 * order and touches the board only when all three hold.
 */
using Backend.Http;
using Backend.Settings;

namespace Backend.Faults;

/// <summary>Switching faults while the service runs, for tests whose client cannot send the fault header. Mapped only when the FaultControl setting is on.</summary>
public static class FaultEndpoints
{
    public static void MapFaultControl(this IEndpointRouteBuilder app, BackendSettings settings)
    {
        if (!settings.FaultControl)
        {
            return;
        }

        var faults = app.MapGroup("/_faults");
        faults.MapGet("", (FaultBoard board) => TypedResults.Ok(board.Snapshot()));
        faults.MapPut("/{target}", (string target, string? mode, int? count, FaultBoard board) =>
        {
            if (!FaultTarget.IsKnown(target))
            {
                return Results.NotFound(new ErrorAnswer($"No endpoint is named '{target}'; the names are {string.Join(", ", FaultTarget.All)}."));
            }
            // A missing mode arrives as null, which TryParse refuses; SlowDelayMs fills in for a
            // plain "slow".
            if (!FaultMode.TryParse(mode, settings.SlowDelayMs, out var parsed))
            {
                return Results.BadRequest(new ErrorAnswer($"mode must be {FaultMode.Grammar}."));
            }
            // A missing count is null, does not match and leaves the fault standing until cleared
            // or replaced; with count=2 it hits two requests.
            if (count is <= 0)
            {
                return Results.BadRequest(new ErrorAnswer("count must be at least 1."));
            }
            board.Set(target, parsed, count);
            return Results.NoContent();
        });
        faults.MapDelete("/{target}", (string target, FaultBoard board) =>
        {
            board.Clear(target);
            return Results.NoContent();
        });
        faults.MapDelete("", (FaultBoard board) =>
        {
            board.ClearAll();
            return Results.NoContent();
        });
    }
}

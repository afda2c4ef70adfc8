/*
 * Picks at most one FaultMode for a request and acts it out in place of the endpoint or around it.
 * InvokeAsync reads the endpoint's FaultTarget metadata, so it has to run after routing has chosen
 * the endpoint; requests without a target pass straight through. The mode comes from the request
 * header or else from FaultBoard.Take, and Apply then writes an answer, aborts the connection or
 * waits. Of the modes, only DropAfter and Slow still call the rest of the pipeline.
 */
using Backend.Settings;

namespace Backend.Faults;

/// <summary>Makes an endpoint misbehave when a fault is set for the endpoint, or, with FaultControl on, when the request carries the fault header.</summary>
public sealed class FaultMiddleware(RequestDelegate next, FaultBoard board, BackendSettings settings,
    IHostApplicationLifetime lifetime, ILogger<FaultMiddleware> logger)
{
    public const string Header = "X-Backend-Fault";

    public async Task InvokeAsync(HttpContext context)
    {
        var target = context.GetEndpoint()?.Metadata.GetMetadata<FaultTarget>();
        if (target is null)
        {
            await next(context);
            return;
        }

        FaultMode? mode;
        // the header lets any client break an endpoint, so it counts only where faults are switched on purpose
        var header = settings.FaultControl ? context.Request.Headers[Header] : default;
        // A header takes precedence and leaves the board untouched, so a counted fault is not used
        // up by this request. With FaultControl off the header is default, whose Count is 0, and
        // the board decides.
        if (header.Count > 0)
        {
            // Repeated headers are joined by a comma, so "hang" sent twice reads "hang,hang",
            // matches no mode and is answered with 400.
            if (!FaultMode.TryParse(header.ToString(), settings.SlowDelayMs, out var asked))
            {
                logger.LogWarning("Unknown fault mode {Mode} in {Header}", header.ToString(), Header);
                context.Response.StatusCode = StatusCodes.Status400BadRequest;
                await context.Response.WriteAsync($"{Header} must be {FaultMode.Grammar}.");
                return;
            }
            mode = asked;
        }
        else
        {
            // Taking changes the board: a counted fault goes down by one here, so this must happen
            // once per request.
            mode = board.Take(target.Name);
        }

        if (mode is null)
        {
            await next(context);
            return;
        }

        logger.LogInformation("Fault {Mode} on {Target} {Path}", mode, target.Name, context.Request.Path);
        await Apply(mode, context);
    }

    private async Task Apply(FaultMode mode, HttpContext context)
    {
        switch (mode.Kind)
        {
            case FaultKind.Status:
                context.Response.StatusCode = mode.StatusCode;
                context.Response.ContentType = "text/plain; charset=utf-8";
                await context.Response.WriteAsync($"fault: answering {mode.StatusCode}");
                break;

            case FaultKind.Hang:
                // Whichever comes first ends the wait: the hang limit, the client leaving or the
                // service stopping. Without the last, a hung request could hold up shutdown.
                using (var ends = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, lifetime.ApplicationStopping))
                {
                    try
                    {
                        await Task.Delay(TimeSpan.FromSeconds(settings.HangLimitSeconds), ends.Token);
                    }
                    catch (OperationCanceledException)
                    {
                        // the client gave up or the service stops: both end the hang
                    }
                }
                context.Abort();
                break;

            case FaultKind.Drop:
                context.Abort();
                break;

            case FaultKind.DropAfter:
                // the endpoint writes into a buffer that is never sent
                context.Response.Body = new MemoryStream();
                // Awaited before the abort, so the endpoint's work is done when the connection
                // closes.
                await next(context);
                context.Abort();
                break;

            // A delay of 60000 ms under a 30 second limit waits 30000 ms. The factor 1000.0 makes
            // the product a double, so a large limit cannot overflow int.
            case FaultKind.Slow:
                // as long as asked, but never past the hang limit; a client that leaves or a service that stops ends it
                var delay = TimeSpan.FromMilliseconds(Math.Min(mode.DelayMs, settings.HangLimitSeconds * 1000.0));
                using (var ends = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, lifetime.ApplicationStopping))
                {
                    try
                    {
                        await Task.Delay(delay, ends.Token);
                    }
                    catch (OperationCanceledException)
                    {
                        context.Abort();
                        // Leaves without calling next, so after an interrupted wait the endpoint
                        // has not run.
                        return;
                    }
                }
                await next(context);
                break;

            case FaultKind.Garbage:
                context.Response.StatusCode = StatusCodes.Status200OK;
                context.Response.ContentType = "text/plain; charset=utf-8";
                await context.Response.WriteAsync("<<fault: this answer is not what was asked for>>");
                break;

            case FaultKind.Portal:
                context.Response.StatusCode = StatusCodes.Status200OK;
                context.Response.ContentType = "text/html; charset=utf-8";
                await context.Response.WriteAsync("<!DOCTYPE html><html><head><title>Sign in</title></head><body>"
                    + "<form method=\"post\" action=\"/login\"><p>Sign in to use this network.</p><input name=\"room\"><button>Connect</button></form></body></html>");
                break;
        }
    }
}

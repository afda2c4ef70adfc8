using Backend.Limits;
using Backend.Settings;
using Microsoft.AspNetCore.Http.Features;

namespace Backend.Http;

/// <summary>
/// A request body read whole, up to a cap; a larger body is refused with 413 before it is buffered. Its memory is
/// reserved in the service's <see cref="BodyBudget"/> first (503 with Retry-After when none is had in time) and held
/// until the request ends. The buffer grows with the bytes that arrive, never ahead of them: a body that announces a
/// length and then trickles holds what it sent, not what it announced. A body not received whole within
/// BodyReadSeconds gets 408.
/// </summary>
public sealed record BoundedBody(ReadOnlyMemory<byte> Bytes, int Status, ErrorAnswer? Failure)
{
    /// <summary>The first piece of buffer, the whole of a small body; it doubles as a larger body fills it.</summary>
    private const int FirstChunk = (int)BodyBudget.SmallBytes;

    /// <summary>What a client told to wait is asked to wait before it sends again.</summary>
    public const string RetryAfterSeconds = "5";

    public static async Task<BoundedBody> ReadAsync(HttpContext context, long cap)
    {
        var request = context.Request;
        if (request.ContentLength > cap)
        {
            return TooLarge(cap);
        }

        var services = context.RequestServices;
        var budget = services.GetRequiredService<BodyBudget>();
        var settings = services.GetRequiredService<BackendSettings>();
        IDisposable? reservation;
        try
        {
            reservation = await budget.ReserveAsync(request.ContentLength ?? cap, context.RequestAborted);
        }
        catch (OperationCanceledException)
        {
            return Unread("the client left while it waited");
        }
        if (reservation is null)
        {
            context.Response.Headers.RetryAfter = RetryAfterSeconds;
            return new BoundedBody(ReadOnlyMemory<byte>.Empty, StatusCodes.Status503ServiceUnavailable,
                new ErrorAnswer("The server is busy with other uploads; send again later."));
        }
        // the parsed body lives as long as the request, so the reservation does too
        context.Response.RegisterForDispose(reservation);

        // the cap here replaces the server's own limit, which would end the request with an exception instead
        if (context.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } limit)
        {
            limit.MaxRequestBodySize = null;
        }

        using var deadline = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted);
        deadline.CancelAfter(TimeSpan.FromSeconds(settings.BodyReadSeconds));
        var expected = request.ContentLength ?? cap;
        var buffer = new byte[(int)Math.Min(expected, FirstChunk)];
        var filled = 0;
        try
        {
            while (true)
            {
                if (filled == buffer.Length)
                {
                    if (filled == expected)
                    {
                        // a body that gives its length ends there; one without a length may only be at its cap
                        if (request.ContentLength is not null || await request.Body.ReadAsync(new byte[1], deadline.Token) == 0)
                        {
                            break;
                        }
                        return TooLarge(cap);
                    }
                    Array.Resize(ref buffer, (int)Math.Min(expected, (long)buffer.Length * 2));
                }
                var read = await request.Body.ReadAsync(buffer.AsMemory(filled), deadline.Token);
                if (read == 0)
                {
                    break;
                }
                filled += read;
            }
        }
        catch (OperationCanceledException) when (!context.RequestAborted.IsCancellationRequested)
        {
            return new BoundedBody(ReadOnlyMemory<byte>.Empty, StatusCodes.Status408RequestTimeout,
                new ErrorAnswer($"The body did not arrive whole within {settings.BodyReadSeconds} s."));
        }
        catch (Exception e) when (e is IOException or OperationCanceledException or BadHttpRequestException)
        {
            return Unread(e.Message);
        }
        return new BoundedBody(buffer.AsMemory(0, filled), StatusCodes.Status200OK, null);
    }

    private static BoundedBody Unread(string why) =>
        new(ReadOnlyMemory<byte>.Empty, StatusCodes.Status400BadRequest, new ErrorAnswer("The body could not be read to its end: " + why));

    private static BoundedBody TooLarge(long cap) =>
        new(ReadOnlyMemory<byte>.Empty, StatusCodes.Status413PayloadTooLarge,
            new ErrorAnswer($"The body is larger than the limit of {cap} bytes."));
}

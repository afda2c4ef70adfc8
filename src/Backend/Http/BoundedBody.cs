using Microsoft.AspNetCore.Http.Features;

namespace Backend.Http;

/// <summary>
/// A request body read whole, up to a cap; a larger body is refused with 413 before it is buffered. A body that
/// gives its length is read straight into one buffer of that size, and no copy is made afterwards.
/// </summary>
public sealed record BoundedBody(ReadOnlyMemory<byte> Bytes, int Status, ErrorAnswer? Failure)
{
    private const int Chunk = 16 * 1024;

    public static async Task<BoundedBody> ReadAsync(HttpContext context, long cap)
    {
        var request = context.Request;
        if (request.ContentLength > cap)
        {
            return TooLarge(cap);
        }

        // the cap here replaces the server's own limit, which would end the request with an exception instead
        if (context.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } limit)
        {
            limit.MaxRequestBodySize = null;
        }

        try
        {
            if (request.ContentLength is { } length)
            {
                var exact = new byte[length];
                var filled = 0;
                while (filled < exact.Length)
                {
                    var read = await request.Body.ReadAsync(exact.AsMemory(filled), context.RequestAborted);
                    if (read == 0)
                    {
                        break;
                    }
                    filled += read;
                }
                return new BoundedBody(exact.AsMemory(0, filled), StatusCodes.Status200OK, null);
            }

            using var buffer = new MemoryStream();
            var chunk = new byte[Chunk];
            while (true)
            {
                var read = await request.Body.ReadAsync(chunk, context.RequestAborted);
                if (read == 0)
                {
                    break;
                }
                if (buffer.Length + read > cap)
                {
                    return TooLarge(cap);
                }
                buffer.Write(chunk, 0, read);
            }
            return new BoundedBody(buffer.GetBuffer().AsMemory(0, (int)buffer.Length), StatusCodes.Status200OK, null);
        }
        catch (Exception e) when (e is IOException or OperationCanceledException or BadHttpRequestException)
        {
            return new BoundedBody(ReadOnlyMemory<byte>.Empty, StatusCodes.Status400BadRequest,
                new ErrorAnswer("The body could not be read to its end: " + e.Message));
        }
    }

    private static BoundedBody TooLarge(long cap) =>
        new(ReadOnlyMemory<byte>.Empty, StatusCodes.Status413PayloadTooLarge,
            new ErrorAnswer($"The body is larger than the limit of {cap} bytes."));
}

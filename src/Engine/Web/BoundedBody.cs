using System.Globalization;

namespace Engine.Web;

/// <summary>
/// Reads an answer's body with a size limit, for every answer that comes from outside: an endless
/// or huge body fails instead of filling memory. The bytes counted are those the transport hands
/// over, so a compressed answer counts at its unpacked size.
/// </summary>
public static class BoundedBody
{
    /// <summary>The body, or none when it would be larger than <paramref name="max"/> bytes (the rest is not read).</summary>
    public static async Task<byte[]?> ReadAsync(HttpContent content, long max, CancellationToken token)
    {
        ArgumentNullException.ThrowIfNull(content);
        ArgumentOutOfRangeException.ThrowIfNegative(max);
        // a length announced above the limit is refused before a byte is read
        if (content.Headers.ContentLength > max) return null;
        await using var stream = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
        return await ReadAsync(stream, max, token).ConfigureAwait(false);
    }

    /// <summary>The stream to its end, or none when it holds more than <paramref name="max"/> bytes.</summary>
    public static async Task<byte[]?> ReadAsync(Stream stream, long max, CancellationToken token)
    {
        ArgumentNullException.ThrowIfNull(stream);
        using var copy = new MemoryStream();
        var buffer = new byte[81920];
        while (true)
        {
            var n = await stream.ReadAsync(buffer, token).ConfigureAwait(false);
            if (n == 0) return copy.ToArray();
            if (copy.Length + n > max) return null;
            copy.Write(buffer, 0, n);
        }
    }

    /// <summary>The one line a refused answer gets: "Response larger than N bytes".</summary>
    public static string TooLarge(long max) =>
        string.Create(CultureInfo.InvariantCulture, $"Response larger than {max} bytes");

    /// <summary>Whether an error text is that of a refused answer.</summary>
    public static bool IsTooLarge(string? error) =>
        error is not null && error.StartsWith("Response larger than ", StringComparison.Ordinal);
}

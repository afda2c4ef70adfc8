using System.IO.Compression;
using System.Text;

namespace TestSupport;

/// <summary>
/// One raw HTTP answer of a hostile server, written straight to the connection: endless, huge,
/// packed to unpack a thousandfold, or with a charset nobody knows. Every answer ends by itself
/// after at most <see cref="HostileServer.MaxBytesPerAnswer"/> bytes, so a test or a measurement
/// that goes wrong stays bounded in traffic.
/// </summary>
public sealed record HostileAnswer(string Name, Func<Stream, long, CancellationToken, Task> Write)
{
    private const int Chunk = 64 * 1024;

    /// <summary>A body announced and sent whole.</summary>
    public static HostileAnswer Body(byte[] body, string contentType = "application/json", int code = 200) =>
        new($"{body.Length} bytes", async (stream, _, token) =>
        {
            await Head(stream, code, $"Content-Type: {contentType}\r\nContent-Length: {body.Length}\r\n", token);
            await stream.WriteAsync(body, token);
        });

    public static HostileAnswer Text(string text, string contentType = "application/json", int code = 200) =>
        Body(Encoding.UTF8.GetBytes(text), contentType, code);

    /// <summary>A chunked body that never ends (until the cap or the client leaves).</summary>
    public static HostileAnswer EndlessChunked(byte fill = (byte)' ') => new("endless chunked", async (stream, cap, token) =>
    {
        await Head(stream, 200, "Content-Type: application/json\r\nTransfer-Encoding: chunked\r\n", token);
        var chunk = Encoding.ASCII.GetBytes($"{Chunk:X}\r\n").Concat(Enumerable.Repeat(fill, Chunk)).Concat("\r\n"u8.ToArray()).ToArray();
        for (long sent = 0; sent < cap; sent += Chunk) await stream.WriteAsync(chunk, token);
        await stream.WriteAsync("0\r\n\r\n"u8.ToArray(), token);
    });

    /// <summary>A body of <paramref name="bytes"/> announced with its length and sent in full (JSON-ish filler).</summary>
    public static HostileAnswer Huge(long bytes) => new($"{bytes} byte body", async (stream, cap, token) =>
    {
        await Head(stream, 200, $"Content-Type: application/json\r\nContent-Length: {bytes}\r\n", token);
        var chunk = Enumerable.Repeat((byte)' ', Chunk).ToArray();
        for (long sent = 0; sent < Math.Min(bytes, cap); sent += Chunk)
            await stream.WriteAsync(chunk.AsMemory(0, (int)Math.Min(Chunk, bytes - sent)), token);
    });

    /// <summary>
    /// A gzip body that unpacks to <paramref name="unpackedBytes"/> of zeros: gzip members of 64 MB
    /// of zeros each (about 64 KB packed) one after the other, as a gzip stream may be.
    /// </summary>
    public static HostileAnswer GzipBomb(long unpackedBytes) => new($"gzip bomb of {unpackedBytes} bytes", async (stream, cap, token) =>
    {
        var member = PackedZeros.Value;
        var members = Math.Max(1, unpackedBytes / MemberUnpacked);
        await Head(stream, 200, $"Content-Type: application/json\r\nContent-Encoding: gzip\r\nContent-Length: {members * member.Length}\r\n", token);
        for (long i = 0; i < members && i * member.Length < cap; i++) await stream.WriteAsync(member, token);
    });

    /// <summary>Valid JSON of about <paramref name="bytes"/>: the prefix, white space, then the suffix (as a JSON text may be).</summary>
    public static HostileAnswer PaddedJson(string prefix, long bytes, string suffix) => new($"{bytes} bytes of JSON", async (stream, cap, token) =>
    {
        var head = Encoding.UTF8.GetBytes(prefix);
        var tail = Encoding.UTF8.GetBytes(suffix);
        var pad = Math.Max(0, bytes - head.Length - tail.Length);
        await Head(stream, 200, $"Content-Type: application/json\r\nContent-Length: {head.Length + pad + tail.Length}\r\n", token);
        await stream.WriteAsync(head, token);
        var chunk = Enumerable.Repeat((byte)' ', Chunk).ToArray();
        for (long sent = 0; sent < Math.Min(pad, cap); sent += Chunk)
            await stream.WriteAsync(chunk.AsMemory(0, (int)Math.Min(Chunk, pad - sent)), token);
        await stream.WriteAsync(tail, token);
    });

    /// <summary>The same answer, <paramref name="milliseconds"/> later.</summary>
    public HostileAnswer After(int milliseconds) => new($"{Name} after {milliseconds} ms", async (stream, cap, token) =>
    {
        await Task.Delay(milliseconds, token);
        await Write(stream, cap, token);
    });

    /// <summary>A status line and headers, then nothing: the client waits until it gives up.</summary>
    public static HostileAnswer Hang() => new("hang", async (stream, _, token) =>
    {
        await Head(stream, 200, "Content-Type: application/json\r\nContent-Length: 10\r\n", token);
        await Task.Delay(Timeout.Infinite, token);
    });

    /// <summary>JSON sent with a charset no decoder knows.</summary>
    public static HostileAnswer UnknownCharset(string json) =>
        Body(Encoding.UTF8.GetBytes(json), "application/json; charset=x-nonesuch");

    private const long MemberUnpacked = 64L * 1024 * 1024;

    private static readonly Lazy<byte[]> PackedZeros = new(() =>
    {
        using var packed = new MemoryStream();
        using (var gzip = new GZipStream(packed, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            var zeros = new byte[1024 * 1024];
            for (var i = 0; i < MemberUnpacked / zeros.Length; i++) gzip.Write(zeros);
        }
        return packed.ToArray();
    });

    private static Task Head(Stream stream, int code, string headers, CancellationToken token) =>
        stream.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 {code} Hostile\r\n{headers}Connection: close\r\n\r\n"), token).AsTask();
}

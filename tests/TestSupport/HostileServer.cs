using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace TestSupport;

/// <summary>
/// A server on a loopback port that answers every request with what its handler picks for it
/// (by path), written raw: the hostile world outside the game, for tests and for
/// <c>tools/HostileWorld</c>. Only loopback; every answer is capped in bytes, and the server
/// stops writing as soon as the client leaves.
/// </summary>
public sealed class HostileServer : IDisposable
{
    /// <summary>No answer writes more than this, however endless it pretends to be.</summary>
    public const long DefaultMaxBytesPerAnswer = 4L * 1024 * 1024 * 1024;

    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly Func<string, HostileAnswer> handler;
    private readonly CancellationTokenSource stop = new();
    private long written;

    public HostileServer(Func<string, HostileAnswer> handler, long maxBytesPerAnswer = DefaultMaxBytesPerAnswer)
    {
        this.handler = handler;
        MaxBytesPerAnswer = maxBytesPerAnswer;
        listener.Start();
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        _ = Task.Run(AcceptLoop);
    }

    public int Port { get; }

    public long MaxBytesPerAnswer { get; }

    public string Url(string path = "") => $"http://127.0.0.1:{Port}{path}";

    /// <summary>The request paths seen, in order.</summary>
    public ConcurrentQueue<string> Paths { get; } = new();

    /// <summary>Bytes written to clients so far (approximately: counted per answer when it ends).</summary>
    public long Written => Interlocked.Read(ref written);

    private async Task AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await listener.AcceptTcpClientAsync(stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var path = await ReadRequestPath(stream);
                Paths.Enqueue(path);
                var counting = new CountingStream(stream);
                try
                {
                    await handler(path).Write(counting, MaxBytesPerAnswer, stop.Token);
                    await counting.FlushAsync(stop.Token);
                }
                finally
                {
                    Interlocked.Add(ref written, counting.Count);
                }
            }
            catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
            {
                // the client left, or the server is stopping
            }
        }
    }

    // reads the head and skips a body it announces
    private async Task<string> ReadRequestPath(NetworkStream stream)
    {
        var head = new List<byte>();
        var one = new byte[1];
        while (!(head.Count >= 4 && head[^4] == '\r' && head[^3] == '\n' && head[^2] == '\r' && head[^1] == '\n'))
        {
            if (head.Count > 64 * 1024 || await stream.ReadAsync(one, stop.Token) == 0) throw new IOException("no request head");
            head.Add(one[0]);
        }
        var lines = Encoding.ASCII.GetString(head.ToArray()).Split("\r\n");
        var length = lines.Skip(1)
            .Where(l => l.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase))
            .Select(l => long.Parse(l["Content-Length:".Length..].Trim()))
            .FirstOrDefault();
        var body = new byte[64 * 1024];
        for (long left = length; left > 0;)
        {
            var n = await stream.ReadAsync(body.AsMemory(0, (int)Math.Min(body.Length, left)), stop.Token);
            if (n == 0) break;
            left -= n;
        }
        var start = lines[0].Split(' ');
        return start.Length > 1 ? start[1] : "/";
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
        stop.Dispose();
    }

    private sealed class CountingStream(Stream inner) : Stream
    {
        public long Count;

        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => Count; set => throw new NotSupportedException(); }
        public override void Flush() => inner.Flush();
        public override Task FlushAsync(CancellationToken token) => inner.FlushAsync(token);
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();

        public override void Write(byte[] buffer, int offset, int count)
        {
            inner.Write(buffer, offset, count);
            Count += count;
        }

        public override async ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken token = default)
        {
            await inner.WriteAsync(buffer, token);
            Count += buffer.Length;
        }
    }
}

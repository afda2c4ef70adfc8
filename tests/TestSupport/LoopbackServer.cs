/*
 * Gives tests a real HTTP peer on loopback whose answers they control. AcceptLoop starts in the
 * constructor and hands each connection to its own Serve task, which reads one request, records it
 * in Requests, waits for the release, then asks the handler for a reply. Requests also serves as
 * the monitor that WaitForRequests sleeps on. One cancellation token ends the accepting, reading,
 * waiting and writing when the server is disposed.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace TestSupport;

public sealed record ReceivedRequest(string Method, string Target, IReadOnlyDictionary<string, string> Headers, byte[] Body)
{
    public string BodyText => Encoding.UTF8.GetString(Body);
}

public sealed record Reply(int Code, string Reason, byte[] Body)
{
    public static Reply Ok(string text) => new(200, "OK", Encoding.UTF8.GetBytes(text));
}

/// <summary>
/// A tiny HTTP/1.1 server on a free loopback port: it records each request and answers with
/// what the handler returns, or holds the connection open without answering when it returns null.
/// Made with <c>hold</c>, it keeps every answer back until <see cref="Release"/>.
/// </summary>
public sealed class LoopbackServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port, which is known only once the listener has started.
    /// </summary>
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly Func<ReceivedRequest, Reply?> handler;
    /// <summary>
    /// Connections whose handler returned null; they stay open here until Dispose closes them.
    /// </summary>
    private readonly ConcurrentBag<TcpClient> held = new();
    private readonly CancellationTokenSource stop = new();
    /// <summary>
    /// Completed means answers may go out. Continuations run asynchronously so that Release does
    /// not run the waiting Serve tasks on the caller's thread.
    /// </summary>
    private readonly TaskCompletionSource released = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public LoopbackServer(Func<ReceivedRequest, Reply?> handler, bool hold = false)
    {
        this.handler = handler;
        // Without hold the gate is open from the beginning, and a later Release changes nothing
        // because it uses TrySetResult.
        if (!hold) released.SetResult();
        listener.Start();
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        _ = Task.Run(AcceptLoop);
    }

    public int Port { get; }

    public string Url(string path) => $"http://127.0.0.1:{Port}{path}";

    /// <summary>
    /// Filled in the order requests finish being read. Serve locks this object to add and pulse, so
    /// code that waits for a change must lock the same object.
    /// </summary>
    public ConcurrentQueue<ReceivedRequest> Requests { get; } = new();

    /// <summary>Blocks until <paramref name="count"/> requests have arrived or <paramref name="limit"/> passed; false then.</summary>
    public bool WaitForRequests(int count, TimeSpan limit)
    {
        // The count covers requests since the server was made, not since this call. One deadline
        // is shared by all the waits below, so a wake-up for too few requests does not extend the
        // limit.
        var deadline = DateTime.UtcNow + limit;
        lock (Requests)
        {
            while (Requests.Count < count)
            {
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero) return false;
                // Wait gives up the lock while it sleeps, which lets Serve add a request; the loop
                // then checks the count again.
                Monitor.Wait(Requests, left);
            }
        }
        return true;
    }

    /// <summary>A server that gives every request the same answer.</summary>
    public static LoopbackServer Answering(int code, string reason, string body, bool hold = false) =>
        new(_ => new Reply(code, reason, Encoding.UTF8.GetBytes(body)), hold);

    /// <summary>Lets the answers held back so far, and all later ones, go out.</summary>
    public void Release() => released.TrySetResult();

    /// <summary>A loopback port on which nothing listens.</summary>
    public static int ClosedPort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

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
            // Not awaited, so a connection that is held or slow does not stop others from being
            // accepted.
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        try
        {
            var stream = client.GetStream();
            var request = await ReadRequest(stream);
            // The request is recorded before the gate and the handler, so a test can see it arrive
            // while its answer is still held back.
            lock (Requests)
            {
                Requests.Enqueue(request);
                Monitor.PulseAll(Requests);
            }
            await released.Task.WaitAsync(stop.Token);
            var reply = handler(request);
            if (reply is null)
            {
                held.Add(client);
                return;
            }
            // Content-Length counts the body's bytes, not its characters. Each connection carries
            // one exchange, hence Connection: close and the Dispose after the flush.
            var head = $"HTTP/1.1 {reply.Code} {reply.Reason}\r\nContent-Length: {reply.Body.Length}\r\nConnection: close\r\n\r\n";
            await stream.WriteAsync(Encoding.ASCII.GetBytes(head), stop.Token);
            await stream.WriteAsync(reply.Body, stop.Token);
            await stream.FlushAsync(stop.Token);
            client.Dispose();
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
        {
            client.Dispose();
        }
    }

    private async Task<ReceivedRequest> ReadRequest(NetworkStream stream)
    {
        var buffer = new List<byte>();
        var one = new byte[1];
        // The head is read one byte at a time so that no byte of the body is taken from the stream
        // before its length is known.
        while (!EndsWithBlankLine(buffer))
        {
            if (await stream.ReadAsync(one, stop.Token) == 0) throw new IOException("closed before the head ended");
            buffer.Add(one[0]);
        }
        var lines = Encoding.ASCII.GetString(buffer.ToArray()).Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
        var start = lines[0].Split(' ');
        // Header names match in any case, and a repeated header keeps its last value.
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var line in lines.Skip(1))
        {
            var colon = line.IndexOf(':');
            headers[line[..colon]] = line[(colon + 1)..].Trim();
        }
        // A request without Content-Length gets an empty body, and the read below then asks for
        // zero bytes.
        var length = headers.TryGetValue("Content-Length", out var text) ? int.Parse(text) : 0;
        var body = new byte[length];
        await stream.ReadExactlyAsync(body, stop.Token);
        return new ReceivedRequest(start[0], start[1], headers, body);
    }

    private static bool EndsWithBlankLine(List<byte> b) =>
        b.Count >= 4 && b[^4] == '\r' && b[^3] == '\n' && b[^2] == '\r' && b[^1] == '\n';

    public void Dispose()
    {
        // Cancelling comes first, so AcceptLoop and the pending Serve tasks end through their
        // token before the listener and held connections close.
        stop.Cancel();
        listener.Stop();
        foreach (var client in held) client.Dispose();
        stop.Dispose();
    }
}

/*
 * Gives tests a real HTTP endpoint whose status, body and timing they control. The constructor
 * starts listening and launches AcceptLoop, which hands each connection to its own Serve task;
 * Serve reads the request head, counts it, waits on the released gate and writes the fixed reply.
 * Dispose cancels the token shared by all these tasks.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Game.Tests.Framework;

/// <summary>
/// A tiny HTTP/1.1 server on a free loopback port that answers every GET with one fixed reply.
/// With <c>hold</c> it keeps each answer back until <see cref="Release"/> is called.
/// </summary>
public sealed class LocalWebServer : IDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource stop = new();
    private readonly ManualResetEventSlim released;
    private readonly int code;
    private readonly string reason;
    private readonly byte[] body;
    /// <summary>
    /// Written by the Serve tasks and read by the test thread, hence Interlocked and Volatile.
    /// </summary>
    private int requests;

    public LocalWebServer(int code, string reason, string body, bool hold = false)
    {
        this.code = code;
        this.reason = reason;
        this.body = Encoding.UTF8.GetBytes(body);
        released = new ManualResetEventSlim(!hold);
        // Port 0 lets the system choose, so the real number is known only after Start.
        listener.Start();
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        _ = Task.Run(AcceptLoop);
    }

    public int Port { get; }

    public string Url(string path) => $"http://127.0.0.1:{Port}{path}";

    public int Requests => Volatile.Read(ref requests);

    public void Release() => released.Set();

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
            // Not awaited, so a held reply does not keep further clients from being accepted.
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
                await ReadHead(stream);
                // Counted before the gate, so a test can see that a request has arrived while its
                // answer is still held.
                Interlocked.Increment(ref requests);
                released.Wait(stop.Token);
                // Content-Length counts the UTF-8 bytes, not the characters: "é" adds two.
                var head = $"HTTP/1.1 {code} {reason}\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n";
                await stream.WriteAsync(Encoding.ASCII.GetBytes(head), stop.Token);
                await stream.WriteAsync(body, stop.Token);
                await stream.FlushAsync(stop.Token);
            }
            catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
            {
                // the test is over or the client gave up
            }
        }
    }

    private async Task ReadHead(NetworkStream stream)
    {
        var seen = new List<byte>();
        var one = new byte[1];
        // Reads single bytes up to the blank line (CR LF CR LF) that ends the head, whatever the
        // method or path.
        while (!(seen.Count >= 4 && seen[^4] == '\r' && seen[^3] == '\n' && seen[^2] == '\r' && seen[^1] == '\n'))
        {
            if (await stream.ReadAsync(one, stop.Token) == 0) throw new IOException("closed before the head ended");
            seen.Add(one[0]);
        }
    }

    public void Dispose()
    {
        // Cancelling first wakes the accept call and any held reply before the objects they use
        // are disposed.
        stop.Cancel();
        listener.Stop();
        released.Dispose();
        stop.Dispose();
    }
}

using System.Net.Sockets;
using System.Text;

namespace ServerFlood;

/// <summary>An event-collection upload over a raw socket that announces its length and then sends as the flood says.</summary>
internal sealed class SlowUpload : IDisposable
{
    public const string Path = "/api/PevoEventTracker/EventCollection";

    private readonly Socket socket;

    private SlowUpload(Socket socket) => this.socket = socket;

    public static async Task<SlowUpload?> OpenAsync(Uri server, long announced, CancellationToken stop)
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        try
        {
            await socket.ConnectAsync(server.Host, server.Port, stop);
            var head = $"POST {Path} HTTP/1.1\r\nHost: {server.Authority}\r\nContent-Type: application/json\r\nContent-Length: {announced}\r\n\r\n";
            await socket.SendAsync(Encoding.ASCII.GetBytes(head), SocketFlags.None, stop);
            return new SlowUpload(socket);
        }
        catch (Exception e) when (e is SocketException or OperationCanceledException)
        {
            socket.Dispose();
            return null;
        }
    }

    /// <summary>Sends a piece of the body; false once the server has closed the connection.</summary>
    public async Task<bool> SendAsync(ReadOnlyMemory<byte> piece, CancellationToken stop)
    {
        try
        {
            await socket.SendAsync(piece, SocketFlags.None, stop);
            return true;
        }
        catch (Exception e) when (e is SocketException or OperationCanceledException or ObjectDisposedException)
        {
            return false;
        }
    }

    public void Dispose() => socket.Dispose();
}

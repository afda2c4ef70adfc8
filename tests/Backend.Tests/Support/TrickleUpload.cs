using System.Net.Sockets;
using System.Text;

namespace Backend.Tests.Support;

/// <summary>
/// An upload over a raw loopback socket that announces its length and then sends only what the test gives it, as
/// a slow or hostile client does; disposing closes the connection.
/// </summary>
public sealed class TrickleUpload : IAsyncDisposable
{
    private readonly TcpClient client;
    private readonly NetworkStream stream;

    private TrickleUpload(TcpClient client)
    {
        this.client = client;
        stream = client.GetStream();
    }

    public static async Task<TrickleUpload> StartAsync(Uri server, string path, long announced, int firstBytes = 0)
    {
        var client = new TcpClient();
        await client.ConnectAsync(server.Host, server.Port);
        var upload = new TrickleUpload(client);
        var head = $"POST {path} HTTP/1.1\r\nHost: {server.Authority}\r\nContent-Type: application/json\r\nContent-Length: {announced}\r\n\r\n";
        await upload.stream.WriteAsync(Encoding.ASCII.GetBytes(head));
        await upload.SendAsync(firstBytes);
        return upload;
    }

    public async Task SendAsync(int bytes)
    {
        if (bytes <= 0) return;
        var spaces = new byte[bytes];
        Array.Fill(spaces, (byte)' ');
        await stream.WriteAsync(spaces);
    }

    /// <summary>The status code of the answer, once the server gives one.</summary>
    public async Task<int> StatusAsync()
    {
        var buffer = new byte[12];
        var filled = 0;
        while (filled < buffer.Length)
        {
            var read = await stream.ReadAsync(buffer.AsMemory(filled)).AsTask().WaitAsync(TimeSpan.FromSeconds(30));
            if (read == 0) throw new IOException("the server closed the connection without an answer");
            filled += read;
        }
        // "HTTP/1.1 408"
        return int.Parse(Encoding.ASCII.GetString(buffer, 9, 3), System.Globalization.CultureInfo.InvariantCulture);
    }

    public async ValueTask DisposeAsync()
    {
        await stream.DisposeAsync();
        client.Dispose();
    }
}

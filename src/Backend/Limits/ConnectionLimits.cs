namespace Backend.Limits;

/// <summary>
/// What one connection may hold and how many there may be, so a flood of connections costs a bounded amount of
/// memory: the socket transport and Kestrel buffer at most <see cref="RequestBufferBytes"/> of a request the service
/// has not read yet (their own default is 1 MiB, which 2,000 connections waiting for the body budget would each
/// fill), and Kestrel takes at most <see cref="Connections"/> connections at once. Kestrel:Limits settings given as
/// usual override the two Kestrel limits.
/// </summary>
public static class ConnectionLimits
{
    public const long RequestBufferBytes = 64 * 1024;

    public const long Connections = 4096;

    public static void UseConnectionLimits(this WebApplicationBuilder builder)
    {
        builder.WebHost.UseSockets(sockets => sockets.MaxReadBufferSize = RequestBufferBytes);
        builder.WebHost.ConfigureKestrel((context, kestrel) =>
        {
            kestrel.Limits.MaxRequestBufferSize = RequestBufferBytes;
            kestrel.Limits.MaxConcurrentConnections = Connections;
            context.Configuration.GetSection("Kestrel:Limits").Bind(kestrel.Limits);
        });
    }
}

using Engine.Core;

namespace PevoSdk;

/// <summary>
/// Where the services the SDK talks to live (the maker's servers, the reverse-geocoding service,
/// the privacy page): one base address, set where the world is set up. Each caller adds its own path.
/// </summary>
public sealed class ServerAddresses
{
    /// <summary>The stand-in servers' own default address.</summary>
    public const string DefaultServer = "http://127.0.0.1:5080";

    public ServerAddresses(string server)
    {
        ArgumentNullException.ThrowIfNull(server);
        Server = server.TrimEnd('/');
    }

    /// <summary>Scheme, host and port, without a trailing slash.</summary>
    public string Server { get; }

    /// <summary>The full URL of <paramref name="path"/> (which starts with a slash) on the server.</summary>
    public string Url(string path) => Server + path;

    /// <summary>The world's addresses; the default server when none were registered.</summary>
    public static ServerAddresses Of(World world) => world.GetService<ServerAddresses>() ?? new ServerAddresses(DefaultServer);
}

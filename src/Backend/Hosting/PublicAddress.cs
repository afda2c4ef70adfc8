using System.Net;
using Backend.Settings;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;

namespace Backend.Hosting;

/// <summary>
/// The base address the service's own links name: Backend:PublicBaseUrl when set, else the first address it
/// listens on. A wildcard address (0.0.0.0, [::], *) names no host a client could use, so it becomes loopback,
/// and the start warns that the setting is wanted.
/// </summary>
public sealed class PublicAddress(BackendSettings settings, IServer server)
{
    private string? resolved;

    public string BaseUrl => resolved ??= Resolve();

    /// <summary>Why the links may not reach clients, for the start to say; none when they will.</summary>
    public string? Warning()
    {
        if (settings.PublicBaseUrl.Length > 0 || Listening() is not { } address || !IsWildcard(address))
        {
            return null;
        }
        return $"Backend: the ad links name {BaseUrl}, which only this machine reaches; set Backend:PublicBaseUrl to the address clients use.";
    }

    private string Resolve()
    {
        if (settings.PublicBaseUrl.Length > 0)
        {
            return settings.PublicBaseUrl;
        }
        if (Listening() is not { } address)
        {
            return BackendSettings.DefaultUrl;
        }
        if (!IsWildcard(address))
        {
            return address.GetLeftPart(UriPartial.Authority);
        }
        return new UriBuilder(address) { Host = "127.0.0.1" }.Uri.GetLeftPart(UriPartial.Authority);
    }

    private Uri? Listening()
    {
        var addresses = server.Features.Get<IServerAddressesFeature>()?.Addresses ?? [];
        // Kestrel writes a wildcard as "http://[::]:80" or "http://+:80"; a '+' or '*' is no host Uri accepts
        var first = addresses.FirstOrDefault(a => a.StartsWith("http://", StringComparison.OrdinalIgnoreCase)) ?? addresses.FirstOrDefault();
        if (first is null)
        {
            return null;
        }
        first = first.Replace("://+:", "://0.0.0.0:", StringComparison.Ordinal).Replace("://*:", "://0.0.0.0:", StringComparison.Ordinal);
        return Uri.TryCreate(first, UriKind.Absolute, out var uri) ? uri : null;
    }

    private static bool IsWildcard(Uri address) =>
        IPAddress.TryParse(address.Host.Trim('[', ']'), out var ip) && (ip.Equals(IPAddress.Any) || ip.Equals(IPAddress.IPv6Any));
}

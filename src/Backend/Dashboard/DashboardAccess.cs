using System.Net;
using System.Security.Cryptography;
using System.Text;
using Backend.Settings;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;

namespace Backend.Dashboard;

/// <summary>
/// Who may read the dashboard's data. On loopback alone anyone on the machine may; once the server listens on any
/// other address every data request must carry the token of Backend:DashboardToken ("Authorization: Bearer …"),
/// and without a token set the data stays closed. The token is compared in constant time and never written out.
/// </summary>
public sealed class DashboardAccess(BackendSettings settings, IServer server)
{
    public const string Scheme = "Bearer ";

    private bool? open;

    /// <summary>True when every address the server listens on is a loopback one.</summary>
    public bool LoopbackOnly => open ??= Addresses().All(IsLoopback);

    public IResult? Refusal(HttpContext context)
    {
        if (LoopbackOnly) return null;
        if (settings.DashboardToken.Length == 0)
        {
            return Results.Json(new Http.ErrorAnswer("The dashboard's data is closed: the server listens beyond loopback and Backend:DashboardToken is not set."),
                statusCode: StatusCodes.Status403Forbidden);
        }
        var header = context.Request.Headers.Authorization.ToString();
        if (header.StartsWith(Scheme, StringComparison.Ordinal)
            && CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(header[Scheme.Length..]), Encoding.UTF8.GetBytes(settings.DashboardToken)))
        {
            return null;
        }
        context.Response.Headers.WWWAuthenticate = "Bearer";
        return Results.Json(new Http.ErrorAnswer("The dashboard asks for its token (Backend:DashboardToken)."), statusCode: StatusCodes.Status401Unauthorized);
    }

    private IEnumerable<string> Addresses() => server.Features.Get<IServerAddressesFeature>()?.Addresses ?? [];

    internal static bool IsLoopback(string address)
    {
        if (!Uri.TryCreate(address.Replace("://*", "://0.0.0.0", StringComparison.Ordinal).Replace("://+", "://0.0.0.0", StringComparison.Ordinal),
                UriKind.Absolute, out var uri))
        {
            return false;
        }
        if (uri.IsLoopback) return true;
        return IPAddress.TryParse(uri.Host.Trim('[', ']'), out var ip) && IPAddress.IsLoopback(ip);
    }
}

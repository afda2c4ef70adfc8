using Backend.Settings;

namespace Backend.Hosting;

/// <summary>
/// Where the service listens. The standard ASP.NET Core settings decide (--urls, ASPNETCORE_URLS,
/// ASPNETCORE_HTTP_PORTS / HTTPS_PORTS, Kestrel:Endpoints); only when none of them is given does it take the
/// loopback default, so a service started by hand is not reachable from other machines by accident.
/// </summary>
public static class ListenAddresses
{
    private static readonly string[] AddressKeys = [WebHostDefaults.ServerUrlsKey, WebHostDefaults.HttpPortsKey, WebHostDefaults.HttpsPortsKey];

    public static void UseLoopbackUnlessSet(WebApplicationBuilder builder)
    {
        if (!IsSet(builder.Configuration))
        {
            builder.WebHost.UseUrls(BackendSettings.DefaultUrl);
        }
    }

    public static bool IsSet(IConfiguration configuration) =>
        AddressKeys.Any(key => !string.IsNullOrWhiteSpace(configuration[key]))
        || configuration.GetSection("Kestrel:Endpoints").GetChildren().Any();
}

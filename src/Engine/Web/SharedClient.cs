using System.Net;

namespace Engine.Web;

/// <summary>The one HTTP client of the process; time limits are per request.</summary>
internal static class SharedClient
{
    public static readonly HttpClient Instance = new(new SocketsHttpHandler
    {
        UseProxy = false,
        AutomaticDecompression = DecompressionMethods.All,
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
    })
    {
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
    };
}

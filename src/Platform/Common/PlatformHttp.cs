namespace Platform.Common;

/// <summary>The stand-ins' one HTTP client; every request sets its own time limit.</summary>
internal static class PlatformHttp
{
    public static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        UseProxy = false,
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        ConnectTimeout = TimeSpan.FromSeconds(5),
    })
    {
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
    };

    /// <summary>The base URL with one trailing slash removed, so paths can be appended.</summary>
    public static string Base(string url) => url.EndsWith('/') ? url[..^1] : url;
}

using Backend;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;

namespace TestSupport;

/// <summary>
/// The stand-in server (src/Backend) running inside the test process on a loopback port the system
/// picks, with a data folder of its own that goes away afterwards. Started with "FaultControl=true", a
/// test can make an endpoint misbehave with <see cref="SetFaultAsync"/>, and the fault header does the
/// same for one request (without that setting the header is ignored). <see cref="BackendProcess"/> runs the same server as a separate process.
/// </summary>
public sealed class BackendHost : IAsyncDisposable, IDisposable
{
    private BackendHost(WebApplication app, string dataFolder, Uri address)
    {
        App = app;
        DataFolder = dataFolder;
        Address = address;
        Client = new HttpClient(new SocketsHttpHandler { AllowAutoRedirect = false })
        {
            BaseAddress = address,
            Timeout = TimeSpan.FromSeconds(30),
        };
    }

    public WebApplication App { get; }
    public string DataFolder { get; }
    public Uri Address { get; }
    public HttpClient Client { get; }

    public T Service<T>() where T : notnull => App.Services.GetRequiredService<T>();

    /// <summary>The request header that makes one request's endpoint misbehave ("500", "hang", "drop", ...), with "FaultControl=true".</summary>
    public const string FaultHeader = "X-Backend-Fault";

    /// <summary>The server's base URL without a trailing slash, as the game's settings take it.</summary>
    public string BaseUrl => Address.GetLeftPart(UriPartial.Authority);

    public string Url(string path) => BaseUrl + path;

    /// <summary>Starts the service and waits for it, for tests that are not async.</summary>
    public static BackendHost Start(params string[] settings) => StartAsync(null, settings).GetAwaiter().GetResult();

    /// <summary>Makes an endpoint ("event-collection", "remote-values", ...) misbehave; <paramref name="count"/> times, or until cleared.</summary>
    public Task SetFaultAsync(string endpoint, string mode, int? count = null) =>
        FaultControl.SetAsync(Client, endpoint, mode, count);

    public Task ClearFaultsAsync() => FaultControl.ClearAsync(Client);

    /// <summary>Starts the service; settings are "Name=value" pairs of the Backend section.</summary>
    public static async Task<BackendHost> StartAsync(params string[] settings) => await StartAsync(null, settings);

    public static Task<BackendHost> StartAsync(TimeProvider? clock, params string[] settings) =>
        StartInAsync(NewDataFolder(), clock, settings);

    /// <summary>Starts the service on a data folder made beforehand (a seeded store); the folder goes away with the host.</summary>
    public static async Task<BackendHost> StartInAsync(string folder, TimeProvider? clock, params string[] settings)
    {
        var app = BackendApp.Build(Arguments(folder, settings), clock);
        await app.StartAsync();
        var address = new Uri(BackendApp.Addresses(app).Single());
        return new BackendHost(app, folder, address);
    }

    public static string NewDataFolder() => Path.Combine(Path.GetTempPath(), "backend-tests", Guid.NewGuid().ToString("N"));

    public static string[] Arguments(string dataFolder, params string[] settings)
    {
        var args = new List<string>
        {
            "--urls", "http://127.0.0.1:0",
            "--Backend:DataFolder=" + dataFolder,
            "--Logging:LogLevel:Default=Warning",
            "--Logging:LogLevel:Backend=Error",
        };
        args.AddRange(settings.Select(s => "--Backend:" + s));
        return args.ToArray();
    }

    public void Dispose() => DisposeAsync().AsTask().GetAwaiter().GetResult();

    public async ValueTask DisposeAsync()
    {
        Client.Dispose();
        await App.StopAsync();
        await App.DisposeAsync();
        try
        {
            Directory.Delete(DataFolder, recursive: true);
        }
        catch (IOException)
        {
            // a file still held open only leaves a folder in the temp area
        }
    }
}

using Backend;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;

namespace Backend.Tests.Support;

/// <summary>The real service on a loopback port the system picks, with a data folder of its own that goes away afterwards.</summary>
public sealed class BackendHost : IAsyncDisposable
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

    /// <summary>Starts the service; settings are "Name=value" pairs of the Backend section.</summary>
    public static async Task<BackendHost> StartAsync(params string[] settings) => await StartAsync(null, settings);

    public static async Task<BackendHost> StartAsync(TimeProvider? clock, params string[] settings)
    {
        var folder = NewDataFolder();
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

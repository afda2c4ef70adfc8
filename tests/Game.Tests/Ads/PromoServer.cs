using Backend;
using Backend.Faults;
using Backend.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;

namespace Game.Tests.Ads;

/// <summary>
/// The stand-in ad server on a loopback port of its own, with a data folder that goes away
/// afterwards; by default it serves the shipped catalogue and its media.
/// </summary>
public sealed class PromoServer : IAsyncDisposable
{
    private readonly WebApplication app;
    private readonly string dataFolder;

    private PromoServer(WebApplication app, string dataFolder)
    {
        this.app = app;
        this.dataFolder = dataFolder;
        Url = BackendApp.Addresses(app).Single().TrimEnd('/');
    }

    /// <summary>Scheme, host and port, without a trailing slash.</summary>
    public string Url { get; }

    public FaultBoard Faults => app.Services.GetRequiredService<FaultBoard>();

    public AdActivityStore Activity => app.Services.GetRequiredService<AdActivityStore>();

    public static async Task<PromoServer> StartAsync(params string[] settings)
    {
        var folder = Path.Combine(Path.GetTempPath(), "promo-tests", Guid.NewGuid().ToString("N"));
        var args = new List<string>
        {
            "--urls", "http://127.0.0.1:0",
            "--Backend:DataFolder=" + folder,
            "--Logging:LogLevel:Default=Warning",
            "--Logging:LogLevel:Backend=Error",
        };
        args.AddRange(settings.Select(s => "--Backend:" + s));
        var app = BackendApp.Build(args.ToArray());
        await app.StartAsync();
        return new PromoServer(app, folder);
    }

    public void Fault(string endpoint, string mode, int? count = null)
    {
        Assert.True(FaultMode.TryParse(mode, 3000, out var parsed));
        Faults.Set(endpoint, parsed, count);
    }

    public async ValueTask DisposeAsync()
    {
        await app.StopAsync();
        await app.DisposeAsync();
        try
        {
            Directory.Delete(dataFolder, recursive: true);
        }
        catch (IOException)
        {
            // a file still held open only leaves a folder in the temp area
        }
    }
}

/*
 * Builds and runs the backend process. Main either prints the help text or calls Build, then
 * blocks in Run until shutdown. Build loads the settings before it registers services from them,
 * opens the store once the container exists, and maps the endpoints last. An
 * InvalidOperationException from Build becomes a message on stderr and exit code 1, as does an
 * IOException from Run.
 */
using System.Text.Encodings.Web;
using Backend.Ads;
using Backend.Dashboard;
using Backend.EventCollection;
using Backend.Faults;
using Backend.Geocoding;
using Backend.Hosting;
using Backend.Limits;
using Backend.PlatformTraffic;
using Backend.Privacy;
using Backend.RemoteValues;
using Backend.Settings;
using Backend.Storage;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;

namespace Backend;

/// <summary>The stand-in for the outside services the game talks to, in one process.</summary>
public static class BackendApp
{
    public static int Main(string[] args)
    {
        if (ServerHelp.IsAsked(args))
        {
            Console.Write(ServerHelp.Text());
            return 0;
        }

        WebApplication app;
        try
        {
            app = Build(args);
        }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine("Backend cannot start: " + e.Message);
            return 1;
        }

        // The callback fires once the server listens, when a port 0 has been replaced by the real
        // port. It has to be registered before Run, which blocks.
        app.Lifetime.ApplicationStarted.Register(() =>
        {
            foreach (var line in Operations.StartLines(app))
            {
                Console.WriteLine(line);
            }
        });
        try
        {
            app.Run();
        }
        catch (IOException e)
        {
            Console.Error.WriteLine("Backend cannot listen: " + e.Message);
            return 1;
        }
        return 0;
    }

    /// <summary>The whole service, not yet started. A setting that cannot work is reported as InvalidOperationException.</summary>
    public static WebApplication Build(string[] args, TimeProvider? clock = null)
    {
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions
        {
            Args = args,
            ContentRootPath = AppContext.BaseDirectory,
        });
        builder.AddOperations();

        var settings = SettingsLoader.Load(builder.Configuration);
        // An unknown code gives null, and the throw turns that into a failed start that lists the
        // valid codes, rather than a surprise at the first geocoding request.
        var location = KnownLocations.Find(settings.Country)
            ?? throw new InvalidOperationException(
                $"Backend:Country '{settings.Country}' is not one of {string.Join(", ", KnownLocations.Codes)}.");
        var catalogue = SettingsLoader.LoadCatalogue(settings);
        var faults = SettingsLoader.LoadFaults(settings);
        var remoteValues = SettingsLoader.LoadRemoteValues(settings);

        builder.Services.AddSingleton(settings);
        // Main passes no clock and gets the system's; another caller of Build can supply its own,
        // and handlers that take a TimeProvider then use it.
        builder.Services.AddSingleton(clock ?? TimeProvider.System);
        builder.Services.AddBackendStore(settings);
        builder.UseConnectionLimits();
        builder.Services.AddSingleton<BodyBudget>();
        builder.Services.AddSingleton(catalogue);
        builder.Services.AddSingleton<AdPicker>();
        // with a store that several instances share, switched faults and the remote values live in it
        builder.Services.AddSingleton(s => faults.ShareThrough(settings.FaultControl ? s.GetService<ISharedSwitches>() : null, settings.SlowDelayMs));
        builder.Services.AddSingleton(remoteValues);
        builder.Services.AddDashboard();
        // GetService gives null when no ISharedDocuments is registered, and the values then come
        // straight from the file.
        builder.Services.AddSingleton(s => new SharedRemoteValues(remoteValues, s.GetService<ISharedDocuments>()));
        builder.Services.ConfigureHttpJsonOptions(o => o.SerializerOptions.Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping);

        var app = builder.Build();
        // This needs the built container and happens before Build returns, so the store is open
        // before the first request can arrive.
        StoreRegistration.OpenStore(app.Services);

        // Routing goes first because it selects the endpoint; middleware placed ahead of it would
        // find no endpoint, and so no FaultTarget metadata, on the request.
        app.UseRouting();
        app.UseMiddleware<FaultMiddleware>();
        app.MapOperations();

        app.MapAds();
        app.MapEventCollection();
        app.MapGeocoding(location);
        app.MapRemoteValues();
        app.MapPrivacy();
        app.MapPlatformTraffic();
        app.MapDashboard();
        app.MapFaultControl(settings);
        return app;
    }

    /// <summary>The addresses the started service listens on, with the ports the system chose for port 0.</summary>
    public static IReadOnlyList<string> Addresses(WebApplication app) =>
        app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses.ToList() ?? [];
}

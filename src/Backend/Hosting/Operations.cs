using Backend.Settings;
using OpenTelemetry.Metrics;
using OpenTelemetry.Resources;

namespace Backend.Hosting;

/// <summary>How the service is run and watched: where it listens, its console log, its health check and its metrics.</summary>
public static class Operations
{
    public const string HealthPath = "/healthz";
    public const string MetricsPath = "/metrics";

    /// <summary>A store that takes longer than this to answer makes the service unready.</summary>
    public static readonly TimeSpan HealthTimeout = TimeSpan.FromSeconds(2);

    public static void AddOperations(this WebApplicationBuilder builder)
    {
        ListenAddresses.UseLoopbackUnlessSet(builder);
        builder.Logging.UseEscapedConsole();
        builder.Services.AddSingleton<PublicAddress>();
        builder.Services.AddSingleton<BackendMetrics>();
        builder.Services.AddHealthChecks().AddCheck<StoreHealthCheck>("store", timeout: HealthTimeout);
        builder.Services.AddOpenTelemetry()
            .ConfigureResource(resource => resource.AddService("sugarcarve-backend"))
            .WithMetrics(metrics => metrics
            .AddMeter(BackendMetrics.MeterName, "Microsoft.AspNetCore.Hosting", "Microsoft.AspNetCore.Server.Kestrel", "System.Runtime")
            .AddPrometheusExporter());
    }

    public static void MapOperations(this WebApplication app)
    {
        app.MapHealthChecks(HealthPath);
        app.MapPrometheusScrapingEndpoint(MetricsPath);
    }

    /// <summary>The lines the start prints once the service listens.</summary>
    public static IEnumerable<string> StartLines(WebApplication app)
    {
        var settings = app.Services.GetRequiredService<BackendSettings>();
        yield return "Backend listening on " + string.Join(" ", BackendApp.Addresses(app));
        yield return "Backend data folder " + settings.DataFolder;
        yield return "Backend store " + app.Services.GetRequiredService<Backend.Storage.IBackendStore>().Description;
        if (app.Services.GetRequiredService<PublicAddress>().Warning() is { } warning)
        {
            yield return warning;
        }
    }
}

using Backend.Settings;
using Backend.Storage.Postgres;
using Backend.Storage.Rollups;
using Backend.Storage.Sqlite;

namespace Backend.Storage;

public static class StoreRegistration
{
    public const string Sqlite = "sqlite";
    public const string Postgres = "postgres";

    /// <summary>The store the settings name, its counters, and retention when it is asked for.</summary>
    public static void AddBackendStore(this IServiceCollection services, BackendSettings settings)
    {
        services.AddSingleton(new StoreLimits(settings.MaxTrafficRows, settings.MaxAdActivityRows));
        services.AddSingleton<IRollup, StoreCountsRollup>();
        switch (settings.Store)
        {
            case Postgres:
                services.AddPostgresStore(settings);
                break;
            default:
                services.AddSqliteStore(settings);
                break;
        }
        if (settings.RetentionDays > 0) services.AddHostedService<Retention>();
    }

    /// <summary>Opens the store at once, so a store that cannot work stops the start instead of the first upload.</summary>
    public static void OpenStore(IServiceProvider services)
    {
        try
        {
            services.GetRequiredService<IBackendStore>();
        }
        catch (StoreUnavailableException e)
        {
            throw new InvalidOperationException(e.Message, e);
        }
    }
}

/*
 * Registers one PostgresStore as a singleton and builds the other PostgreSQL stores on it.
 */
using Backend.Settings;

namespace Backend.Storage.Postgres;

public static class PostgresRegistration
{
    /// <summary>The PostgreSQL database of the connection string behind every store interface, shared by every instance on it.</summary>
    public static void AddPostgresStore(this IServiceCollection services, BackendSettings settings)
    {
        // The transaction rollups are passed as a function, so they are resolved when it is called
        // and not while the store is being constructed.
        services.AddSingleton(s => new PostgresStore(settings.ConnectionString, settings.StoreWriters, settings.GroupCommit, () => s.GetServices<Rollups.ITransactionRollup>()));
        // Forwards to the singleton above, so both types resolve to the same instance.
        services.AddSingleton<IBackendStore>(s => s.GetRequiredService<PostgresStore>());
        services.AddSingleton<IEventStore, PostgresEventStore>();
        services.AddSingleton<IAdActivityStore, PostgresAdActivityStore>();
        services.AddSingleton<IPlatformTrafficStore, PostgresPlatformTrafficStore>();
        services.AddSingleton<ISharedSwitches, PostgresSharedSwitches>();
        services.AddSingleton<ISharedDocuments, PostgresSharedDocuments>();
    }
}

/*
 * Registers one SqliteStore as a singleton and builds the event, ad and traffic stores on it, so
 * they share one file and one group writer.
 */
using Backend.Settings;

namespace Backend.Storage.Sqlite;

public static class SqliteRegistration
{
    /// <summary>The SQLite file in the data folder behind every store interface.</summary>
    public static void AddSqliteStore(this IServiceCollection services, BackendSettings settings)
    {
        services.AddSingleton(s => new SqliteStore(settings.DataFolder, settings.GroupCommit, () => s.GetServices<Rollups.ITransactionRollup>()));
        // Forwards to the instance above; mapping the type instead would have the container
        // construct another store.
        services.AddSingleton<IBackendStore>(s => s.GetRequiredService<SqliteStore>());
        services.AddSingleton<IEventStore, SqliteEventStore>();
        services.AddSingleton<IAdActivityStore, SqliteAdActivityStore>();
        services.AddSingleton<IPlatformTrafficStore, SqlitePlatformTrafficStore>();
    }
}

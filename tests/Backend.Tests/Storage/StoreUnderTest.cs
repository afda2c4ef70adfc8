using Backend.Settings;
using Backend.Storage;
using Backend.Storage.Rollups;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging.Abstractions;

namespace Backend.Tests.Storage;

/// <summary>
/// One service instance's stores over a store of the named provider, built the way the service builds them. Several
/// made from one <see cref="StoreLocation"/> share the store, as several instances of the service do.
/// </summary>
public sealed class StoreUnderTest : IDisposable
{
    private readonly ServiceProvider services;

    private StoreUnderTest(ServiceProvider services) => this.services = services;

    public IBackendStore Store => services.GetRequiredService<IBackendStore>();
    public IEventStore Events => services.GetRequiredService<IEventStore>();
    public IAdActivityStore Activity => services.GetRequiredService<IAdActivityStore>();
    public IPlatformTrafficStore Traffic => services.GetRequiredService<IPlatformTrafficStore>();

    /// <param name="dashboard">With the dashboard's rollups, kept in the write transaction as the service keeps them.</param>
    /// <param name="afterDashboard">A rollup with tables of its own run after the dashboard's, in the same transaction.</param>
    public static StoreUnderTest Open(StoreLocation location, IRollup? extraRollup = null, Action<BackendSettings>? configure = null,
        bool dashboard = false, ITransactionRollup? afterDashboard = null)
    {
        var settings = location.Settings();
        configure?.Invoke(settings);
        var collection = new ServiceCollection();
        collection.AddSingleton(settings);
        collection.AddSingleton(TimeProvider.System);
        collection.AddSingleton(typeof(Microsoft.Extensions.Logging.ILogger<>), typeof(NullLogger<>));
        collection.AddBackendStore(settings);
        if (extraRollup is not null) collection.AddSingleton(extraRollup);
        if (dashboard)
        {
            collection.AddSingleton<Backend.Dashboard.Rollups.Rollups>();
            collection.AddSingleton<ITransactionRollup>(s => s.GetRequiredService<Backend.Dashboard.Rollups.Rollups>());
        }
        if (afterDashboard is not null) collection.AddSingleton(afterDashboard);
        var under = new StoreUnderTest(collection.BuildServiceProvider());
        try
        {
            _ = under.Store;
        }
        catch
        {
            under.Dispose();
            throw;
        }
        return under;
    }

    /// <summary>Holds every writer of this instance until disposed, so that writes queued meanwhile share one group.</summary>
    public IDisposable HoldWriters() => services.GetService<Backend.Storage.Sqlite.SqliteStore>()?.HoldWriter()
        ?? services.GetRequiredService<Backend.Storage.Postgres.PostgresStore>().Writer.HoldWriter();

    public void Dispose() => services.Dispose();
}

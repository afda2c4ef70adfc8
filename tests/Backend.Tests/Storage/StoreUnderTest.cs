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

    public static StoreUnderTest Open(StoreLocation location, IRollup? extraRollup = null, Action<BackendSettings>? configure = null)
    {
        var settings = location.Settings();
        configure?.Invoke(settings);
        var collection = new ServiceCollection();
        collection.AddSingleton(settings);
        collection.AddSingleton(TimeProvider.System);
        collection.AddSingleton(typeof(Microsoft.Extensions.Logging.ILogger<>), typeof(NullLogger<>));
        collection.AddBackendStore(settings);
        if (extraRollup is not null) collection.AddSingleton(extraRollup);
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

    public void Dispose() => services.Dispose();
}

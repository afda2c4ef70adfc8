using Backend.Faults;
using Backend.Storage;

namespace Game.Tests.PevoSdk.Ads;

/// <summary>
/// The stand-in ad server running in the test, with what the cross-promotion tests read of it:
/// the requests and tracker hits it stored, and its fault switches set directly.
/// </summary>
public sealed class PromoServer : IAsyncDisposable
{
    private readonly BackendHost host;

    private PromoServer(BackendHost host) => this.host = host;

    /// <summary>Scheme, host and port, without a trailing slash.</summary>
    public string Url => host.BaseUrl;

    public FaultBoard Faults => host.Service<FaultBoard>();

    public IAdActivityStore Activity => host.Service<IAdActivityStore>();

    public static async Task<PromoServer> StartAsync(params string[] settings) => new(await BackendHost.StartAsync(settings));

    public void Fault(string endpoint, string mode, int? count = null)
    {
        Assert.True(FaultMode.TryParse(mode, 3000, out var parsed));
        Faults.Set(endpoint, parsed, count);
    }

    public ValueTask DisposeAsync() => host.DisposeAsync();
}

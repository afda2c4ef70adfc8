namespace Game.Tests.PevoSdk.Ads;

/// <summary>One stand-in ad server for the tests of a class; faults are cleared before each test by the test itself.</summary>
public sealed class ServerFixture : IAsyncLifetime
{
    public PromoServer Server { get; private set; } = null!;

    public async Task InitializeAsync() => Server = await PromoServer.StartAsync();

    public async Task DisposeAsync() => await Server.DisposeAsync();
}

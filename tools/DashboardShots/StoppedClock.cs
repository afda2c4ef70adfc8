namespace DashboardShots;

/// <summary>The server's clock held at the seeded store's end, so its "now" is where the data are.</summary>
internal sealed class StoppedClock(DateTimeOffset now) : TimeProvider
{
    public override DateTimeOffset GetUtcNow() => now;
}

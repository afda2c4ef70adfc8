namespace Backend.Dashboard.Rollups;

/// <summary>What one write group (or one page of a rebuild) hands the rollups: only records the store has just added.</summary>
public sealed class RollupInput
{
    public List<TrackedEvent> Events { get; } = [];

    public List<TrackedRevenue> Revenue { get; } = [];

    /// <summary>Ad requests by the app that asked, and whether a game was offered.</summary>
    public List<(string App, bool Filled, DateTimeOffset At)> AdRequests { get; } = [];

    /// <summary>Cross-promotion impressions and clicks, as their tracker URLs were called.</summary>
    public List<(string App, string Kind, DateTimeOffset At)> TrackerHits { get; } = [];

    /// <summary>Outside SDKs' records, each of one device and app.</summary>
    public List<(string Device, string App, string Source, DateTimeOffset At)> Traffic { get; } = [];
}

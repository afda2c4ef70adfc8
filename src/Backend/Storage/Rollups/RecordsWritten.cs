namespace Backend.Storage.Rollups;

/// <summary>The records one write stores, all received at <see cref="ReceivedAt"/>; the lists of other kinds are empty.</summary>
public sealed class RecordsWritten(DateTimeOffset receivedAt)
{
    public DateTimeOffset ReceivedAt { get; } = receivedAt;

    public IReadOnlyList<NewGameEvent> Events { get; init; } = [];

    public IReadOnlyList<NewRevenueEvent> Revenue { get; init; } = [];

    public IReadOnlyList<NewAdRequest> AdRequests { get; init; } = [];

    public IReadOnlyList<NewTrackerHit> TrackerHits { get; init; } = [];

    /// <summary>The traffic batch, when the write stores one.</summary>
    public NewTrafficBatch? Traffic { get; init; }
}

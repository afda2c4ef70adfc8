namespace Backend.Storage;

/// <summary>
/// What the game's outside SDKs sent, kept to a fixed number of rows: a batch is stored whole in one transaction, and
/// the oldest rows beyond the limit go in the same transaction.
/// </summary>
public interface IPlatformTrafficStore
{
    Task<int> StoreAsync(NewTrafficBatch batch, DateTimeOffset receivedAt);

    IReadOnlyList<StoredTraffic> Latest(int count);

    /// <summary>Stored records per source, every known source listed (0 when it sent nothing).</summary>
    IReadOnlyList<TrafficCount> Counts();

    long Total();
}

namespace Backend.Storage;

/// <summary>The received game events and revenue events.</summary>
public interface IEventStore
{
    /// <summary>
    /// Stores every record of the upload in one transaction; records whose key is already stored are skipped. The task
    /// ends once the transaction has committed.
    /// </summary>
    Task<UploadOutcome> StoreAsync(RecordUpload upload, DateTimeOffset receivedAt);

    /// <summary>The latest records, newest first, each text read at most <paramref name="maxChars"/> long.</summary>
    IReadOnlyList<StoredGameEvent> LatestEvents(int count, int maxChars = int.MaxValue);

    IReadOnlyList<StoredRevenueEvent> LatestRevenue(int count, int maxChars = int.MaxValue);
}

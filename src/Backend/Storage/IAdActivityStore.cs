namespace Backend.Storage;

/// <summary>Ad requests and the impression and click tracker hits, each table kept to a fixed number of rows.</summary>
public interface IAdActivityStore
{
    Task RecordRequestAsync(NewAdRequest request, DateTimeOffset receivedAt);

    Task RecordHitAsync(NewTrackerHit hit, DateTimeOffset receivedAt);

    IReadOnlyList<StoredTrackerHit> LatestHits(string kind, int count, int maxChars = int.MaxValue);

    IReadOnlyList<StoredAdRequest> LatestRequests(int count, int maxChars = int.MaxValue);
}

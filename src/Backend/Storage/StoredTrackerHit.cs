namespace Backend.Storage;

/// <summary>A request of an impression or click tracker URL.</summary>
public sealed record StoredTrackerHit(
    long Id,
    string Kind,
    string ReceivedAt,
    string GameId,
    string AppBundleId,
    string AdFormat,
    string Creatives)
{
    public const string Impression = "impression";
    public const string Click = "click";
}

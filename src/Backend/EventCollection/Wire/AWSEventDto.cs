namespace Backend.EventCollection.Wire;

/// <summary>One game event as the tracker sends it; the member order is the wire order.</summary>
public sealed record AWSEventDto(
    string AppVersion,
    string BundleId,
    string EventTime,
    string GameEventName,
    string GameEventValue,
    string TrackerUserIDFA,
    string TrackerUserIDFV,
    string TrackerUserPlatform,
    string Location)
{
    public static readonly string[] Fields =
    [
        nameof(AppVersion), nameof(BundleId), nameof(EventTime), nameof(GameEventName), nameof(GameEventValue),
        nameof(TrackerUserIDFA), nameof(TrackerUserIDFV), nameof(TrackerUserPlatform), nameof(Location),
    ];

    public static AWSEventDto From(string[] v) => new(v[0], v[1], v[2], v[3], v[4], v[5], v[6], v[7], v[8]);
}

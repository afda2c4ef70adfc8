namespace Backend.Storage;

/// <summary>A stored revenue event; <see cref="Revenue"/> is null when the sent text was not a number.</summary>
public sealed record StoredRevenueEvent(
    long Id,
    string ReceivedAt,
    string TimeOfSend,
    string AppVersion,
    string BundleId,
    string EventTime,
    string NetworkName,
    string Placement,
    double? Revenue,
    string TrackerUserIdfa,
    string TrackerUserIdfv,
    string TrackerUserPlatform,
    string Location);

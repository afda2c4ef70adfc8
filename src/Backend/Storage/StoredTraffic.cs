namespace Backend.Storage;

/// <summary>One stored record of the outside SDKs' traffic.</summary>
public sealed record StoredTraffic(
    long Id,
    string ReceivedAt,
    string Device,
    string App,
    string Source,
    string Name,
    string Detail,
    double? Revenue,
    string Currency,
    string EventTime);

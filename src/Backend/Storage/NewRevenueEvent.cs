namespace Backend.Storage;

/// <summary>
/// A revenue event to store. <see cref="Revenue"/> is the amount when the sent text is a number; a text that is not
/// one is kept as <see cref="RevenueText"/> instead, so nothing that was sent is lost.
/// </summary>
public sealed record NewRevenueEvent(
    byte[] Key,
    string AppVersion,
    string BundleId,
    string EventTime,
    string NetworkName,
    string Placement,
    double? Revenue,
    string? RevenueText,
    string TrackerUserIdfa,
    string TrackerUserIdfv,
    string TrackerUserPlatform,
    string Location);

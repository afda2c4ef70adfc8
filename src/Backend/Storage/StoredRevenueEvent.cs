/*
 * Carries one revenue event as an immutable value; Revenue is text, so a caller must parse it
 * before summing.
 */
namespace Backend.Storage;

public sealed record StoredRevenueEvent(
    long Id,
    string ReceivedAt,
    string TimeOfSend,
    string AppVersion,
    string BundleId,
    string EventTime,
    string NetworkName,
    string Placement,
    string Revenue,
    string TrackerUserIdfa,
    string TrackerUserIdfv,
    string TrackerUserPlatform,
    string Location);

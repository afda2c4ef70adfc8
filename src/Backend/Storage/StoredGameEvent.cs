/*
 * Carries one game event as an immutable value; both times and the event's value stay text, so
 * nothing is parsed here.
 */
namespace Backend.Storage;

public sealed record StoredGameEvent(
    long Id,
    string ReceivedAt,
    string TimeOfSend,
    string AppVersion,
    string BundleId,
    string EventTime,
    string GameEventName,
    string GameEventValue,
    string TrackerUserIdfa,
    string TrackerUserIdfv,
    string TrackerUserPlatform,
    string Location);

namespace Backend.Storage;

/// <summary>A game event to store: its key (see <see cref="RecordKey"/>) and its fields, each already bounded by <see cref="StoredText"/>.</summary>
public sealed record NewGameEvent(
    byte[] Key,
    string AppVersion,
    string BundleId,
    string EventTime,
    string GameEventName,
    string GameEventValue,
    string TrackerUserIdfa,
    string TrackerUserIdfv,
    string TrackerUserPlatform,
    string Location);

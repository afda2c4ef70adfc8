namespace Platform.Attribution;

/// <summary>
/// The mobile attribution SDK: started once with a configuration, then events by token and store
/// subscriptions, and the device's advertising identifier, answered later on the main thread.
/// </summary>
public interface IAttribution
{
    void Start(AttributionConfig config);

    bool IsStarted { get; }

    void TrackEvent(AttributionEvent attributionEvent);

    void TrackStoreSubscription(StoreSubscription subscription);

    /// <summary>Asks for the advertising identifier; <paramref name="callback"/> runs on the main thread with it.</summary>
    void RequestAdvertisingId(Action<string> callback);
}

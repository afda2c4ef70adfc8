namespace Platform.RemoteConfig;

/// <summary>
/// The remote-configuration and analytics service SDK: its dependency check, the remote
/// configuration's default instance, and the analytics side's collection switch and named events.
/// </summary>
public interface IRemoteConfigService
{
    /// <summary>Checks and fixes what the SDK needs on the device; completes on a worker thread.</summary>
    Task<DependencyStatus> CheckDependenciesAsync();

    IRemoteConfig RemoteConfig { get; }

    /// <summary>The project identifier of the app's service options.</summary>
    string ProjectId { get; }

    void SetAnalyticsCollectionEnabled(bool enabled);

    bool AnalyticsCollectionEnabled { get; }

    /// <summary>A named analytics event without parameters; dropped while collection is off. Safe from any thread.</summary>
    void LogEvent(string name);
}

namespace Platform.RemoteConfig;

/// <summary>What the service SDK's dependency check finds on the device; only <see cref="Available"/> lets it run.</summary>
public enum DependencyStatus
{
    Available = 0,
    Disabled = 1,
    Invalid = 2,
    Missing = 3,
    PermissionDenied = 4,
    UpdateRequired = 5,
    Updating = 6,
    Other = 7,
}

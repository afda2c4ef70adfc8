namespace PevoSdk;

/// <summary>
/// How the tracker talks to its server (the SDK's <see cref="ServerAddresses"/> unless
/// <see cref="ServerUrl"/> is set), as a world service; a world without one uses the defaults.
/// </summary>
public sealed class EventTrackerSettings
{
    /// <summary>Scheme and host (and port) of the tracker server when it is not the SDK's server.</summary>
    public string? ServerUrl { get; init; }

    /// <summary>Seconds of real time after which an upload that has not completed counts as failed.</summary>
    public double RequestTimeoutSeconds { get; init; } = 10;

    /// <summary>
    /// The largest upload body sent in one request; what does not fit goes at the next check.
    /// Halved for the rest of the run each time the server refuses a body as too large.
    /// </summary>
    public int MaxUploadBytes { get; init; } = 1024 * 1024;

    internal static readonly EventTrackerSettings Default = new();
}

namespace PevoSdk;

/// <summary>
/// Where the tracker server lives and how the tracker talks to it, registered as a world service
/// where the world is set up; a world without one uses the defaults.
/// </summary>
public sealed class EventTrackerSettings
{
    public const string DefaultServer = "http://127.0.0.1:5080";

    /// <summary>Scheme and host (and port) of the tracker server.</summary>
    public string ServerUrl { get; init; } = DefaultServer;

    /// <summary>Seconds of real time after which an upload that has not completed counts as failed.</summary>
    public double RequestTimeoutSeconds { get; init; } = 10;

    /// <summary>
    /// The largest upload body sent in one request; what does not fit goes at the next check.
    /// Halved for the rest of the run each time the server refuses a body as too large.
    /// </summary>
    public int MaxUploadBytes { get; init; } = 1024 * 1024;

    internal static readonly EventTrackerSettings Default = new();
}

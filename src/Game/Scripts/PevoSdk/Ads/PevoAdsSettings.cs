namespace PevoSdk;

/// <summary>
/// Where the cross-promotion network's ad server lives and how much it may send, registered as a
/// world service where the world is set up; a world without one uses the defaults.
/// </summary>
public sealed class PevoAdsSettings
{
    public const string DefaultServer = "http://127.0.0.1:5080";

    /// <summary>Scheme and host (and port) of the ad server, without a trailing slash.</summary>
    public string ServerUrl { get; init; } = DefaultServer;

    /// <summary>The largest media file (icon or video) downloaded into the cache.</summary>
    public long MaxMediaBytes { get; init; } = 50L * 1024 * 1024;

    /// <summary>The largest ad description accepted; a real one is well under a kilobyte.</summary>
    public long MaxAnswerBytes { get; init; } = 64 * 1024;

    internal static readonly PevoAdsSettings Default = new();
}

namespace PevoSdk;

/// <summary>
/// How much the cross-promotion network's ad server may send, and where it lives when that is
/// not the SDK's own server; a world service, and a world without one uses the defaults.
/// </summary>
public sealed class PevoAdsSettings
{
    /// <summary>Scheme and host (and port) of the ad server; none: the SDK's server (<see cref="ServerAddresses"/>).</summary>
    public string? ServerUrl { get; init; }

    /// <summary>The largest media file (icon or video) downloaded into the cache.</summary>
    public long MaxMediaBytes { get; init; } = 50L * 1024 * 1024;

    /// <summary>The largest ad description accepted; a real one is well under a kilobyte.</summary>
    public long MaxAnswerBytes { get; init; } = 64 * 1024;

    internal static readonly PevoAdsSettings Default = new();
}

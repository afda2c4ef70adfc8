/*
 * Holds one revenue record as plain strings, built by From out of values that UploadParser has
 * sorted into the order of Fields.
 */
namespace Backend.EventCollection.Wire;

/// <summary>One ad-revenue event as the tracker sends it; the member order is the wire order.</summary>
public sealed record AWSRevenueEventDto(
    string AppVersion,
    string BundleId,
    string EventTime,
    string NetworkName,
    string Placement,
    string Revenue,
    string TrackerUserIDFA,
    string TrackerUserIDFV,
    string TrackerUserPlatform,
    string Location)
{
    public static readonly string[] Fields =
    [
        nameof(AppVersion), nameof(BundleId), nameof(EventTime), nameof(NetworkName), nameof(Placement), nameof(Revenue),
        nameof(TrackerUserIDFA), nameof(TrackerUserIDFV), nameof(TrackerUserPlatform), nameof(Location),
    ];

    /// <summary>
    /// The values are all strings, so the compiler would not notice two swapped places; change the
    /// parameters, Fields and From together.
    /// </summary>
    public static AWSRevenueEventDto From(string[] v) => new(v[0], v[1], v[2], v[3], v[4], v[5], v[6], v[7], v[8], v[9]);
}

/*
 * Holds a tracker record as an ordered list of name and value pairs, with ready-made event and
 * revenue records for tests. TrackerBody writes the pairs in this order, and With returns a
 * changed copy, so one record can serve as the base for several variants.
 */
namespace Backend.Tests.Support;

/// <summary>A record as the tracker writes it: the field names and values in wire order.</summary>
public sealed record TrackerRecord(IReadOnlyList<KeyValuePair<string, string>> Fields)
{
    /// <summary>
    /// Gives the first field of that name and throws when there is none.
    /// </summary>
    public string this[string name] => Fields.First(f => f.Key == name).Value;

    public static TrackerRecord Event(string name, string value = "", string time = "2024-03-05 01:07:09", string device = "device-1") => new(
    [
        new("AppVersion", "1.0.3"),
        new("BundleId", "com.test.sugar"),
        new("EventTime", time),
        new("GameEventName", name),
        new("GameEventValue", value),
        new("TrackerUserIDFA", device),
        new("TrackerUserIDFV", "AndroidNoIDFV"),
        new("TrackerUserPlatform", "Android"),
        new("Location", "DE"),
    ]);

    public static TrackerRecord Revenue(string network, string placement = "interstitial", string revenue = "0.0125") => new(
    [
        new("AppVersion", "1.0.3"),
        new("BundleId", "com.test.sugar"),
        new("EventTime", "2024-03-05 01:07:10"),
        new("NetworkName", network),
        new("Placement", placement),
        new("Revenue", revenue),
        new("TrackerUserIDFA", "device-1"),
        new("TrackerUserIDFV", "AndroidNoIDFV"),
        new("TrackerUserPlatform", "Android"),
        new("Location", "DE"),
    ]);

    /// <summary>
    /// The replaced field keeps its position, so the wire order stays the same. An unknown name
    /// adds nothing: the copy then equals its source field by field.
    /// </summary>
    public TrackerRecord With(string name, string value) =>
        new(Fields.Select(f => f.Key == name ? new KeyValuePair<string, string>(name, value) : f).ToList());
}

/*
 * Names the endpoints that can fault; FaultMiddleware finds the record in an endpoint's metadata
 * and looks its Name up on the FaultBoard.
 */
namespace Backend.Faults;

/// <summary>Endpoint metadata: the name under which faults are set for an endpoint. Endpoints without it never fault.</summary>
public sealed record FaultTarget(string Name)
{
    public const string Ads = "ads";
    public const string Media = "media";
    public const string Impression = "impression";
    public const string Click = "click";
    public const string Store = "store";
    public const string EventCollection = "event-collection";
    public const string Geocoding = "geocoding";
    public const string RemoteValues = "remote-values";
    public const string Privacy = "privacy";
    public const string PlatformTraffic = "platform-traffic";

    /// <summary>
    /// A new name must be added here too, or the PUT route of FaultEndpoints refuses it as unknown.
    /// </summary>
    public static readonly IReadOnlyList<string> All =
        [Ads, Media, Impression, Click, Store, EventCollection, Geocoding, RemoteValues, Privacy, PlatformTraffic];

    /// <summary>
    /// Ignores case, as the keys of FaultBoard do.
    /// </summary>
    public static bool IsKnown(string name) => All.Contains(name, StringComparer.OrdinalIgnoreCase);
}

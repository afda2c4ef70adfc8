namespace Backend.PlatformTraffic;

/// <summary>One record of a traffic batch as it comes over the wire.</summary>
public sealed record TrafficRecordDto(string Source, string Name, string Detail, double? Revenue, string Currency, DateTimeOffset At)
{
    /// <summary>The outside SDKs whose stand-ins send traffic.</summary>
    public static IReadOnlyList<string> Sources => Backend.Storage.TrafficCount.Sources;
}

namespace Backend.Storage;

/// <summary>How many traffic records one outside SDK has sent.</summary>
public sealed record TrafficCount(string Source, long Records)
{
    /// <summary>The outside SDKs whose stand-ins send traffic.</summary>
    public static readonly IReadOnlyList<string> Sources = ["analytics", "attribution", "gameAnalytics", "review", "social"];
}

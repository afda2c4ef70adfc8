namespace Platform.Common;

/// <summary>
/// One thing a stand-in would have sent to its own servers: an analytics event, an attribution
/// event with its token and revenue, a game analytics event, a review request.
/// </summary>
/// <param name="Source">"analytics", "attribution", "gameAnalytics", "review" or "social".</param>
public sealed record TrafficRecord(string Source, string Name, string Detail, double? Revenue, string Currency, DateTime At);

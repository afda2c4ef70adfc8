namespace Backend.Dashboard.Answers;

/// <summary>Top events, revenue by network and placement, countries and versions over a range (whole hours or days).</summary>
public sealed record BreakdownAnswer(
    string From,
    string To,
    string Grain,
    string Currency,
    IReadOnlyList<NamedCount> TopEvents,
    IReadOnlyList<NetworkRevenue> Networks,
    IReadOnlyList<DimensionFigures> Countries,
    IReadOnlyList<DimensionFigures> Versions);

/*
 * Sums one network and placement's revenue; Ecpm is null without impressions.
 */
namespace Backend.Dashboard.Answers;

public sealed record NetworkRevenue(string Network, string Placement, long Impressions, double Revenue, double? Ecpm);

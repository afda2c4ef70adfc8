/*
 * Carries one dashboard answer, filled by position in DashboardEndpoints; Impressions and Clicks
 * share a type, so their order matters.
 */
using Backend.Storage;

namespace Backend.Dashboard;

public sealed record DashboardSnapshot(
    StoreCounts Counts,
    IReadOnlyList<StoredGameEvent> Events,
    IReadOnlyList<StoredRevenueEvent> Revenue,
    IReadOnlyList<StoredTrackerHit> Impressions,
    IReadOnlyList<StoredTrackerHit> Clicks,
    IReadOnlyList<StoredAdRequest> AdRequests,
    IReadOnlyList<TrafficCount> TrafficCounts,
    IReadOnlyList<StoredTraffic> Traffic);

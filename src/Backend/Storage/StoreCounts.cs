/*
 * Carries six 64-bit totals as one immutable value, compared by content.
 */
namespace Backend.Storage;

public sealed record StoreCounts(long Events, long Revenue, long AdRequests, long NoFills, long Impressions, long Clicks);

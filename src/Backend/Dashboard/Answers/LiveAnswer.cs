using Backend.Storage;

namespace Backend.Dashboard.Answers;

/// <summary>What the page refreshes without a reload: the stored counts and the last hour by minute.</summary>
public sealed record LiveAnswer(
    string ServerTime,
    StoreCounts Counts,
    IReadOnlyList<TrafficCount> TrafficCounts,
    long[] Buckets,
    double[] Events,
    double[] Revenue,
    string Currency);

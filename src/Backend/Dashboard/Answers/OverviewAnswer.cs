namespace Backend.Dashboard.Answers;

/// <summary>
/// The overview's charts over a range: each series has one value per bucket start (Unix seconds). Active devices are
/// counted per hour or day, never per minute, so they have buckets of their own.
/// </summary>
public sealed record OverviewAnswer(
    string From,
    string To,
    string Grain,
    bool Filtered,
    string Currency,
    long[] Buckets,
    IReadOnlyDictionary<string, double[]> Series,
    string ActiveGrain,
    long[] ActiveBuckets,
    double[] ActiveDevices,
    IReadOnlyDictionary<string, double[]> Traffic,
    OverviewTotals Totals);

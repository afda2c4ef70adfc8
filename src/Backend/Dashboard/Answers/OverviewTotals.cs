namespace Backend.Dashboard.Answers;

/// <summary>
/// The range's figures. eCPM is revenue per thousand paid impressions; cross-promotion figures are split by app only
/// (its requests and tracker URLs carry no version, country or platform).
/// </summary>
public sealed record OverviewTotals(
    long Events,
    long Sessions,
    double? MedianSessionSeconds,
    long NewDevices,
    double? AverageDailyActiveDevices,
    long RevenueRecords,
    double Revenue,
    double? Ecpm,
    double? RevenuePerDailyActiveDevice,
    IReadOnlyDictionary<string, long> Impressions,
    long PromoRequests,
    long PromoFilled,
    double? PromoFillRate,
    long PromoImpressions,
    long PromoClicks,
    double? PromoClickThrough,
    IReadOnlyDictionary<string, long> Traffic);

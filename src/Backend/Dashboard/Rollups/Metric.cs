namespace Backend.Dashboard.Rollups;

/// <summary>The names of the counted series.</summary>
public static class Metric
{
    public const string Events = "events";
    public const string Sessions = "sessions";
    public const string NewDevices = "new_devices";
    public const string ActiveDevices = "active";
    public const string Revenue = "revenue";
    public const string PromoShown = "promo_shown";

    /// <summary>Paid impressions by ad format: one revenue record is one impression the mediation was paid for.</summary>
    public static string Impressions(string placement) => "imp_" + Format(placement);

    public static readonly string[] Formats = ["banner", "interstitial", "rewarded", "other"];

    public static string Format(string placement) => placement.ToLowerInvariant() switch
    {
        "banner" => "banner",
        "interstitial" or "inter" => "interstitial",
        "rewarded" or "rewardedvideo" => "rewarded",
        _ => "other",
    };

    public const string BreakdownEvent = "event";
    public const string BreakdownRevenue = "revenue";
}

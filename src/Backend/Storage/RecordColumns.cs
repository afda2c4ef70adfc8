using Backend.Storage.Writing;

namespace Backend.Storage;

/// <summary>
/// Which field of each kind of record goes in which column, the same for every provider: a provider writes its own SQL
/// around these lists, never a list of its own. The columns the store adds itself (the key, when it was received, the
/// bundle's time of send) are not in them.
/// </summary>
public static class RecordColumns
{
    public static readonly RecordColumn<NewGameEvent>[] GameEvents =
    [
        Text<NewGameEvent>("app_version", e => e.AppVersion),
        Text<NewGameEvent>("bundle_id", e => e.BundleId),
        Text<NewGameEvent>("event_time", e => e.EventTime),
        Text<NewGameEvent>("game_event_name", e => e.GameEventName),
        Text<NewGameEvent>("game_event_value", e => e.GameEventValue),
        Text<NewGameEvent>("tracker_user_idfa", e => e.TrackerUserIdfa),
        Text<NewGameEvent>("tracker_user_idfv", e => e.TrackerUserIdfv),
        Text<NewGameEvent>("tracker_user_platform", e => e.TrackerUserPlatform),
        Text<NewGameEvent>("location", e => e.Location),
    ];

    public static readonly RecordColumn<NewRevenueEvent>[] RevenueEvents =
    [
        Text<NewRevenueEvent>("app_version", r => r.AppVersion),
        Text<NewRevenueEvent>("bundle_id", r => r.BundleId),
        Text<NewRevenueEvent>("event_time", r => r.EventTime),
        Text<NewRevenueEvent>("network_name", r => r.NetworkName),
        Text<NewRevenueEvent>("placement", r => r.Placement),
        new("revenue", BatchType.Real, r => r.Revenue, Nullable: true),
        new("revenue_text", BatchType.Text, r => r.RevenueText, Nullable: true),
        Text<NewRevenueEvent>("tracker_user_idfa", r => r.TrackerUserIdfa),
        Text<NewRevenueEvent>("tracker_user_idfv", r => r.TrackerUserIdfv),
        Text<NewRevenueEvent>("tracker_user_platform", r => r.TrackerUserPlatform),
        Text<NewRevenueEvent>("location", r => r.Location),
    ];

    public static readonly RecordColumn<NewAdRequest>[] AdRequests =
    [
        Text<NewAdRequest>("bundle_id", r => StoredText.Bound(r.BundleId)),
        Text<NewAdRequest>("language", r => StoredText.Bound(r.Language)),
        new("game_id", BatchType.Text, r => r.GameId, Nullable: true),
    ];

    public static readonly RecordColumn<NewTrackerHit>[] TrackerHits =
    [
        Text<NewTrackerHit>("kind", h => h.Kind),
        Text<NewTrackerHit>("game_id", h => h.GameId),
        Text<NewTrackerHit>("app_bundle_id", h => StoredText.Bound(h.AppBundleId)),
        Text<NewTrackerHit>("ad_format", h => StoredText.Bound(h.AdFormat)),
        Text<NewTrackerHit>("creatives", h => StoredText.Bound(h.Creatives)),
    ];

    /// <summary>A traffic record's own columns; the batch's device and app stand before them.</summary>
    public static readonly RecordColumn<NewTraffic>[] Traffic =
    [
        Text<NewTraffic>("source", t => t.Source),
        Text<NewTraffic>("name", t => t.Name),
        Text<NewTraffic>("detail", t => t.Detail),
        new("revenue", BatchType.Real, t => t.Revenue, Nullable: true),
        Text<NewTraffic>("currency", t => t.Currency),
        Text<NewTraffic>("event_time", t => StoredTime.Stamp(t.At)),
    ];

    /// <summary>The column names, comma-separated, each as <paramref name="select"/> makes it.</summary>
    public static string Names<T>(IEnumerable<RecordColumn<T>> columns, Func<string, string>? select = null) =>
        string.Join(", ", columns.Select(c => select is null ? c.Name : select(c.Name)));

    private static RecordColumn<T> Text<T>(string name, Func<T, object?> value) => new(name, BatchType.Text, value);
}

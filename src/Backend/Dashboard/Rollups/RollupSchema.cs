namespace Backend.Dashboard.Rollups;

/// <summary>
/// The dashboard's own tables, kept beside the records and updated in the transaction that stores them, so a chart
/// reads a few hundred rows whatever the number of records. Plain SQL that both SQLite and PostgreSQL take.
/// Counts per bucket (<see cref="Grain"/>) and per app, version, country and platform; the device tables hold what
/// a device has done before, so a device, a session or a level is counted once.
/// </summary>
public static class RollupSchema
{
    /// <summary>Bumped when the rollups are counted or kept differently; a store with another version has them made again and rebuilt.</summary>
    public const int Version = 2;

    /// <summary>
    /// The additive tables keep a row per writer stripe (see <see cref="Backend.Storage.Writing.RowBatch.Stripe"/>), the
    /// last column of their key: every write adds to the rows of its minute, hour and day, so writers of several
    /// instances adding to one row would each wait for the one before to commit. Every query sums over the stripes.
    /// </summary>
    private const string S = "stripe SMALLINT NOT NULL";

    private const string D = "app TEXT NOT NULL, version TEXT NOT NULL, country TEXT NOT NULL, platform TEXT NOT NULL";
    private const string DKeys = "app, version, country, platform";

    public static readonly string[] Tables =
    [
        "dash_series", "dash_breakdown", "dash_levels", "dash_level_attempts", "dash_retention", "dash_session_lengths",
        "dash_traffic", "dash_series_all", "dash_breakdown_all", "dash_levels_all", "dash_level_attempts_all", "dash_retention_all",
        "dash_session_lengths_all", "dash_traffic_all", "dash_promo", "dash_devices", "dash_device_seen", "dash_device_levels", "dash_sessions",
    ];

    private const string AllSuffix = "_all";

    /// <summary>The tables split by app, version, country and platform, each with its unsplit twin.</summary>
    private static readonly string[] Split =
    [
        "dash_series (grain INTEGER NOT NULL, bucket BIGINT NOT NULL, {D} metric TEXT NOT NULL, n BIGINT NOT NULL, amount DOUBLE PRECISION NOT NULL, {S}, PRIMARY KEY (grain, bucket, {K} metric, stripe))",
        "dash_breakdown (grain INTEGER NOT NULL, bucket BIGINT NOT NULL, {D} kind TEXT NOT NULL, key1 TEXT NOT NULL, key2 TEXT NOT NULL, n BIGINT NOT NULL, amount DOUBLE PRECISION NOT NULL, {S}, PRIMARY KEY (grain, bucket, {K} kind, key1, key2, stripe))",
        "dash_levels (grain INTEGER NOT NULL, bucket BIGINT NOT NULL, {D} level INTEGER NOT NULL, started BIGINT NOT NULL, completed BIGINT NOT NULL, failed BIGINT NOT NULL, {S}, PRIMARY KEY (grain, bucket, {K} level, stripe))",
        "dash_level_attempts (grain INTEGER NOT NULL, bucket BIGINT NOT NULL, {D} level INTEGER NOT NULL, attempts INTEGER NOT NULL, devices BIGINT NOT NULL, {S}, PRIMARY KEY (grain, bucket, {K} level, attempts, stripe))",
        "dash_retention (cohort_day BIGINT NOT NULL, {D} offset_days INTEGER NOT NULL, devices BIGINT NOT NULL, {S}, PRIMARY KEY (cohort_day, {K} offset_days, stripe))",
        "dash_session_lengths (grain INTEGER NOT NULL, bucket BIGINT NOT NULL, {D} bin INTEGER NOT NULL, n BIGINT NOT NULL, {S}, PRIMARY KEY (grain, bucket, {K} bin, stripe))",
        "dash_traffic (grain INTEGER NOT NULL, bucket BIGINT NOT NULL, {D} source TEXT NOT NULL, n BIGINT NOT NULL, {S}, PRIMARY KEY (grain, bucket, {K} source, stripe))",
    ];

    private static IEnumerable<string> SplitStatements() => Split.Select(t => t.Replace("{S}", S, StringComparison.Ordinal)).SelectMany(t => new[]
    {
        "CREATE TABLE IF NOT EXISTS " + t.Replace("{D}", D + ",", StringComparison.Ordinal).Replace("{K}", DKeys + ",", StringComparison.Ordinal),
        "CREATE TABLE IF NOT EXISTS " + t.Insert(t.IndexOf(' ', StringComparison.Ordinal), AllSuffix).Replace("{D} ", "", StringComparison.Ordinal).Replace("{K} ", "", StringComparison.Ordinal),
    });

    /// <summary>The tables kept per stripe: the split ones, their unsplit twins and the promotion's.</summary>
    public static readonly string[] Striped = [.. Split.Select(t => t[..t.IndexOf(' ', StringComparison.Ordinal)]).SelectMany(t => new[] { t, t + AllSuffix }), "dash_promo"];

    public static readonly string[] Statements =
    [
        "CREATE TABLE IF NOT EXISTS dash_meta (name TEXT PRIMARY KEY, value BIGINT NOT NULL)",
        .. SplitStatements(),
        $"CREATE TABLE IF NOT EXISTS dash_promo (grain INTEGER NOT NULL, bucket BIGINT NOT NULL, app TEXT NOT NULL, kind TEXT NOT NULL, n BIGINT NOT NULL, {S}, PRIMARY KEY (grain, bucket, app, kind, stripe))",
        $"CREATE TABLE IF NOT EXISTS dash_devices (device TEXT PRIMARY KEY, first_minute BIGINT NOT NULL, {D})",
        "CREATE TABLE IF NOT EXISTS dash_device_seen (grain INTEGER NOT NULL, bucket BIGINT NOT NULL, device TEXT NOT NULL, PRIMARY KEY (grain, bucket, device))",
        "CREATE TABLE IF NOT EXISTS dash_device_levels (device TEXT NOT NULL, level INTEGER NOT NULL, starts BIGINT NOT NULL, started BIGINT NULL, completed BIGINT NULL, failed BIGINT NULL, PRIMARY KEY (device, level))",
        $"CREATE TABLE IF NOT EXISTS dash_sessions (session_id TEXT PRIMARY KEY, device TEXT NOT NULL, started_second BIGINT NOT NULL, ended INTEGER NOT NULL, {D})",
        // the explorer and the device timeline read the records by device and by event name, newest first
        "CREATE INDEX IF NOT EXISTS game_events_by_device ON game_events (tracker_user_idfa, id)",
        "CREATE INDEX IF NOT EXISTS game_events_by_name ON game_events (game_event_name, id)",
        "CREATE INDEX IF NOT EXISTS revenue_events_by_device ON revenue_events (tracker_user_idfa, id)",
        "CREATE INDEX IF NOT EXISTS platform_traffic_by_device ON platform_traffic (device, id)",
        // the live counters count the kept traffic by source on every refresh: from this index, not the rows
        "CREATE INDEX IF NOT EXISTS platform_traffic_by_source ON platform_traffic (source)",
    ];
}

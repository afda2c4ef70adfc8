/*
 * Builds the fixed list of labelled request paths that the benchmark sends to the server over each
 * store. The paths depend only on the store's newest record and on one of its devices, so the same
 * seeded data gives the same list and the answers of two stores can be compared label by label.
 * Requests over a time range get their query from one local helper; the record explorer, the
 * export and the device timeline carry no range.
 */
using System.Globalization;

namespace DashboardBench;

/// <summary>
/// Every request the dashboard page makes, over the ranges and filters its views offer, ending at the store's newest
/// record: the live counters, the overview (sessions, devices, ads, revenue, traffic), breakdowns, the level funnel,
/// retention, the record explorer of each kind, the export and a device's timeline.
/// </summary>
internal static class DashboardRequests
{
    /// <summary>
    /// Shared with the benchmark's comparison of the stores, which leaves this label out.
    /// </summary>
    public const string Live = "live counters and last hour";

    /// <summary>
    /// Labels must be unique: the caller files answers and figures under them, and a repeated label
    /// would overwrite or merge another request's. Paths are relative to the server's address.
    /// </summary>
    public static (string Label, string Path)[] For(SeededStore store)
    {
        // Ranges end at the newest record and not at the present, so a folder seeded some time ago
        // still has records in its last hour.
        var end = store.Newest;
        // Both ends are written in the round-trip format and escaped, since a '+' in an offset
        // would otherwise be read as a space in a query. With the newest record at 12:00, a span
        // of one hour gives from 11:00 to 12:00. The extra text is appended as it stands, so it
        // must begin with '&' and be escaped already.
        string Range(TimeSpan span, string extra = "") =>
            $"from={Uri.EscapeDataString((end - span).ToString("O", CultureInfo.InvariantCulture))}&to={Uri.EscapeDataString(end.ToString("O", CultureInfo.InvariantCulture))}{extra}";
        var hour = TimeSpan.FromHours(1);
        var day = TimeSpan.FromDays(1);
        var week = TimeSpan.FromDays(7);
        // Filters are kept as ready query pieces that can follow a grain or stand alone after the
        // range.
        const string country = "&country=DE";
        const string two = "&country=US&platform=Android";
        // The order here is the order of the rows in the printed table.
        return
        [
            (Live, "/api/dashboard"),
            ("filter values", "/api/dashboard/options"),
            ("overview 1 h by minute", "/api/dashboard/overview?" + Range(hour, "&grain=minute")),
            ("overview 24 h by hour", "/api/dashboard/overview?" + Range(day, "&grain=hour")),
            ("overview 7 d by day", "/api/dashboard/overview?" + Range(week, "&grain=day")),
            ("overview 7 d by hour", "/api/dashboard/overview?" + Range(week, "&grain=hour")),
            ("overview 7 d by hour, country", "/api/dashboard/overview?" + Range(week, "&grain=hour" + country)),
            ("overview 7 d by day, country+platform", "/api/dashboard/overview?" + Range(week, "&grain=day" + two)),
            ("overview 1 h, country (by hour)", "/api/dashboard/overview?" + Range(hour, "&grain=minute" + country)),
            ("overview 7 d by hour, app+version", "/api/dashboard/overview?" + Range(week, "&grain=hour&app=com.pevo.sugarcarve&version=1.4.1")),
            ("breakdowns 24 h", "/api/dashboard/breakdowns?" + Range(day)),
            ("breakdowns 7 d", "/api/dashboard/breakdowns?" + Range(week)),
            ("breakdowns 7 d, country", "/api/dashboard/breakdowns?" + Range(week, country)),
            ("breakdowns 7 d by hour, country+platform", "/api/dashboard/breakdowns?" + Range(week, "&grain=hour" + two)),
            ("funnel 7 d", "/api/dashboard/funnel?" + Range(week)),
            ("funnel 24 h", "/api/dashboard/funnel?" + Range(day)),
            ("funnel 7 d by hour, country", "/api/dashboard/funnel?" + Range(week, "&grain=hour" + country)),
            ("retention 7 d", "/api/dashboard/retention?" + Range(week)),
            ("retention 7 d, country+platform", "/api/dashboard/retention?" + Range(week, two)),
            ("explorer events, newest 50", "/api/dashboard/records/events"),
            ("explorer events, country", "/api/dashboard/records/events?country=JP"),
            ("explorer events, country+platform", "/api/dashboard/records/events?country=PL&platform=iOS"),
            ("explorer events, by name", "/api/dashboard/records/events?name=rw_impression"),
            ("explorer events, by device", "/api/dashboard/records/events?device=" + store.Device),
            ("explorer events, deep cursor", "/api/dashboard/records/events?before=1000"),
            ("explorer revenue", "/api/dashboard/records/revenue"),
            ("explorer revenue, country+platform", "/api/dashboard/records/revenue?country=DE&platform=iOS"),
            ("explorer ad requests", "/api/dashboard/records/requests"),
            ("explorer promo impressions", "/api/dashboard/records/impressions"),
            ("explorer promo clicks", "/api/dashboard/records/clicks"),
            ("explorer SDK traffic", "/api/dashboard/records/traffic"),
            ("CSV export, 1000 events", "/api/dashboard/export/events?limit=1000"),
            ("device timeline", "/api/dashboard/device/" + store.Device),
        ];
    }
}

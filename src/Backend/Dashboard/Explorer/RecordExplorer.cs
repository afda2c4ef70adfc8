/*
 * Reads one page of a record kind by building a SELECT from that kind's entry in Kinds and turning
 * each row into display texts. PageAsync gathers the conditions, reads one row more than asked to
 * learn whether another page follows, and passes the rows to Cells. Cells relies on a kind's
 * column names and its SQL select list having the same order. DeviceTimeline reads the rows by
 * position too, so a moved column must be moved there as well.
 */
using System.Globalization;
using Backend.Dashboard.Answers;
using Backend.Dashboard.Rollups;
using Backend.Storage;

namespace Backend.Dashboard.Explorer;

/// <summary>
/// The stored records, newest first, a page at a time: the cursor is the last row's id, so a page costs the same
/// however deep it is, and rows stored meanwhile never shift a page. Searched by device and by exact event name
/// through their indexes; the filters narrow what has the columns. Long values are shortened as the page shows them.
/// </summary>
public sealed class RecordExplorer(IBackendStore store)
{
    public const int MaxPage = 1000;

    /// <summary>
    /// Cells finds the time to resolve by this name, so a kind without such a column, like traffic
    /// with its "at", shows its time as stored.
    /// </summary>
    private const string EventTime = "eventTime";

    /// <summary>
    /// In each entry Columns and Select must match one for one, with id first for the cursor and
    /// receivedAt second for resolving times. The event time is selected twice because Cells
    /// overwrites the first copy and leaves the second as sent.
    /// </summary>
    private static readonly RecordKind[] Kinds =
    [
        new("events", "game_events",
            ["id", "receivedAt", EventTime, "eventTimeAsSent", "name", "value", "app", "version", "country", "platform", "device", "idfv"],
            "id, received_at, event_time, event_time, game_event_name, game_event_value, bundle_id, app_version, location, tracker_user_platform, tracker_user_idfa, tracker_user_idfv",
            "tracker_user_idfa", "game_event_name", true, "bundle_id"),
        new("revenue", "revenue_events",
            ["id", "receivedAt", EventTime, "eventTimeAsSent", "network", "placement", "revenue", "currency", "revenueAsSent", "app", "version", "country", "platform", "device"],
            "id, received_at, event_time, event_time, network_name, placement, revenue, 'USD', revenue_text, bundle_id, app_version, location, tracker_user_platform, tracker_user_idfa",
            "tracker_user_idfa", "network_name", true, "bundle_id"),
        new("requests", "ad_requests", ["id", "receivedAt", "app", "language", "answeredWith"],
            "id, received_at, bundle_id, language, game_id", null, null, false, "bundle_id"),
        new("impressions", "tracker_hits", ["id", "receivedAt", "game", "app", "format", "creatives"],
            "id, received_at, game_id, app_bundle_id, ad_format, creatives", null, null, false, "app_bundle_id"),
        new("clicks", "tracker_hits", ["id", "receivedAt", "game", "app", "format", "creatives"],
            "id, received_at, game_id, app_bundle_id, ad_format, creatives", null, null, false, "app_bundle_id"),
        new("traffic", "platform_traffic", ["id", "receivedAt", "at", "device", "app", "source", "name", "detail", "revenue", "currency"],
            "id, received_at, event_time, device, app, source, name, detail, revenue, currency", "device", "name", false, "app"),
    ];

    /// <summary>
    /// Static initializers run in the order they are written, so this has to stay below Kinds.
    /// </summary>
    public static IReadOnlyList<string> KindNames { get; } = Kinds.Select(k => k.Name).ToList();

    /// <summary>
    /// Gives null for an unknown kind. A null before starts at the newest row; otherwise it is the
    /// id that ended the previous page.
    /// </summary>
    public async Task<RecordPage?> PageAsync(string kindName, DashboardFilter filter, string? device, string? name, long? before, int limit)
    {
        var kind = Kinds.FirstOrDefault(k => k.Name == kindName);
        if (kind is null) return null;
        var where = new List<string>();
        var values = new List<object>();
        void Add(string column, object value)
        {
            where.Add($"{column} = @p{values.Count}");
            values.Add(value);
        }
        // Impressions and clicks share one table, so only this condition tells them apart.
        if (kind.Table == "tracker_hits") Add("kind", kind.Name == "clicks" ? StoredTrackerHit.Click : StoredTrackerHit.Impression);
        if (device is not null && kind.DeviceColumn is { } deviceColumn) Add(deviceColumn, device);
        if (name is not null && kind.NameColumn is { } nameColumn) Add(nameColumn, name);
        if (filter.App is { } app && kind.AppColumn is { } appColumn) Add(appColumn, app);
        if (kind.Dims)
        {
            if (filter.Version is { } version) Add("app_version", version);
            if (filter.Country is { } country) Add("location", country);
            if (filter.Platform is { } platform) Add("tracker_user_platform", platform);
        }
        if (before is { } cursor)
        {
            where.Add($"id < @p{values.Count}");
            values.Add(cursor);
        }
        // Table and column names come from Kinds, while the caller's texts and cursor go in as
        // parameters. The extra row only shows that more follow: with a limit of 50, a 51st row is
        // read but not shown.
        var sql = $"SELECT {kind.Select} FROM {kind.Table}{(where.Count == 0 ? "" : " WHERE " + string.Join(" AND ", where))} ORDER BY id DESC LIMIT {limit + 1}";
        await using var connection = store.OpenConnection();
        var rows = await DashboardQueries.RowsAsync(connection, sql, values.ToArray());
        var page = rows.Take(limit).Select(r => Cells(kind, r)).ToList();
        // The cursor is the last shown row's id, not the extra row's, since the next page asks for
        // ids below it and would otherwise skip the extra row.
        var next = rows.Count > limit ? page[^1][0] : null;
        return new RecordPage(kind.Name, kind.Columns, page, next);
    }

    private static string?[] Cells(RecordKind kind, DashboardQueries.Row row)
    {
        var cells = new string?[kind.Columns.Length];
        for (var i = 0; i < cells.Length; i++)
        {
            // Numbers are written with the invariant culture so the server's locale cannot change
            // them, and "R" lets a double be read back to the same value.
            cells[i] = row.Cells[i] switch
            {
                null => null,
                long l => l.ToString(CultureInfo.InvariantCulture),
                double d => d.ToString("R", CultureInfo.InvariantCulture),
                var o => StoredText.Shorten(Convert.ToString(o, CultureInfo.InvariantCulture) ?? ""),
            };
        }
        var at = Array.IndexOf(kind.Columns, EventTime);
        if (at >= 0 && cells[at] is { } sent)
        {
            // Resolving needs the time of receipt as well as the sent text, taken from cell 1,
            // which is receivedAt in every kind.
            cells[at] = Iso(TrackerTime.Resolve(sent, TrackerTime.Received(cells[1] ?? "")));
        }
        if (kind.Name == "revenue")
        {
            // the store keeps a sent text that is no number as it came; its amount is read as the rollups read it
            var revenue = Array.IndexOf(kind.Columns, "revenue");
            var asSent = Array.IndexOf(kind.Columns, "revenueAsSent");
            // The amount is read from the raw row, because the texts in cells may already be
            // shortened.
            cells[revenue] = RollupRebuild.Amount(row.Cells[revenue] ?? row.Cells[asSent] ?? "").ToString("R", CultureInfo.InvariantCulture);
            // When no text was stored as sent, the amount just read stands in for it.
            cells[asSent] ??= cells[revenue];
        }
        return cells;
    }

    public static string Iso(DateTimeOffset time) => StoredTime.Stamp(time);
}

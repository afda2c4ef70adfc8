using Backend.Dashboard.Answers;

namespace Backend.Dashboard.Explorer;

/// <summary>
/// One device's story: its tracker records (game events and ad revenue) and its outside SDKs' traffic, in the order
/// they happened. Ad requests and tracker URL calls carry no device id, so they cannot be part of it.
/// </summary>
public sealed class DeviceTimeline(RecordExplorer explorer)
{
    public const int MaxPerKind = 1000;

    public static readonly string[] Columns = ["at", "kind", "name", "detail", "amount", "currency", "app", "version", "country", "receivedAt", "id"];

    public async Task<RecordPage> ForAsync(string device)
    {
        var none = new DashboardFilter(null, null, null, null);
        var rows = new List<string?[]>();
        var events = (await explorer.PageAsync("events", none, device, null, null, MaxPerKind))!;
        foreach (var r in events.Rows) rows.Add([r[2], "event", r[4], r[5], null, null, r[6], r[7], r[8], r[1], r[0]]);
        var revenue = (await explorer.PageAsync("revenue", none, device, null, null, MaxPerKind))!;
        foreach (var r in revenue.Rows) rows.Add([r[2], "revenue", r[5], r[4], r[6], r[7], r[9], r[10], r[11], r[1], r[0]]);
        var traffic = (await explorer.PageAsync("traffic", none, device, null, null, MaxPerKind))!;
        foreach (var r in traffic.Rows) rows.Add([r[2], "sdk:" + r[5], r[6], r[7], r[8], r[9], r[4], null, null, r[1], r[0]]);
        rows.Sort((a, b) => string.CompareOrdinal(a[0], b[0]) is var c && c != 0 ? c : string.CompareOrdinal(a[1], b[1]));
        return new RecordPage("timeline", Columns, rows, null);
    }
}

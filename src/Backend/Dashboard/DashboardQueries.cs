using System.Data.Common;
using Backend.Dashboard.Answers;
using Backend.Dashboard.Rollups;
using Backend.PlatformTraffic;
using Backend.Storage;

namespace Backend.Dashboard;

/// <summary>
/// The dashboard's figures, read from the rollups only: a chart costs a few hundred to a few thousand rows whatever
/// the number of records. Without a filter the unsplit tables are read; a filter reads the split ones, which keep
/// hours and days (a filtered minute chart is answered by the hour).
/// </summary>
public sealed class DashboardQueries(IBackendStore store, IPlatformTrafficStore traffic)
{
    /// <summary>The tracker's ad revenue is the mediation's, which pays in US dollars.</summary>
    public const string Currency = "USD";

    public async Task<OverviewAnswer> OverviewAsync(DashboardRange asked, DashboardFilter filter)
    {
        var range = !filter.IsEmpty && asked.Grain == Grain.Minute ? asked.As(Grain.Hour) : asked;
        await using var connection = store.OpenConnection();
        var buckets = Buckets(range);
        var series = new Dictionary<string, double[]>(StringComparer.Ordinal);
        double[] Series(string name) => series.TryGetValue(name, out var s) ? s : series[name] = new double[buckets.Length];
        var (table, where, values) = Split("dash_series", filter, 3);
        // active devices: per hour or per day; by the hour or the day they come with the other figures' rows
        var activeRange = range.Grain == Grain.Minute ? range.As(Grain.Hour) : range;
        var activeBuckets = Buckets(activeRange);
        var active = new double[activeBuckets.Length];
        // the two reads that grow with the range and the filter's combinations run side by side, the rest after them
        // split, a long range is thousands of rows per bucket's worth of combinations: read in parts side by side
        var seriesRows = ReadByPartsAsync(range, !filter.IsEmpty, (from, to) => ReadApartAsync($"""
            SELECT bucket, metric, SUM(n), SUM(amount) FROM {table} WHERE grain = @p0 AND bucket >= @p1 AND bucket < @p2{where}
            GROUP BY bucket, metric
            """, [range.Grain, from, to, .. values]));
        // sessions' median length over the whole range, by the hour or the day they started: whole days from the day rows
        var (lengthSpan, lengthSpanValues) = Pieces(range.Grain == Grain.Minute ? range.As(Grain.Hour) : range);
        var (lengthTable, lengthWhere, lengthValues) = Split("dash_session_lengths", filter, lengthSpanValues.Length);
        var lengthRows = ReadApartAsync($"""
            SELECT bin, SUM(n) FROM {lengthTable} WHERE {lengthSpan}{lengthWhere} GROUP BY bin
            """, [.. lengthSpanValues, .. lengthValues]);
        foreach (var r in await seriesRows)
        {
            var at = (int)((r.Long(0) - range.From) / range.Grain);
            var metric = r.Text(1);
            if (metric == Metric.ActiveDevices)
            {
                if (activeRange == range) active[at] = r.Long(2);
            }
            else if (metric == Metric.Revenue)
            {
                Series("revenue")[at] += r.Double(3);
                Series("revenueRecords")[at] += r.Long(2);
            }
            else
            {
                Series(metric)[at] += r.Long(2);
            }
        }
        foreach (var name in new[] { Metric.Events, Metric.Sessions, Metric.NewDevices, "revenue", "revenueRecords", Metric.PromoShown })
        {
            Series(name);
        }
        foreach (var format in Metric.Formats) Series(Metric.Impressions(format));

        if (activeRange != range)
        {
            foreach (var r in await RowsAsync(connection, $"""
                SELECT bucket, SUM(n) FROM {table} WHERE grain = @p0 AND bucket >= @p1 AND bucket < @p2 AND metric = 'active'{where} GROUP BY bucket
                """, [activeRange.Grain, activeRange.From, activeRange.To, .. values]))
            {
                active[(int)((r.Long(0) - activeRange.From) / activeRange.Grain)] = r.Long(1);
            }
        }
        var dayRange = range.As(Grain.Day);
        var (_, dailyWhere, dailyValues) = Split("dash_series", filter, 2);
        var daily = (await RowsAsync(connection, $"""
            SELECT bucket, SUM(n) FROM {table} WHERE grain = {Grain.Day} AND bucket >= @p0 AND bucket < @p1 AND metric = 'active'{dailyWhere} GROUP BY bucket
            """, [dayRange.From, dayRange.To, .. dailyValues])).Select(r => (double)r.Long(1)).ToList();

        var bins = (await lengthRows).Select(r => ((int)r.Long(0), r.Long(1))).ToList();

        // cross-promotion: split by app only
        var (promoWhere, promoValues) = filter.Where(3, appOnly: true);
        var promo = new Dictionary<string, long>(StringComparer.Ordinal);
        foreach (var r in await RowsAsync(connection, $"""
            SELECT bucket, kind, SUM(n) FROM dash_promo WHERE grain = @p0 AND bucket >= @p1 AND bucket < @p2{promoWhere} GROUP BY bucket, kind
            """, [range.Grain, range.From, range.To, .. promoValues]))
        {
            var kind = r.Text(1);
            promo[kind] = promo.GetValueOrDefault(kind) + r.Long(2);
            if (kind is "impression" or "click") Series("promo_" + kind)[(int)((r.Long(0) - range.From) / range.Grain)] += r.Long(2);
        }
        Series("promo_impression");
        Series("promo_click");

        var trafficSeries = await TrafficCountsAsync(connection, range, filter, buckets.Length);

        long Sum(string name) => (long)Series(name).Sum();
        var impressions = Metric.Formats.ToDictionary(f => f, f => Sum(Metric.Impressions(f)), StringComparer.Ordinal);
        var paid = impressions.Values.Sum();
        var revenue = Series("revenue").Sum();
        double? averageDaily = daily.Count == 0 ? null : daily.Average();
        long requests = promo.GetValueOrDefault("request"), filled = promo.GetValueOrDefault("filled");
        long promoImpressions = promo.GetValueOrDefault("impression"), clicks = promo.GetValueOrDefault("click");
        var totals = new OverviewTotals(
            Sum(Metric.Events), Sum(Metric.Sessions), SessionBins.Median(bins), Sum(Metric.NewDevices), averageDaily,
            Sum("revenueRecords"), revenue, paid == 0 ? null : revenue / paid * 1000,
            averageDaily is > 0 && daily.Count > 0 ? revenue / daily.Count / averageDaily : null,
            impressions, requests, filled, requests == 0 ? null : (double)filled / requests,
            promoImpressions, clicks, promoImpressions == 0 ? null : (double)clicks / promoImpressions,
            trafficSeries.ToDictionary(t => t.Key, t => (long)t.Value.Sum(), StringComparer.Ordinal));
        return new OverviewAnswer(range.FromIso, range.ToIso, Grain.Name(range.Grain), !filter.IsEmpty, Currency, buckets, series,
            Grain.Name(activeRange.Grain), activeBuckets, active, trafficSeries, totals);
    }

    private static async Task<Dictionary<string, double[]>> TrafficCountsAsync(DbConnection connection, DashboardRange range, DashboardFilter filter, int length)
    {
        var result = TrafficRecordDto.Sources.ToDictionary(s => s, _ => new double[length], StringComparer.Ordinal);
        var (table, where, values) = Split("dash_traffic", filter, 3);
        foreach (var r in await RowsAsync(connection, $"""
            SELECT bucket, source, SUM(n) FROM {table} WHERE grain = @p0 AND bucket >= @p1 AND bucket < @p2{where} GROUP BY bucket, source
            """, [range.Grain, range.From, range.To, .. values]))
        {
            if (!result.TryGetValue(r.Text(1), out var s)) result[r.Text(1)] = s = new double[length];
            s[(int)((r.Long(0) - range.From) / range.Grain)] += r.Long(2);
        }
        return result;
    }

    public async Task<BreakdownAnswer> BreakdownsAsync(DashboardRange asked, DashboardFilter filter)
    {
        var range = asked.Grain == Grain.Minute ? asked.As(Grain.Hour) : asked;
        await using var connection = store.OpenConnection();
        var (span, spanValues) = Pieces(range);
        var (table, where, values) = Split("dash_breakdown", filter, spanValues.Length);
        object[] p = [.. spanValues, .. values];
        // by country and by version from one read of the split rows, beside the reads of the breakdown rows
        var (seriesWhere, seriesValues) = filter.Where(spanValues.Length);
        var dimensionRows = ReadApartAsync($"""
            SELECT country, version, metric, SUM(n), SUM(amount) FROM dash_series WHERE {span}
                AND metric IN ('events', 'new_devices', 'revenue'){seriesWhere}
            GROUP BY country, version, metric
            """, [.. spanValues, .. seriesValues]);
        var top = (await RowsAsync(connection, $"""
            SELECT key1, SUM(n) AS total FROM {table} WHERE {span} AND kind = 'event'{where}
            GROUP BY key1 ORDER BY total DESC, key1 LIMIT 15
            """, p)).Select(r => new NamedCount(r.Text(0), r.Long(1))).ToList();
        var networks = (await RowsAsync(connection, $"""
            SELECT key1, key2, SUM(n), SUM(amount) AS total FROM {table} WHERE {span} AND kind = 'revenue'{where}
            GROUP BY key1, key2 ORDER BY total DESC LIMIT 40
            """, p)).Select(r => new NetworkRevenue(r.Text(0), r.Text(1), r.Long(2), r.Double(3), r.Long(2) == 0 ? null : r.Double(3) / r.Long(2) * 1000)).ToList();
        var dimensions = await dimensionRows;
        List<DimensionFigures> By(int column) => dimensions
            .GroupBy(r => r.Text(column))
            .Select(g => new DimensionFigures(g.Key,
                g.Where(r => r.Text(2) == Metric.Events).Sum(r => r.Long(3)),
                g.Where(r => r.Text(2) == Metric.NewDevices).Sum(r => r.Long(3)),
                g.Where(r => r.Text(2) == Metric.Revenue).Sum(r => r.Double(4))))
            .OrderByDescending(d => d.Events).ThenBy(d => d.Value, StringComparer.Ordinal).ToList();
        return new BreakdownAnswer(range.FromIso, range.ToIso, Grain.Name(range.Grain), Currency, top, networks, By(0), By(1));
    }

    public async Task<FunnelAnswer> FunnelAsync(DashboardRange asked, DashboardFilter filter)
    {
        var range = asked.Grain == Grain.Minute ? asked.As(Grain.Hour) : asked;
        await using var connection = store.OpenConnection();
        var (span, spanValues) = Pieces(range);
        var (table, where, values) = Split("dash_levels", filter, spanValues.Length);
        object[] p = [.. spanValues, .. values];
        var (attemptsTable, attemptsWhere, attemptsValues) = Split("dash_level_attempts", filter, spanValues.Length);
        var attemptRows = ReadApartAsync($"""
            SELECT level, attempts, SUM(devices) FROM {attemptsTable} WHERE {span}{attemptsWhere}
            GROUP BY level, attempts
            """, [.. spanValues, .. attemptsValues]);
        var counts = (await RowsAsync(connection, $"""
            SELECT level, SUM(started), SUM(completed), SUM(failed) FROM {table} WHERE {span}{where}
            GROUP BY level ORDER BY level
            """, p)).Select(r => (Level: (int)r.Long(0), Started: r.Long(1), Completed: r.Long(2), Failed: r.Long(3))).ToList();
        var attempts = (await attemptRows)
            .GroupBy(r => (int)r.Long(0)).ToDictionary(g => g.Key, g => Median(g.Select(r => (r.Long(1), r.Long(2)))));
        var started = counts.ToDictionary(c => c.Level, c => c.Started);
        var levels = counts.Select(c => new FunnelLevel(c.Level, c.Started, c.Completed, c.Failed,
            c.Started == 0 || !started.ContainsKey(c.Level + 1) && c.Level == counts[^1].Level ? null : 1 - (double)started.GetValueOrDefault(c.Level + 1) / c.Started,
            attempts.GetValueOrDefault(c.Level))).ToList();
        return new FunnelAnswer(range.FromIso, range.ToIso, Grain.Name(range.Grain), levels);
    }

    public async Task<RetentionAnswer> RetentionAsync(DashboardRange asked, DashboardFilter filter, DateTimeOffset now)
    {
        var range = asked.As(Grain.Day);
        await using var connection = store.OpenConnection();
        var (table, where, values) = Split("dash_retention", filter, 2);
        var rows = (await RowsAsync(connection, $"""
            SELECT cohort_day, offset_days, SUM(devices) FROM {table} WHERE cohort_day >= @p0 AND cohort_day < @p1{where}
            GROUP BY cohort_day, offset_days
            """, [range.From / Grain.Day, range.To / Grain.Day, .. values]));
        var today = Grain.MinuteOf(now) / Grain.Day;
        var cohorts = rows.GroupBy(r => r.Long(0)).OrderBy(g => g.Key).Select(g =>
        {
            var byOffset = g.ToDictionary(r => r.Long(1), r => r.Long(2));
            var size = byOffset.GetValueOrDefault(0);
            // a day still under way would show a share that only grows
            double? Share(int offset) => g.Key + offset >= today || size == 0 ? null : (double)byOffset.GetValueOrDefault(offset) / size;
            return new RetentionCohort(DashboardRange.Iso(g.Key * Grain.Day)[..10], size, Share(1), Share(3), Share(7));
        }).ToList();
        return new RetentionAnswer(range.FromIso, range.ToIso, cohorts);
    }

    public async Task<LiveAnswer> LiveAsync(DateTimeOffset now)
    {
        // the counters are read on connections of their own: read while this one is held, a burst of readers would
        // take three pooled connections each
        var counts = store.Counts();
        var trafficCounts = traffic.Counts();
        await using var connection = store.OpenConnection();
        var end = Grain.MinuteOf(now) + 1;
        var range = new DashboardRange(end - 60, end, Grain.Minute);
        var buckets = Buckets(range);
        var events = new double[60];
        var revenue = new double[60];
        foreach (var r in await RowsAsync(connection, """
            SELECT bucket, metric, SUM(n), SUM(amount) FROM dash_series_all WHERE grain = 1 AND bucket >= @p0 AND bucket < @p1
                AND metric IN ('events', 'revenue') GROUP BY bucket, metric
            """, [range.From, range.To]))
        {
            var at = (int)(r.Long(0) - range.From);
            if (r.Text(1) == Metric.Events) events[at] = r.Long(2);
            else revenue[at] = r.Double(3);
        }
        return new LiveAnswer(StoredTime.Stamp(now), counts, trafficCounts, buckets, events, revenue, Currency);
    }

    public async Task<FilterOptions> OptionsAsync()
    {
        await using var connection = store.OpenConnection();
        var rows = (await RowsAsync(connection, $"SELECT DISTINCT app, version, country, platform FROM dash_series WHERE grain = {Grain.Day} AND metric = 'events'", []));
        List<string> Distinct(int i) => rows.Select(r => r.Text(i)).Distinct(StringComparer.Ordinal).Order(StringComparer.Ordinal).ToList();
        return new FilterOptions(Distinct(0), Distinct(1), Distinct(2), Distinct(3));
    }

    private static double? Median(IEnumerable<(long Value, long Count)> histogram)
    {
        var sorted = histogram.OrderBy(h => h.Value).ToList();
        var total = sorted.Sum(h => h.Count);
        if (total == 0) return null;
        long seen = 0;
        foreach (var (value, count) in sorted)
        {
            seen += count;
            if (seen * 2 >= total) return value;
        }
        return sorted[^1].Value;
    }

    /// <summary>
    /// The condition that picks a range of whole hours from the rollups: its whole days from the day rows, only the
    /// hours at its ends from the hour rows, so a week costs seven rows per key instead of 168.
    /// </summary>
    private static (string Sql, object[] Values) Pieces(DashboardRange range)
    {
        if (range.Grain == Grain.Day) return ("grain = @p0 AND bucket >= @p1 AND bucket < @p2", [Grain.Day, range.From, range.To]);
        var firstDay = Grain.Bucket(range.From + Grain.Day - 1, Grain.Day);
        var lastDay = Grain.Bucket(range.To, Grain.Day);
        if (lastDay <= firstDay) return ("grain = @p0 AND bucket >= @p1 AND bucket < @p2", [range.Grain, range.From, range.To]);
        return ("((grain = @p0 AND bucket >= @p1 AND bucket < @p2) OR (grain = @p3 AND bucket >= @p4 AND bucket < @p5) OR (grain = @p0 AND bucket >= @p6 AND bucket < @p7))",
            [range.Grain, range.From, firstDay, Grain.Day, firstDay, lastDay, lastDay, range.To]);
    }

    private static long[] Buckets(DashboardRange range) =>
        Enumerable.Range(0, range.Buckets).Select(i => (range.From + (long)i * range.Grain) * 60).ToArray();

    /// <summary>The unsplit twin when nothing is filtered, else the split table with the filters' conditions.</summary>
    private static (string Table, string Where, object[] Values) Split(string table, DashboardFilter filter, int first)
    {
        if (filter.IsEmpty) return (table + "_all", "", []);
        var (where, values) = filter.Where(first);
        return (table, where, values);
    }

    /// <summary>
    /// A read on a connection of its own, so a view's heavy reads run side by side (a SQLite reader runs its statement
    /// on the calling thread, hence the pool's thread). Reads beside others are as many at once as the machine has
    /// cores; past that a read waits its turn on the calling request, so a burst of requests never asks the pool for
    /// more connections than that on top of one each.
    /// </summary>
    private async Task<List<Row>> ReadApartAsync(string sql, object[] values)
    {
        if (!Apart.Wait(0))
        {
            await using var connection = store.OpenConnection();
            return await RowsAsync(connection, sql, values);
        }
        try
        {
            return await Task.Run(async () =>
            {
                await using var connection = store.OpenConnection();
                return await RowsAsync(connection, sql, values);
            });
        }
        finally
        {
            Apart.Release();
        }
    }

    private static readonly SemaphoreSlim Apart = new(Environment.ProcessorCount);

    /// <summary>Buckets a part of a long range holds at least: a week by the hour is read as seven days side by side.</summary>
    private const int PartBuckets = 24;

    private const int MostParts = 8;

    /// <summary>
    /// A read grouped by bucket over a long range, as parts of whole buckets read side by side and put end to end: no
    /// group spans two parts, so the rows are those of one read over the whole range.
    /// </summary>
    private static async Task<List<Row>> ReadByPartsAsync(DashboardRange range, bool inParts, Func<long, long, Task<List<Row>>> read)
    {
        if (!inParts || range.Buckets <= PartBuckets * 2) return await read(range.From, range.To);
        var size = (long)Math.Max(PartBuckets, (range.Buckets + MostParts - 1) / MostParts) * range.Grain;
        var parts = new List<Task<List<Row>>>();
        for (var from = range.From; from < range.To; from += size) parts.Add(read(from, Math.Min(range.To, from + size)));
        return [.. (await Task.WhenAll(parts)).SelectMany(p => p)];
    }

    internal static async Task<List<Row>> RowsAsync(DbConnection connection, string sql, object[] values)
    {
        await using var command = connection.CreateCommand();
        command.CommandText = sql;
        for (var i = 0; i < values.Length; i++)
        {
            var parameter = command.CreateParameter();
            parameter.ParameterName = "@p" + i;
            parameter.Value = values[i];
            command.Parameters.Add(parameter);
        }
        await using var reader = await command.ExecuteReaderAsync();
        var rows = new List<Row>();
        while (await reader.ReadAsync())
        {
            var cells = new object?[reader.FieldCount];
            for (var i = 0; i < cells.Length; i++) cells[i] = reader.IsDBNull(i) ? null : reader.GetValue(i);
            rows.Add(new Row(cells));
        }
        return rows;
    }

    internal sealed record Row(object?[] Cells)
    {
        public long Long(int i) => Cells[i] switch { long l => l, int n => n, double d => (long)d, decimal m => (long)m, null => 0, var o => Convert.ToInt64(o, System.Globalization.CultureInfo.InvariantCulture) };

        public double Double(int i) => Cells[i] switch { double d => d, long l => l, null => 0, var o => Convert.ToDouble(o, System.Globalization.CultureInfo.InvariantCulture) };

        public string Text(int i) => Cells[i] as string ?? "";
    }
}

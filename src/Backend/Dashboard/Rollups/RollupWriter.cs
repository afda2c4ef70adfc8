using System.Data.Common;

namespace Backend.Dashboard.Rollups;

/// <summary>
/// Adds newly stored records to the rollups, inside the transaction that stored them, so the dashboard's figures are
/// committed with the records or not at all. A device's records are taken in time order: what it did first (its
/// first record, the first start of a level, a session's start) is looked up in the device tables and counted once.
/// </summary>
public sealed class RollupWriter
{
    private readonly AdditiveTable series = new("dash_series", ["grain", "bucket", "app", "version", "country", "platform", "metric"], ["n", "amount?"]);
    private readonly AdditiveTable breakdown = new("dash_breakdown", ["grain", "bucket", "app", "version", "country", "platform", "kind", "key1", "key2"], ["n", "amount?"]);
    private readonly AdditiveTable levels = new("dash_levels", ["grain", "bucket", "app", "version", "country", "platform", "level"], ["started", "completed", "failed"]);
    private readonly AdditiveTable attempts = new("dash_level_attempts", ["grain", "bucket", "app", "version", "country", "platform", "level", "attempts"], ["devices"]);
    private readonly AdditiveTable retention = new("dash_retention", ["cohort_day", "app", "version", "country", "platform", "offset_days"], ["devices"]);
    private readonly AdditiveTable sessionLengths = new("dash_session_lengths", ["grain", "bucket", "app", "version", "country", "platform", "bin"], ["n"]);
    private readonly AdditiveTable promo = new("dash_promo", ["grain", "bucket", "app", "kind"], ["n"]);
    private readonly AdditiveTable traffic = new("dash_traffic", ["grain", "bucket", "app", "version", "country", "platform", "source"], ["n"]);
    private readonly object gate = new();

    /// <summary>Records the store has just added (never ones it skipped as already stored).</summary>
    public void AddRecords(DbTransaction transaction, IReadOnlyList<TrackedEvent> events, IReadOnlyList<TrackedRevenue> revenue)
    {
        if (events.Count == 0 && revenue.Count == 0) return;
        lock (gate)
        {
            var byDevice = new Dictionary<string, (List<TrackedEvent> Events, List<TrackedRevenue> Revenue)>(StringComparer.Ordinal);
            foreach (var e in events) Of(byDevice, e.Device).Events.Add(e);
            foreach (var r in revenue) Of(byDevice, r.Device).Revenue.Add(r);
            foreach (var (device, records) in byDevice) AddDevice(transaction, device, records.Events, records.Revenue);
            Flush(transaction);
        }
    }

    /// <summary>An ad request and whether a game was offered.</summary>
    public void AddAdRequest(DbTransaction transaction, string app, bool filled, DateTimeOffset at)
    {
        lock (gate)
        {
            var minute = Grain.MinuteOf(at);
            foreach (var grain in Grain.All)
            {
                promo.Add([grain, Grain.Bucket(minute, grain), app, "request"], 1);
                if (filled) promo.Add([grain, Grain.Bucket(minute, grain), app, "filled"], 1);
            }
            promo.Flush(transaction);
        }
    }

    /// <summary>A cross-promotion impression or click, as its tracker URL was called.</summary>
    public void AddTrackerHit(DbTransaction transaction, string app, string kind, DateTimeOffset at)
    {
        lock (gate)
        {
            var minute = Grain.MinuteOf(at);
            foreach (var grain in Grain.All) promo.Add([grain, Grain.Bucket(minute, grain), app, kind], 1);
            promo.Flush(transaction);
        }
    }

    /// <summary>Outside SDKs' records of one device, split by the version, country and platform that device last had.</summary>
    public void AddTraffic(DbTransaction transaction, string device, string app, IEnumerable<(string Source, DateTimeOffset At)> records)
    {
        lock (gate)
        {
            var known = Device(transaction, device);
            var dims = known is { } d ? d.Dims with { App = app } : new Dims(app, "", "", "");
            foreach (var (source, at) in records)
            {
                var minute = Grain.MinuteOf(at);
                foreach (var grain in Grain.All) traffic.Add(Key(grain, minute, dims, source), 1);
            }
            traffic.Flush(transaction);
        }
    }

    private static (List<TrackedEvent> Events, List<TrackedRevenue> Revenue) Of(
        Dictionary<string, (List<TrackedEvent>, List<TrackedRevenue>)> byDevice, string device)
    {
        if (!byDevice.TryGetValue(device, out var lists))
        {
            lists = ([], []);
            byDevice.Add(device, lists);
        }
        return lists;
    }

    private void Flush(DbTransaction transaction)
    {
        series.Flush(transaction);
        breakdown.Flush(transaction);
        levels.Flush(transaction);
        attempts.Flush(transaction);
        retention.Flush(transaction);
        sessionLengths.Flush(transaction);
    }

    private static object[] Key(int grain, long minute, Dims dims, object last) =>
        [grain, Grain.Bucket(minute, grain), dims.App, dims.Version, dims.Country, dims.Platform, last];

    private void AddDevice(DbTransaction transaction, string device, List<TrackedEvent> events, List<TrackedRevenue> revenue)
    {
        events.Sort((a, b) => a.At.CompareTo(b.At));
        var activity = events.Select(e => (e.At, e.Dims)).Concat(revenue.Select(r => (r.At, r.Dims))).OrderBy(a => a.At).ToList();
        var first = activity[0];
        var firstMinute = Grain.MinuteOf(first.At);

        var known = Device(transaction, device);
        var cohortDay = known?.FirstMinute / Grain.Day;
        var cohortDims = known?.Dims ?? first.Dims;
        if (known is null)
        {
            CommandCache.For(transaction,
                "INSERT INTO dash_devices (device, first_minute, app, version, country, platform) VALUES (@p0, @p1, @p2, @p3, @p4, @p5)", 6)
                .Bind(device, firstMinute, first.Dims.App, first.Dims.Version, first.Dims.Country, first.Dims.Platform).ExecuteNonQuery();
            cohortDay = firstMinute / Grain.Day;
            foreach (var grain in Grain.All) series.Add(Key(grain, firstMinute, first.Dims, Metric.NewDevices), 1, 0);
        }

        // active once per hour and per day; a day also counts in the device's retention cohort
        var seen = new HashSet<(int, long)>();
        foreach (var (at, dims) in activity)
        {
            var minute = Grain.MinuteOf(at);
            foreach (var grain in Grain.Named)
            {
                var bucket = Grain.Bucket(minute, grain);
                if (!seen.Add((grain, bucket))) continue;
                var added = CommandCache.For(transaction,
                    "INSERT INTO dash_device_seen (grain, bucket, device) VALUES (@p0, @p1, @p2) ON CONFLICT (grain, bucket, device) DO NOTHING", 3)
                    .Bind(grain, bucket, device).ExecuteNonQuery();
                if (added == 0) continue;
                series.Add(Key(grain, minute, dims, Metric.ActiveDevices), 1, 0);
                if (grain == Grain.Day)
                {
                    var offset = bucket / Grain.Day - cohortDay!.Value;
                    if (offset >= 0) retention.Add([cohortDay.Value, cohortDims.App, cohortDims.Version, cohortDims.Country, cohortDims.Platform, (int)offset], 1);
                }
            }
        }

        var levelEvents = new List<(TrackedEvent Event, LevelEvent Level)>();
        foreach (var e in events)
        {
            var minute = Grain.MinuteOf(e.At);
            foreach (var grain in Grain.All) series.Add(Key(grain, minute, e.Dims, Metric.Events), 1, 0);
            var level = LevelEvent.Parse(e.Name);
            // the per-level names are the funnel's; among the top events they would only crowd out the rest
            if (level is null)
            {
                foreach (var grain in Grain.Named)
                {
                    breakdown.Add([grain, Grain.Bucket(minute, grain), e.Dims.App, e.Dims.Version, e.Dims.Country, e.Dims.Platform, Metric.BreakdownEvent, e.Name, ""], 1, 0);
                }
            }
            switch (e.Name)
            {
                case "AppStart" or "Session Resumed" when e.Value.Length > 0:
                    StartSession(transaction, device, e, minute);
                    break;
                case "Session Paused" when e.Value.Length > 0:
                    EndSession(transaction, device, e);
                    break;
                case "pevoads_inter_impression" or "pevoads_rw_impression":
                    foreach (var grain in Grain.All) series.Add(Key(grain, minute, e.Dims, Metric.PromoShown), 1, 0);
                    break;
            }
            if (level is { } l) levelEvents.Add((e, l));
        }
        if (levelEvents.Count > 0) AddLevels(transaction, device, levelEvents);

        foreach (var r in revenue)
        {
            var minute = Grain.MinuteOf(r.At);
            foreach (var grain in Grain.All)
            {
                series.Add(Key(grain, minute, r.Dims, Metric.Revenue), 1, r.Amount);
                series.Add(Key(grain, minute, r.Dims, Metric.Impressions(r.Placement)), 1, 0);
            }
            foreach (var grain in Grain.Named)
            {
                breakdown.Add([grain, Grain.Bucket(minute, grain), r.Dims.App, r.Dims.Version, r.Dims.Country, r.Dims.Platform, Metric.BreakdownRevenue, r.Network, r.Placement], 1, r.Amount);
            }
        }
    }

    private static (long FirstMinute, Dims Dims)? Device(DbTransaction transaction, string device)
    {
        using var reader = CommandCache.For(transaction,
            "SELECT first_minute, app, version, country, platform FROM dash_devices WHERE device = @p0", 1).Bind(device).ExecuteReader();
        if (!reader.Read()) return null;
        return (reader.GetInt64(0), new Dims(reader.GetString(1), reader.GetString(2), reader.GetString(3), reader.GetString(4)));
    }

    private void StartSession(DbTransaction transaction, string device, TrackedEvent e, long minute)
    {
        var added = CommandCache.For(transaction, """
            INSERT INTO dash_sessions (session_id, device, started_second, ended, app, version, country, platform)
            VALUES (@p0, @p1, @p2, 0, @p3, @p4, @p5, @p6) ON CONFLICT (session_id) DO NOTHING
            """, 7).Bind(e.Value, device, e.At.ToUnixTimeSeconds(), e.Dims.App, e.Dims.Version, e.Dims.Country, e.Dims.Platform).ExecuteNonQuery();
        if (added == 0) return;
        foreach (var grain in Grain.All) series.Add(Key(grain, minute, e.Dims, Metric.Sessions), 1, 0);
    }

    private void EndSession(DbTransaction transaction, string device, TrackedEvent e)
    {
        long started;
        Dims dims;
        using (var reader = CommandCache.For(transaction,
                   "SELECT started_second, app, version, country, platform FROM dash_sessions WHERE session_id = @p0 AND device = @p1 AND ended = 0", 2)
                   .Bind(e.Value, device).ExecuteReader())
        {
            if (!reader.Read()) return;
            started = reader.GetInt64(0);
            dims = new Dims(reader.GetString(1), reader.GetString(2), reader.GetString(3), reader.GetString(4));
        }
        CommandCache.For(transaction, "UPDATE dash_sessions SET ended = 1 WHERE session_id = @p0", 1).Bind(e.Value).ExecuteNonQuery();
        var length = Math.Max(0, e.At.ToUnixTimeSeconds() - started);
        var startMinute = started / 60;
        foreach (var grain in Grain.Named) sessionLengths.Add(Key(grain, startMinute, dims, SessionBins.Of(length)), 1);
    }

    private void AddLevels(DbTransaction transaction, string device, List<(TrackedEvent Event, LevelEvent Level)> levelEvents)
    {
        foreach (var group in levelEvents.GroupBy(l => l.Level.Level))
        {
            long starts = 0;
            long? started = null, completed = null, failed = null;
            using (var reader = CommandCache.For(transaction,
                       "SELECT starts, started, completed, failed FROM dash_device_levels WHERE device = @p0 AND level = @p1", 2)
                       .Bind(device, group.Key).ExecuteReader())
            {
                if (reader.Read())
                {
                    starts = reader.GetInt64(0);
                    started = reader.IsDBNull(1) ? null : reader.GetInt64(1);
                    completed = reader.IsDBNull(2) ? null : reader.GetInt64(2);
                    failed = reader.IsDBNull(3) ? null : reader.GetInt64(3);
                }
            }
            foreach (var (e, level) in group)
            {
                var minute = Grain.MinuteOf(e.At);
                switch (level.Step)
                {
                    case LevelStep.Started:
                        starts++;
                        if (started is not null) break;
                        started = minute;
                        foreach (var grain in Grain.Named) levels.Add(Key(grain, minute, e.Dims, level.Level), 1, 0, 0);
                        break;
                    case LevelStep.Completed:
                        if (completed is not null) break;
                        completed = minute;
                        foreach (var grain in Grain.Named)
                        {
                            levels.Add(Key(grain, minute, e.Dims, level.Level), 0, 1, 0);
                            attempts.Add([.. Key(grain, minute, e.Dims, level.Level), (int)Math.Clamp(starts, 1, 1000)], 1);
                        }
                        break;
                    case LevelStep.Failed:
                        if (failed is not null) break;
                        failed = minute;
                        foreach (var grain in Grain.Named) levels.Add(Key(grain, minute, e.Dims, level.Level), 0, 0, 1);
                        break;
                }
            }
            CommandCache.For(transaction, """
                INSERT INTO dash_device_levels (device, level, starts, started, completed, failed) VALUES (@p0, @p1, @p2, @p3, @p4, @p5)
                ON CONFLICT (device, level) DO UPDATE SET starts = excluded.starts, started = excluded.started,
                    completed = excluded.completed, failed = excluded.failed
                """, 6).Bind(device, group.Key, starts, started, completed, failed).ExecuteNonQuery();
        }
    }
}

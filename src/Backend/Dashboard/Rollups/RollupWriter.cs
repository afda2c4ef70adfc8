/*
 * Turns a group of new records into rollup rows. Write makes a GroupWrite, whose Records sorts the
 * records by device, claims devices, hours, days and sessions in the database, and works out level
 * progress. The claims that come back as new are added to sums held in memory, and Flush sends
 * those sums at the end. Records must run before the traffic is counted, since it fills Known,
 * from which traffic takes its version, country and platform. Nothing here commits; that is left
 * to the owner of the batch's transaction.
 */
using Backend.Storage.Writing;

namespace Backend.Dashboard.Rollups;

/// <summary>
/// Adds newly stored records to the rollups, inside the transaction that stored them, so the dashboard's figures are
/// committed with the records or not at all. A whole write group goes in at once, with a fixed number of statements
/// whatever its size: what each device did first (its first record, the first start of a level, a session's start) is
/// claimed in the device tables with one insert a table that answers which rows were new, so a device, a session or a
/// level is counted once even when several writers of several instances see it at the same moment; the sums are then
/// added with one upsert a table. Every statement takes its rows in key order, and every group runs them in the same
/// order, so concurrent writers never wait for each other in a circle. A device's records are taken in time order.
/// </summary>
public sealed class RollupWriter
{
    /// <summary>
    /// In these tables the first list is the key and the second the sums. The arrays and numbers
    /// given to Add are matched by position, so a column added or moved here must move in the Add
    /// calls too.
    /// </summary>
    private static readonly AdditiveTable SeriesTable = new("dash_series", ["grain", "bucket", "app", "version", "country", "platform", "metric"], ["n", "amount?"]);
    private static readonly AdditiveTable BreakdownTable = new("dash_breakdown", ["grain", "bucket", "app", "version", "country", "platform", "kind", "key1", "key2"], ["n", "amount?"]);
    private static readonly AdditiveTable LevelsTable = new("dash_levels", ["grain", "bucket", "app", "version", "country", "platform", "level"], ["started", "completed", "failed"]);
    private static readonly AdditiveTable AttemptsTable = new("dash_level_attempts", ["grain", "bucket", "app", "version", "country", "platform", "level", "attempts"], ["devices"]);
    private static readonly AdditiveTable RetentionTable = new("dash_retention", ["cohort_day", "app", "version", "country", "platform", "offset_days"], ["devices"]);
    private static readonly AdditiveTable SessionLengthsTable = new("dash_session_lengths", ["grain", "bucket", "app", "version", "country", "platform", "bin"], ["n"]);
    private static readonly AdditiveTable PromoTable = new("dash_promo", ["grain", "bucket", "app", "kind"], ["n"]);
    private static readonly AdditiveTable TrafficTable = new("dash_traffic", ["grain", "bucket", "app", "version", "country", "platform", "source"], ["n"]);

    /// <summary>
    /// The row arrays built in ClaimDevices follow this order.
    /// </summary>
    private static readonly BatchColumn[] DeviceColumns =
    [
        new("device", BatchType.Text), new("first_minute", BatchType.Integer), new("app", BatchType.Text), new("version", BatchType.Text),
        new("country", BatchType.Text), new("platform", BatchType.Text),
    ];

    private static readonly BatchColumn[] DeviceKey = [new("device", BatchType.Text)];

    private static readonly BatchColumn[] SeenColumns = [new("grain", BatchType.Integer), new("bucket", BatchType.Integer), new("device", BatchType.Text)];

    /// <summary>
    /// The column "ended" is not here because the insert writes 0 for it itself.
    /// </summary>
    private static readonly BatchColumn[] StartColumns =
    [
        new("session_id", BatchType.Text), new("device", BatchType.Text), new("started_second", BatchType.Integer), new("app", BatchType.Text),
        new("version", BatchType.Text), new("country", BatchType.Text), new("platform", BatchType.Text),
    ];

    // named apart from the sessions' own columns, which the statement's answer reads
    private static readonly BatchColumn[] EndColumns = [new("paused_id", BatchType.Text), new("paused_device", BatchType.Text)];

    /// <summary>
    /// The key alone is enough to take a device's level rows; LevelColumns then carries the
    /// worked-out values back.
    /// </summary>
    private static readonly BatchColumn[] LevelKey = [new("device", BatchType.Text), new("level", BatchType.Integer)];

    private static readonly BatchColumn[] LevelColumns =
    [
        new("device", BatchType.Text), new("level", BatchType.Integer), new("starts", BatchType.Integer), new("started", BatchType.Integer),
        new("completed", BatchType.Integer), new("failed", BatchType.Integer),
    ];

    /// <summary>Adds the records of one write group (or one page of a rebuild) to the rollups, in the batch's transaction.</summary>
    public void Write(RowBatch batch, RollupInput input)
    {
        var write = new GroupWrite(batch);
        // Traffic hands over its device names only, so that their stored rows are read into Known;
        // a traffic record does not make a device.
        write.Records(input.Events, input.Revenue, input.Traffic.Select(t => t.Device));
        foreach (var (app, filled, at) in input.AdRequests)
        {
            var minute = Grain.MinuteOf(at);
            foreach (var grain in Grain.All)
            {
                // A filled request counts under both kinds: 10 requests of which 7 were filled
                // give "request" 10 and "filled" 7, so the two must not be added together.
                write.Promo.Add([grain, Grain.Bucket(minute, grain), app, "request"], 1);
                if (filled) write.Promo.Add([grain, Grain.Bucket(minute, grain), app, "filled"], 1);
            }
        }
        foreach (var (app, kind, at) in input.TrackerHits)
        {
            var minute = Grain.MinuteOf(at);
            foreach (var grain in Grain.All) write.Promo.Add([grain, Grain.Bucket(minute, grain), app, kind], 1);
        }
        // outside SDKs' records are split by the version, country and platform their device has in the device table
        foreach (var (device, app, source, at) in input.Traffic)
        {
            // The app is the one of the traffic record, as a device may be stored under another
            // app. A device missing from the table counts under empty version, country and
            // platform.
            var dims = write.Known.TryGetValue(device, out var known) ? known.Dims with { App = app } : new Dims(app, "", "", "");
            var minute = Grain.MinuteOf(at);
            foreach (var grain in Grain.All) write.Traffic.Add(Key(grain, minute, dims, source), 1);
        }
        // Until this call the sums exist only in memory, so it has to come after the last Add.
        write.Flush();
    }

    /// <summary>
    /// The order is that of the split tables' key columns, with the metric, level, bin or source
    /// last. Minute 1505 falls in bucket 1505 by minute, 1500 by hour and 1440 by day.
    /// </summary>
    private static object[] Key(int grain, long minute, Dims dims, object last) =>
        [grain, Grain.Bucket(minute, grain), dims.App, dims.Version, dims.Country, dims.Platform, last];

    /// <summary>The sums and device facts of one write group.</summary>
    private sealed class GroupWrite(RowBatch batch)
    {
        /// <summary>
        /// Each group starts its own sums, so nothing is carried over from one Write to the next.
        /// </summary>
        public readonly AdditiveTable.Sums Series = SeriesTable.Start();
        public readonly AdditiveTable.Sums Breakdown = BreakdownTable.Start();
        public readonly AdditiveTable.Sums Levels = LevelsTable.Start();
        public readonly AdditiveTable.Sums Attempts = AttemptsTable.Start();
        public readonly AdditiveTable.Sums Retention = RetentionTable.Start();
        public readonly AdditiveTable.Sums SessionLengths = SessionLengthsTable.Start();
        public readonly AdditiveTable.Sums Promo = PromoTable.Start();
        public readonly AdditiveTable.Sums Traffic = TrafficTable.Start();

        /// <summary>The device table's row of every device of the group: its first minute and the dims it first had.</summary>
        public readonly Dictionary<string, (long FirstMinute, Dims Dims)> Known = new(StringComparer.Ordinal);

        /// <summary>
        /// The order of the calls matters: ClaimDevices fills Known, which ClaimSeen needs for the
        /// cohorts, and sessions are started before they are ended, so one that starts and pauses
        /// within the group is closed too.
        /// </summary>
        public void Records(List<TrackedEvent> events, List<TrackedRevenue> revenue, IEnumerable<string> otherDevices)
        {
            var byDevice = new Dictionary<string, Device>(StringComparer.Ordinal);
            foreach (var e in events) Of(byDevice, e.Device).Events.Add(e);
            foreach (var r in revenue) Of(byDevice, r.Device).Revenue.Add(r);
            foreach (var device in byDevice.Values)
            {
                // Time order decides which start, completion or failure of a level is the first,
                // and how many starts came before a completion.
                device.Events.Sort((a, b) => a.At.CompareTo(b.At));
                // Revenue counts as activity too, so a device with nothing but revenue is still
                // new and active. A device is made here only for a record, so this list has at
                // least one entry, and the first is the earliest.
                device.Activity = device.Events.Select(e => (e.At, e.Dims)).Concat(device.Revenue.Select(r => (r.At, r.Dims))).OrderBy(a => a.At).ToList();
            }
            ClaimDevices(byDevice, otherDevices);
            ClaimSeen(byDevice);
            var starts = new List<(TrackedEvent Event, long Minute)>();
            var ends = new List<TrackedEvent>();
            var levels = new List<(string Device, int Level, List<(TrackedEvent Event, LevelEvent Level)> Events)>();
            foreach (var device in byDevice.Values)
            {
                var levelEvents = new List<(TrackedEvent Event, LevelEvent Level)>();
                foreach (var e in device.Events)
                {
                    var minute = Grain.MinuteOf(e.At);
                    // Level, session and promotion events are counted here as well as in their own
                    // figures.
                    foreach (var grain in Grain.All) Series.Add(Key(grain, minute, e.Dims, Metric.Events), 1, 0);
                    var level = LevelEvent.Parse(e.Name);
                    // the per-level names are the funnel's; among the top events they would only crowd out the rest
                    if (level is null)
                    {
                        foreach (var grain in Grain.Named)
                        {
                            // The second key is left empty for events; revenue uses both, for
                            // network and placement.
                            Breakdown.Add([grain, Grain.Bucket(minute, grain), e.Dims.App, e.Dims.Version, e.Dims.Country, e.Dims.Platform, Metric.BreakdownEvent, e.Name, ""], 1, 0);
                        }
                    }
                    switch (e.Name)
                    {
                        // The value is the session's id, so an event without one starts no
                        // session, though it is still counted as an event.
                        case "AppStart" or "Session Resumed" when e.Value.Length > 0:
                            starts.Add((e, minute));
                            break;
                        case "Session Paused" when e.Value.Length > 0:
                            ends.Add(e);
                            break;
                        // This counts impressions the app itself reported, split by its dims; the
                        // promotion table counts ad requests and tracker calls instead.
                        case "pevoads_inter_impression" or "pevoads_rw_impression":
                            foreach (var grain in Grain.All) Series.Add(Key(grain, minute, e.Dims, Metric.PromoShown), 1, 0);
                            break;
                    }
                    if (level is { } l) levelEvents.Add((e, l));
                }
                // One entry per device and level, because the upserts in AddLevels may not meet
                // the same row twice in one statement. GroupBy keeps the time order, and
                // "level_07" and "level_007" end up in the same group.
                foreach (var group in levelEvents.GroupBy(l => l.Level.Level)) levels.Add((device.Name, group.Key, group.ToList()));
                foreach (var r in device.Revenue)
                {
                    var minute = Grain.MinuteOf(r.At);
                    foreach (var grain in Grain.All)
                    {
                        // Here n counts the revenue records and amount adds up their money; the
                        // impression series below has the count alone, by format: placement
                        // "Inter" goes to "imp_interstitial".
                        Series.Add(Key(grain, minute, r.Dims, Metric.Revenue), 1, r.Amount);
                        Series.Add(Key(grain, minute, r.Dims, Metric.Impressions(r.Placement)), 1, 0);
                    }
                    foreach (var grain in Grain.Named)
                    {
                        // The placement is kept as it was sent, not reduced to a format as in the
                        // series.
                        Breakdown.Add([grain, Grain.Bucket(minute, grain), r.Dims.App, r.Dims.Version, r.Dims.Country, r.Dims.Platform, Metric.BreakdownRevenue, r.Network, r.Placement], 1, r.Amount);
                    }
                }
            }
            StartSessions(starts);
            EndSessions(ends);
            AddLevels(levels);
        }

        /// <summary>Claims the group's devices not in the device table yet (each is new once), then reads the rows of the others.</summary>
        private void ClaimDevices(Dictionary<string, Device> byDevice, IEnumerable<string> otherDevices)
        {
            // DO NOTHING with RETURNING answers just the rows this insert made, which is how a new
            // device is told from a known one. "WHERE true" is there for SQLite, which would
            // otherwise read ON CONFLICT after a SELECT as a join condition.
            var claimed = batch.Read("""
                INSERT INTO dash_devices (device, first_minute, app, version, country, platform)
                SELECT device, first_minute, app, version, country, platform FROM batch WHERE true ORDER BY device
                ON CONFLICT (device) DO NOTHING RETURNING device
                """, DeviceColumns, byDevice.Values.Select(d =>
            {
                // The earliest record of the group gives the first minute and the dims the device
                // is stored with.
                var first = d.Activity[0];
                return new object?[] { d.Name, Grain.MinuteOf(first.At), first.Dims.App, first.Dims.Version, first.Dims.Country, first.Dims.Platform };
            }).ToList());
            foreach (var row in claimed)
            {
                var device = byDevice[(string)row[0]];
                var (at, dims) = device.Activity[0];
                var firstMinute = Grain.MinuteOf(at);
                Known[device.Name] = (firstMinute, dims);
                // A new device counts in the bucket of its first record's own time, not of the
                // time it was written.
                foreach (var grain in Grain.All) Series.Add(Key(grain, firstMinute, dims, Metric.NewDevices), 1, 0);
            }
            // What is left are devices stored before and those named by traffic alone. Distinct is
            // needed because one device can have many traffic records.
            var others = byDevice.Keys.Concat(otherDevices).Where(d => !Known.ContainsKey(d)).Distinct(StringComparer.Ordinal)
                .Select(d => new object?[] { d }).ToList();
            // A name without a stored row gives no answer and stays out of Known, so readers of
            // Known must allow for a missing device. A stored first minute is not moved back by a
            // later upload with an earlier record.
            foreach (var row in batch.Read("""
                SELECT d.device, d.first_minute, d.app, d.version, d.country, d.platform FROM batch JOIN dash_devices d ON d.device = batch.device
                """, DeviceKey, others))
            {
                Known[(string)row[0]] = (Convert.ToInt64(row[1], System.Globalization.CultureInfo.InvariantCulture),
                    new Dims((string)row[2], (string)row[3], (string)row[4], (string)row[5]));
            }
        }

        /// <summary>Active once per hour and per day: claims each device's hours and days; a day also counts in its retention cohort.</summary>
        private void ClaimSeen(Dictionary<string, Device> byDevice)
        {
            // Activity is in time order, so TryAdd keeps the earliest record of each bucket, whose
            // dims the device is then active under. Records at minutes 1505, 1510 and 1570 make
            // three claims: hours 1500 and 1560, and day 1440.
            var first = new Dictionary<(int Grain, long Bucket, string Device), (long Minute, Dims Dims)>();
            foreach (var device in byDevice.Values)
            {
                foreach (var (at, dims) in device.Activity)
                {
                    var minute = Grain.MinuteOf(at);
                    foreach (var grain in Grain.Named) first.TryAdd((grain, Grain.Bucket(minute, grain), device.Name), (minute, dims));
                }
            }
            // A bucket the device was already seen in comes back with no row and so adds nothing
            // below, neither to the active devices nor to retention.
            var claimed = batch.Read("""
                INSERT INTO dash_device_seen (grain, bucket, device) SELECT grain, bucket, device FROM batch WHERE true ORDER BY grain, bucket, device
                ON CONFLICT (grain, bucket, device) DO NOTHING RETURNING grain, bucket, device
                """, SeenColumns, first.Keys.Select(k => new object?[] { k.Grain, k.Bucket, k.Device }).ToList());
            foreach (var row in claimed)
            {
                var grain = Convert.ToInt32(row[0], System.Globalization.CultureInfo.InvariantCulture);
                var bucket = Convert.ToInt64(row[1], System.Globalization.CultureInfo.InvariantCulture);
                var device = (string)row[2];
                var (minute, dims) = first[(grain, bucket, device)];
                // Active devices have hour and day rows but no minute rows. Hours cannot be added
                // up to a day, since a device seen in two hours would count twice.
                Series.Add(Key(grain, minute, dims, Metric.ActiveDevices), 1, 0);
                // Hours stop here: cohorts are counted in days, and a device would otherwise be
                // added once for every hour it was active.
                if (grain != Grain.Day || !Known.TryGetValue(device, out var cohort)) continue;
                var cohortDay = cohort.FirstMinute / Grain.Day;
                // Whole days since the first one: first minute 1500 is day 1, a day bucket of 4320
                // is day 3, so the offset is 2. The first day itself has offset 0.
                var offset = bucket / Grain.Day - cohortDay;
                // A late upload can hold records from before the stored first day; their offset is
                // negative and they join no cohort.
                if (offset >= 0) Retention.Add([cohortDay, cohort.Dims.App, cohort.Dims.Version, cohort.Dims.Country, cohort.Dims.Platform, (int)offset], 1);
            }
        }

        /// <summary>Claims the sessions started; a session id already stored is counted no more.</summary>
        private void StartSessions(List<(TrackedEvent Event, long Minute)> starts)
        {
            // An id can come several times in one group, as a start and then a resume; the first
            // one listed gives the session its time and dims.
            var first = new Dictionary<string, (TrackedEvent Event, long Minute)>(StringComparer.Ordinal);
            foreach (var start in starts) first.TryAdd(start.Event.Value, start);
            // Resuming a stored session makes no row, so it is not a new session, and one already
            // ended is not opened again.
            var claimed = batch.Read("""
                INSERT INTO dash_sessions (session_id, device, started_second, ended, app, version, country, platform)
                SELECT session_id, device, started_second, 0, app, version, country, platform FROM batch WHERE true ORDER BY session_id
                ON CONFLICT (session_id) DO NOTHING RETURNING session_id
                """, StartColumns, first.Values.Select(s => new object?[]
            {
                s.Event.Value, s.Event.Device, s.Event.At.ToUnixTimeSeconds(), s.Event.Dims.App, s.Event.Dims.Version, s.Event.Dims.Country, s.Event.Dims.Platform,
            }).ToList());
            foreach (var row in claimed)
            {
                var (e, minute) = first[(string)row[0]];
                foreach (var grain in Grain.All) Series.Add(Key(grain, minute, e.Dims, Metric.Sessions), 1, 0);
            }
        }

        /// <summary>Ends the open sessions paused: the update that closes a session answers it, so it ends once.</summary>
        private void EndSessions(List<TrackedEvent> ends)
        {
            // The key includes the device because the update matches on both. Of several pauses of
            // one session in the group the earliest is kept, so the length runs to that one.
            var first = new Dictionary<(string Session, string Device), TrackedEvent>();
            foreach (var e in ends) first.TryAdd((e.Value, e.Device), e);
            // The test on "ended" lets a session give its length once; later pauses find no row.
            // Nor does a pause whose session is not stored, and it is not kept for later.
            var ended = batch.Read("""
                UPDATE dash_sessions SET ended = 1 FROM batch
                WHERE session_id = batch.paused_id AND device = batch.paused_device AND ended = 0
                RETURNING session_id, device, started_second, app, version, country, platform
                """, EndColumns, first.Keys.Select(k => new object?[] { k.Session, k.Device }).ToList());
            foreach (var row in ended)
            {
                var e = first[((string)row[0], (string)row[1])];
                var started = Convert.ToInt64(row[2], System.Globalization.CultureInfo.InvariantCulture);
                // These are the dims stored at the start, so a length falls under the same app,
                // version, country and platform as its session.
                var dims = new Dims((string)row[3], (string)row[4], (string)row[5], (string)row[6]);
                // A pause dated before the start counts as length 0.
                var length = Math.Max(0, e.At.ToUnixTimeSeconds() - started);
                // The bucket is that of the start, not of the pause: a session started at second
                // 90300 and paused at 90425 has length 125 and counts from minute 1505, in hour
                // 1500 and day 1440.
                foreach (var grain in Grain.Named) SessionLengths.Add(Key(grain, started / 60, dims, SessionBins.Of(length)), 1);
            }
        }

        /// <summary>
        /// Each device's progress in each level it played: the rows are taken (made where missing) and locked in one
        /// statement that answers them, worked on in memory, and written back in one more.
        /// </summary>
        private void AddLevels(List<(string Device, int Level, List<(TrackedEvent Event, LevelEvent Level)> Events)> levels)
        {
            if (levels.Count == 0) return;
            var state = new Dictionary<(string Device, int Level), (long Starts, long? Started, long? Completed, long? Failed)>();
            // Setting "starts" to itself changes nothing, but it makes RETURNING answer rows that
            // were there already, which DO NOTHING would leave out. On PostgreSQL it also locks
            // them until the transaction ends, so no other writer can change them before they are
            // written back.
            foreach (var row in batch.Read("""
                INSERT INTO dash_device_levels (device, level, starts, started, completed, failed)
                SELECT device, level, 0, CAST(NULL AS BIGINT), CAST(NULL AS BIGINT), CAST(NULL AS BIGINT) FROM batch WHERE true ORDER BY device, level
                ON CONFLICT (device, level) DO UPDATE SET starts = dash_device_levels.starts
                RETURNING device, level, starts, started, completed, failed
                """, LevelKey, levels.Select(l => new object?[] { l.Device, l.Level }).ToList()))
            {
                // A null minute means the device has not reached that step of the level yet.
                state[((string)row[0], Convert.ToInt32(row[1], System.Globalization.CultureInfo.InvariantCulture))] =
                    (Convert.ToInt64(row[2], System.Globalization.CultureInfo.InvariantCulture), Nullable(row[3]), Nullable(row[4]), Nullable(row[5]));
            }
            var written = new List<object?[]>(levels.Count);
            foreach (var (device, levelNumber, events) in levels)
            {
                // The insert above answers a row for each pair it was given, so the lookup finds
                // one.
                var (starts, started, completed, failed) = state[(device, levelNumber)];
                foreach (var (e, level) in events)
                {
                    var minute = Grain.MinuteOf(e.At);
                    switch (level.Step)
                    {
                        case LevelStep.Started:
                            // Repeated starts are counted too, before the check below, because a
                            // completion needs their number; the first alone goes into the sums.
                            starts++;
                            if (started is not null) break;
                            started = minute;
                            foreach (var grain in Grain.Named) Levels.Add(Key(grain, minute, e.Dims, level.Level), 1, 0, 0);
                            break;
                        case LevelStep.Completed:
                            // Replaying a finished level adds no second completion and no second
                            // attempts row.
                            if (completed is not null) break;
                            completed = minute;
                            foreach (var grain in Grain.Named)
                            {
                                Levels.Add(Key(grain, minute, e.Dims, level.Level), 0, 1, 0);
                                // Attempts are the starts so far: start, fail, start, complete
                                // adds one device under 2 attempts. A completion with no start
                                // recorded counts as 1, and more than 1000 starts count as 1000.
                                Attempts.Add([.. Key(grain, minute, e.Dims, level.Level), (int)Math.Clamp(starts, 1, 1000)], 1);
                            }
                            break;
                        case LevelStep.Failed:
                            // The first failure counts whether or not the level was completed
                            // before; the three steps are tracked apart.
                            if (failed is not null) break;
                            failed = minute;
                            foreach (var grain in Grain.Named) Levels.Add(Key(grain, minute, e.Dims, level.Level), 0, 0, 1);
                            break;
                    }
                }
                // These are full values, not differences, and they replace the stored ones. That
                // holds because they began from the rows read above.
                written.Add([device, levelNumber, starts, started, completed, failed]);
            }
            // This needs no answer, so it is queued and goes out with the sums in Flush.
            batch.Later("""
                INSERT INTO dash_device_levels (device, level, starts, started, completed, failed)
                SELECT device, level, starts, started, completed, failed FROM batch WHERE true ORDER BY device, level
                ON CONFLICT (device, level) DO UPDATE SET starts = excluded.starts, started = excluded.started,
                    completed = excluded.completed, failed = excluded.failed
                """, LevelColumns, written);
        }

        /// <summary>The sums, one statement a table, always in this order, sent together; all is written when this returns.</summary>
        public void Flush()
        {
            // Keep this order when adding a table: two writers taking the tables in different
            // orders could each hold rows the other waits for.
            Series.Flush(batch);
            Breakdown.Flush(batch);
            Levels.Flush(batch);
            Attempts.Flush(batch);
            Retention.Flush(batch);
            SessionLengths.Flush(batch);
            Promo.Flush(batch);
            Traffic.Flush(batch);
            // The calls above hand their statements to the batch; this one sends them.
            batch.Flush();
        }

        /// <summary>
        /// An empty database column arrives as DBNull, which Convert.ToInt64 would throw on.
        /// </summary>
        private static long? Nullable(object value) => value is DBNull ? null : Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture);

        /// <summary>
        /// Makes the entry at a device's first record, so no device is without one.
        /// </summary>
        private static Device Of(Dictionary<string, Device> byDevice, string name)
        {
            if (!byDevice.TryGetValue(name, out var device))
            {
                device = new Device(name);
                byDevice.Add(name, device);
            }
            return device;
        }
    }

    /// <summary>
    /// One device's records within a single group, held in memory while the group is worked on.
    /// </summary>
    private sealed class Device(string name)
    {
        public string Name { get; } = name;

        public List<TrackedEvent> Events { get; } = [];

        public List<TrackedRevenue> Revenue { get; } = [];

        /// <summary>
        /// Empty until Records has sorted the device's events and revenue into it; ClaimDevices and
        /// ClaimSeen read it after that.
        /// </summary>
        public List<(DateTimeOffset At, Dims Dims)> Activity { get; set; } = [];
    }
}

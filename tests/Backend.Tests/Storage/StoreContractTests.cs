/*
 * Holds each store provider to the same behaviour by running every test once for SQLite and once
 * for PostgreSQL. A test creates a StoreLocation, opens one or more StoreUnderTest instances on
 * it, writes through their event, activity and traffic stores, and then checks both the rows and
 * the counters kept beside them. Records pass through the service's own parser by way of Upload,
 * and the receipt time is given with each write, so day buckets are known beforehand. Opening the
 * same location again stands for a restart or a second instance.
 */
using Backend.EventCollection;
using Backend.Storage;
using Backend.Storage.Rollups;
using Backend.Tests.Support;

namespace Backend.Tests.Storage;

/// <summary>What every store provider must do alike, run against each provider in turn.</summary>
[Collection(PostgresCollection.Name)]
public sealed class StoreContractTests(PostgresCluster cluster)
{
    /// <summary>
    /// The receipt time the tests count from. Adding whole days to it moves a record by exactly
    /// that many UTC day buckets.
    /// </summary>
    private static readonly DateTimeOffset Noon = new(2025, 6, 10, 12, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// MemberData looks the name up on the test class, so the shared list is passed on here.
    /// </summary>
    public static TheoryData<string> Providers => StoreProviders.All;

    [Theory]
    [MemberData(nameof(Providers))]
    public async Task An_upload_sent_again_or_at_the_same_time_is_stored_once(string provider)
    {
        using var location = StoreLocation.Create(provider, cluster);
        using var store = StoreUnderTest.Open(location);
        var tap = TrackerRecord.Event("tap");
        // Holds four records: three events, two of them identical, and one revenue record.
        var upload = Upload([TrackerRecord.Event("a"), tap, tap], [TrackerRecord.Revenue("N")]);

        // All six writes start before any is awaited, so they reach the store together.
        var outcomes = await Task.WhenAll(Enumerable.Range(0, 6).Select(_ => store.Events.StoreAsync(upload, Noon)));

        // The two equal taps inside one upload are both stored, since a repeat within an upload is
        // a record of its own. Only the same upload sent again counts as duplicate.
        Assert.Equal(3, outcomes.Sum(o => o.StoredEvents));
        Assert.Equal(1, outcomes.Sum(o => o.StoredRevenue));
        // One of the six writes stores the 4 records and the other five find them all present,
        // which gives 20 duplicates.
        Assert.Equal(5 * 4, outcomes.Sum(o => o.Duplicates));
        Assert.Equal((3L, 1L), (store.Store.Counts().Events, store.Store.Counts().Revenue));
        // The latest records come first, so the order is the reverse of the upload's.
        Assert.Equal(["tap", "tap", "a"], store.Events.LatestEvents(10).Select(e => e.GameEventName));
        Assert.Equal(0.0125, Assert.Single(store.Events.LatestRevenue(10)).Revenue);
    }

    [Theory]
    [MemberData(nameof(Providers))]
    public async Task A_write_that_fails_leaves_no_trace_and_the_writes_beside_it_are_kept(string provider)
    {
        using var location = StoreLocation.Create(provider, cluster);
        // a rollup that fails inside the write's transaction, after the records went in
        using var store = StoreUnderTest.Open(location, new FailingRollup("poison"));

        // The three writes are started without waiting in between, so the failing one can be in
        // hand together with its neighbours.
        var writes = new[]
        {
            store.Events.StoreAsync(Upload([TrackerRecord.Event("first")], null), Noon),
            store.Events.StoreAsync(Upload([TrackerRecord.Event("fine"), TrackerRecord.Event("poison")], [TrackerRecord.Revenue("N")]), Noon),
            store.Events.StoreAsync(Upload([TrackerRecord.Event("last")], null), Noon),
        };
        // The rollup's exception reaches the caller whose write failed; the next line shows that
        // the other two callers see none.
        await Assert.ThrowsAsync<InvalidOperationException>(() => writes[1]);
        await Task.WhenAll(writes[0], writes[2]);

        // "fine" is gone as well, because it shared an upload with "poison". The names are sorted
        // since the test does not depend on which write went in first.
        Assert.Equal(["first", "last"], store.Events.LatestEvents(10).Select(e => e.GameEventName).Order());
        Assert.Empty(store.Events.LatestRevenue(10));
        Assert.Equal((2L, 0L), (store.Store.Counts().Events, store.Store.Counts().Revenue));
    }

    [Theory]
    [MemberData(nameof(Providers))]
    public async Task Counters_and_day_rollups_follow_the_stored_records_and_a_reopened_store_keeps_them(string provider)
    {
        using var location = StoreLocation.Create(provider, cluster);
        // The first store is disposed at the end of this block, so everything checked below was
        // read back by a newly opened one.
        using (var store = StoreUnderTest.Open(location))
        {
            await store.Events.StoreAsync(Upload([TrackerRecord.Event("a"), TrackerRecord.Event("b")], [TrackerRecord.Revenue("N", revenue: "0.5")]), Noon);
            // Event "a" and the revenue record were stored the day before, so only "c" is new and
            // counts for 11 June.
            await store.Events.StoreAsync(Upload([TrackerRecord.Event("a"), TrackerRecord.Event("c")], [TrackerRecord.Revenue("N", revenue: "0.5")]), Noon.AddDays(1));
            // An amount that is not a number does not refuse the record: it is stored with a null
            // amount, counted, and adds 0 to the day's sum.
            await store.Events.StoreAsync(Upload(null, [TrackerRecord.Revenue("M", revenue: "oops")]), Noon.AddDays(1));
            await store.Activity.RecordRequestAsync(new NewAdRequest("com.a", "en", "game"), Noon);
            // A request without a game is a no-fill, so it raises both AdRequests and NoFills.
            await store.Activity.RecordRequestAsync(new NewAdRequest("com.a", "en", null), Noon);
            await store.Activity.RecordHitAsync(new NewTrackerHit(StoredTrackerHit.Impression, "game", "app", "video", "c"), Noon);
            await store.Activity.RecordHitAsync(new NewTrackerHit(StoredTrackerHit.Click, "game", "app", "video", "c"), Noon);
        }

        using var again = StoreUnderTest.Open(location);
        Assert.Equal(new StoreCounts(Events: 3, Revenue: 2, AdRequests: 2, NoFills: 1, Impressions: 1, Clicks: 1), again.Store.Counts());
        // Each row carries the day, a key, the count and the sum. Events a and b fall on 10 June
        // and c on 11 June.
        Assert.Equal([new RollupRow("2025-06-10", "", 2, 0), new RollupRow("2025-06-11", "", 1, 0)],
            again.Store.Rollup(StoreCountsRollup.Events, "2025-06-01", "2025-07-01"));
        Assert.Equal([new RollupRow("2025-06-10", "", 1, 0.5), new RollupRow("2025-06-11", "", 1, 0)],
            again.Store.Rollup(StoreCountsRollup.Revenue, "2025-06-01", "2025-07-01"));
        Assert.Null(again.Events.LatestRevenue(1).Single().Revenue);
        // Duplicates are recognised from what the store holds, not from memory: the reopened store
        // still knows both events two days later.
        var resent = await again.Events.StoreAsync(Upload([TrackerRecord.Event("a"), TrackerRecord.Event("b")], null), Noon.AddDays(2));
        Assert.Equal(new UploadOutcome(0, 0, 2), resent);
    }

    [Theory]
    [MemberData(nameof(Providers))]
    public async Task Retention_removes_the_days_before_the_cut_with_their_counters_and_keeps_the_rest(string provider)
    {
        using var location = StoreLocation.Create(provider, cluster);
        using var store = StoreUnderTest.Open(location);
        // Days 0 to 3 are 10 to 13 June, each with one event, one revenue record, one unfilled ad
        // request and one traffic row.
        for (var day = 0; day < 4; day++)
        {
            var at = Noon.AddDays(day);
            await store.Events.StoreAsync(Upload([TrackerRecord.Event("day" + day)], [TrackerRecord.Revenue("N" + day)]), at);
            await store.Activity.RecordRequestAsync(new NewAdRequest("com.a", "en", null), at);
            await store.Traffic.StoreAsync(new NewTrafficBatch("device", "app", [new NewTraffic("analytics", "e" + day, "", null, "", at)]), at);
        }

        // The cut is noon on 12 June, the very moment of day 2's records. They stay, so the cut
        // itself belongs to what is kept.
        var removed = await store.Store.RemoveBeforeAsync(Noon.AddDays(2), CancellationToken.None);

        // Two rows of each of the four kinds go, eight in all, yet the result is 4: it does not
        // count every kind of row removed.
        Assert.Equal(4, removed);
        Assert.Equal(["day3", "day2"], store.Events.LatestEvents(10).Select(e => e.GameEventName));
        Assert.Equal(["N3", "N2"], store.Events.LatestRevenue(10).Select(e => e.NetworkName));
        Assert.Equal(2, store.Activity.LatestRequests(10).Count);
        Assert.Equal(2, store.Traffic.Total());
        Assert.Equal(new StoreCounts(2, 2, 2, 2, 0, 0), store.Store.Counts());
        // Buckets are compared as text, so "9" as the upper end lies above every date that begins
        // with "2025".
        Assert.Equal(["2025-06-12", "2025-06-13"], store.Store.Rollup(StoreCountsRollup.Events, "", "9").Select(r => r.Bucket));
        // a record removed by retention and sent again is new again; one kept is still a duplicate
        var resent = await store.Events.StoreAsync(Upload([TrackerRecord.Event("day0"), TrackerRecord.Event("day3")], null), Noon.AddDays(3));
        Assert.Equal(new UploadOutcome(1, 0, 1), resent);
    }

    [Theory]
    [MemberData(nameof(Providers))]
    public async Task Ad_activity_is_kept_to_its_row_limit_while_its_counters_count_every_request(string provider)
    {
        using var location = StoreLocation.Create(provider, cluster);
        // The limit is lowered to 3 rows so that five writes are enough to pass it.
        using var store = StoreUnderTest.Open(location, configure: s => s.MaxAdActivityRows = 3);
        for (var i = 0; i < 5; i++)
        {
            await store.Activity.RecordRequestAsync(new NewAdRequest("com.a" + i, "en", null), Noon);
            await store.Activity.RecordHitAsync(new NewTrackerHit(StoredTrackerHit.Impression, "g" + i, "app", "video", "c"), Noon);
        }

        // Requests and impressions are written in turn and three of each remain, so neither kind
        // uses up the other's room.
        Assert.Equal(["com.a4", "com.a3", "com.a2"], store.Activity.LatestRequests(10).Select(r => r.BundleId));
        Assert.Equal(["g4", "g3", "g2"], store.Activity.LatestHits(StoredTrackerHit.Impression, 10).Select(h => h.GameId));
        // Trimming old rows leaves the counters alone: they show 5 while 3 rows are left.
        Assert.Equal((5L, 5L), (store.Store.Counts().AdRequests, store.Store.Counts().Impressions));
    }

    [Theory]
    [MemberData(nameof(Providers))]
    public async Task Two_instances_on_one_store_store_an_upload_sent_to_both_once_and_count_alike(string provider)
    {
        using var location = StoreLocation.Create(provider, cluster);
        using var first = StoreUnderTest.Open(location);
        using var second = StoreUnderTest.Open(location);
        // 40 uploads of 3 different records make 120. Sent to both instances that is 240, of which
        // 80 events and 40 revenue records are stored and 120 are duplicates.
        var uploads = Enumerable.Range(0, 40)
            .Select(i => Upload([TrackerRecord.Event("e" + i), TrackerRecord.Event("f" + i)], [TrackerRecord.Revenue("N" + i)])).ToList();

        var outcomes = await Task.WhenAll(uploads.SelectMany(u => new[] { first.Events.StoreAsync(u, Noon), second.Events.StoreAsync(u, Noon) }));

        Assert.Equal(80, outcomes.Sum(o => o.StoredEvents));
        Assert.Equal(40, outcomes.Sum(o => o.StoredRevenue));
        Assert.Equal(120, outcomes.Sum(o => o.Duplicates));
        Assert.Equal(new StoreCounts(80, 40, 0, 0, 0, 0), first.Store.Counts());
        // The second instance must also count what the first one stored, so counts cannot rest on
        // an instance's own writes.
        Assert.Equal(first.Store.Counts(), second.Store.Counts());
    }

    [Theory]
    [MemberData(nameof(Providers))]
    public async Task A_store_written_by_a_later_version_of_the_service_is_refused_with_one_line(string provider)
    {
        using var location = StoreLocation.Create(provider, cluster);
        // The store is opened and written once first, because the version mark can only be changed
        // where a schema already exists.
        using (var store = StoreUnderTest.Open(location))
        {
            await store.Events.StoreAsync(Upload([TrackerRecord.Event("kept")], null), Noon);
        }
        location.MarkNewerSchema();

        // Open asks for the store at once, so the refusal comes from opening and not from a first
        // read or write.
        var refused = Assert.Throws<StoreUnavailableException>(() => StoreUnderTest.Open(location));

        Assert.Contains("newer than this service's", refused.Message, StringComparison.Ordinal);
        Assert.DoesNotContain('\n', refused.Message);
    }

    /// <summary>
    /// Builds the body as a tracker would send it and parses it with the service's parser, so the
    /// stores get records in the form an HTTP upload gives them. The body must be one the parser
    /// accepts.
    /// </summary>
    private static RecordUpload Upload(TrackerRecord[]? events, TrackerRecord[]? revenue) =>
        UploadRecords.From(UploadParser.Parse(System.Text.Encoding.UTF8.GetBytes(TrackerBody.Build(events, revenue))).Upload!);

    /// <summary>
    /// Throws when a write contains the named event and changes no sums otherwise, so a test can
    /// pick which of several writes fails.
    /// </summary>
    private sealed class FailingRollup(string eventName) : IRollup
    {
        public void Add(RecordsWritten written, RollupChanges changes)
        {
            if (written.Events.Any(e => e.GameEventName == eventName)) throw new InvalidOperationException("this write cannot be summed");
        }
    }
}

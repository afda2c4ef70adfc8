/*
 * Asks the dashboard's HTTP API for figures and recomputes them with SQL over the seeded records,
 * so two separate ways of counting have to agree. The tests share one SeededDashboard, whose
 * GetAsync returns the parsed answer and whose Count runs the query. They only read, which keeps
 * the shared data the same for all of them, whatever their order. Beyond the sums, they cover
 * paging, the CSV export and the refusal of queries that cannot be answered.
 */
using System.Globalization;
using Backend.Tests.Support;

namespace Backend.Tests.Dashboard;

/// <summary>The dashboard's figures, read from the rollups, against counts made straight from the stored records.</summary>
public sealed class DashboardFiguresTests(SeededDashboard seeded) : IClassFixture<SeededDashboard>
{
    [Theory]
    [InlineData(72, "day", null, null)]
    [InlineData(24, "hour", "DE", null)]
    [InlineData(5, "minute", null, null)]
    [InlineData(48, "hour", null, "iOS")]
    [InlineData(30, "hour", "US", "Android")]
    // three days by the hour with a filter: read in parts side by side
    [InlineData(72, "hour", "DE", null)]
    // a filter is a value, never SQL: this one matches nothing
    [InlineData(72, "day", "DE' OR '1'='1", null)]
    public async Task Overview_events_over_a_range_and_filters_are_the_stored_events_then(int hours, string grain, string? country, string? platform)
    {
        // The range is counted back from the end of the seeded data, not from the present, so the
        // cases hold the same events on any day. The "O" form can contain a plus sign, which a
        // query string would read as a space, hence the escaping.
        var from = SeededDashboard.End.AddHours(-hours).ToString("O", CultureInfo.InvariantCulture);
        var query = $"from={Uri.EscapeDataString(from)}&to={Uri.EscapeDataString(SeededDashboard.End.ToString("O", CultureInfo.InvariantCulture))}&grain={grain}";
        if (country is not null) query += "&country=" + Uri.EscapeDataString(country);
        if (platform is not null) query += "&platform=" + platform;

        var overview = await seeded.GetAsync("/api/dashboard/overview?" + query);

        // The range is half open: an event exactly at the end belongs to the next range, so
        // neighbouring ranges never share one. datetime() brings the ISO text into SQLite's
        // "YYYY-MM-DD HH:MM:SS" form.
        var sql = "SELECT COUNT(*) FROM events WHERE at >= datetime($from) AND at < datetime($to)"
            + (country is null ? "" : " AND location = $country") + (platform is null ? "" : " AND tracker_user_platform = $platform");
        // Takes the bounds the answer reports, not those asked for, so the count covers the same
        // span even if the server moved them to fit the grain.
        List<(string, object)> parameters = [("$from", overview.GetProperty("from").GetString()!), ("$to", overview.GetProperty("to").GetString()!)];
        if (country is not null) parameters.Add(("$country", country));
        if (platform is not null) parameters.Add(("$platform", platform));
        var expected = seeded.Count(sql, [.. parameters]);

        Assert.Equal(expected, overview.GetProperty("totals").GetProperty("events").GetInt64());
        // The points of the series must add up to the total, so no bucket is lost or counted twice
        // where parts of the range meet.
        Assert.Equal(expected, (long)overview.GetProperty("series").GetProperty("events").EnumerateArray().Sum(v => v.GetDouble()));
        // Keeps a case from passing as 0 = 0. The one with the quote is exempt, as it is meant to
        // match nothing.
        if (country is null || !country.Contains('\'', StringComparison.Ordinal)) Assert.True(expected > 0, "the case should hold events");
    }

    [Fact]
    public async Task Every_device_is_new_once_and_the_last_hour_by_minute_holds_the_live_events()
    {
        var all = await seeded.GetAsync("/api/dashboard/overview?from=2026-12-01T00:00:00Z&to=2027-01-04T00:00:00Z&grain=day");
        // The SQL has no date limits, so the two sides agree only while the range asked for spans
        // all the seeded events.
        Assert.Equal(seeded.Count("SELECT COUNT(DISTINCT tracker_user_idfa) FROM events"), all.GetProperty("totals").GetProperty("newDevices").GetInt64());

        var live = await seeded.GetAsync("/api/dashboard");
        // Sixty whole minutes, from 11:01 up to and including 12:00: an event at 12:00:00 is
        // inside, one at 11:00:59 is not.
        var lastHour = seeded.Count("SELECT COUNT(*) FROM events WHERE at >= datetime($from) AND at < datetime($to)",
            ("$from", "2027-01-03T11:01:00Z"), ("$to", "2027-01-03T12:01:00Z"));
        Assert.Equal(lastHour, (long)live.GetProperty("events").EnumerateArray().Sum(v => v.GetDouble()));
        Assert.Equal(seeded.Count("SELECT COUNT(*) FROM events"), live.GetProperty("counts").GetProperty("events").GetInt64());
    }

    [Theory]
    [InlineData(1, null)]
    [InlineData(2, null)]
    [InlineData(6, null)]
    [InlineData(3, "TR")]
    public async Task Funnel_counts_each_device_once_per_level_as_the_records_do(int level, string? country)
    {
        var funnel = await seeded.GetAsync("/api/dashboard/funnel?from=2026-12-01T00:00:00Z&to=2027-01-04T00:00:00Z" + (country is null ? "" : "&country=" + country));
        // Single fails on a missing level as well as on one listed twice.
        var row = funnel.GetProperty("levels").EnumerateArray().Single(l => l.GetProperty("level").GetInt32() == level);
        // Counts the devices behind one step; level 2 with "started" looks for "level_02_started".
        // DISTINCT makes a device that replays a level count once. The country parameter is added
        // only when the SQL names it.
        long Devices(string step) => seeded.Count(
            "SELECT COUNT(DISTINCT tracker_user_idfa) FROM events WHERE game_event_name = $name" + (country is null ? "" : " AND location = $country"),
            [("$name", $"level_{level:D2}_{step}"), .. country is null ? Array.Empty<(string, object)>() : [("$country", country)]]);

        Assert.Equal(Devices("started"), row.GetProperty("started").GetInt64());
        Assert.Equal(Devices("completed"), row.GetProperty("completed").GetInt64());
        Assert.Equal(Devices("failed"), row.GetProperty("failed").GetInt64());
        Assert.True(row.GetProperty("started").GetInt64() > 0);
    }

    [Fact]
    public async Task Retention_cohorts_are_the_devices_first_seen_each_day()
    {
        var retention = await seeded.GetAsync("/api/dashboard/retention?from=2026-12-31T00:00:00Z&to=2027-01-04T00:00:00Z");
        var cohorts = retention.GetProperty("cohorts").EnumerateArray().ToList();
        Assert.NotEmpty(cohorts);
        foreach (var cohort in cohorts)
        {
            var day = cohort.GetProperty("day").GetString()!;
            // The inner query finds each device's first event, and the outer one counts those
            // falling on the day. A device seen on 31 December and again on 1 January therefore
            // belongs to the first day only.
            var firstSeen = seeded.Count(
                "SELECT COUNT(*) FROM (SELECT tracker_user_idfa, MIN(at) AS first FROM events GROUP BY tracker_user_idfa) WHERE date(first) = $day", ("$day", day));
            Assert.Equal(firstSeen, cohort.GetProperty("devices").GetInt64());
        }
        // the seeded data end at noon of their last day: that day's own returns are not in yet
        Assert.Equal(System.Text.Json.JsonValueKind.Null, cohorts[^1].GetProperty("day1").ValueKind);
        // This cohort's next day is the unfinished last one, so its share is left null rather than
        // shown too low.
        Assert.Equal(System.Text.Json.JsonValueKind.Null, cohorts[^2].GetProperty("day1").ValueKind);
        // The share is a fraction, not a percentage. Excluding both ends means that some devices
        // of the first cohort came back the next day and some did not.
        Assert.True(cohorts[0].GetProperty("day1").GetDouble() is > 0 and < 1);
    }

    [Fact]
    public async Task Explorer_pages_by_cursor_without_gaps_or_repeats_and_its_csv_is_the_same_rows()
    {
        // Cell 10 of an events row is the device id, which the filter below relies on; moving the
        // columns breaks this lookup.
        var device = (await seeded.GetAsync("/api/dashboard/records/events?limit=1")).GetProperty("rows")[0][10].GetString()!;
        var ids = new List<long>();
        string? cursor = null;
        do
        {
            var page = await seeded.GetAsync($"/api/dashboard/records/events?device={device}&limit=7" + (cursor is null ? "" : "&before=" + cursor));
            // Ids travel as strings in the first cell, so they are parsed before being compared as
            // numbers.
            ids.AddRange(page.GetProperty("rows").EnumerateArray().Select(r => long.Parse(r[0].GetString()!, CultureInfo.InvariantCulture)));
            // The cursor goes back unchanged as "before"; a null one marks the last page and ends
            // the loop.
            cursor = page.GetProperty("next").GetString();
        }
        while (cursor is not null);
        // The count, the falling order and the lack of repeats belong together: a skipped row and
        // a repeated one could cancel out in the count alone.
        Assert.Equal(seeded.Count("SELECT COUNT(*) FROM game_events WHERE tracker_user_idfa = $d", ("$d", device)), ids.Count);
        Assert.Equal(ids.OrderDescending(), ids);
        Assert.Equal(ids.Count, ids.Distinct().Count());

        // Both calls need the same filter and limit, or the rows would differ for reasons other
        // than the format.
        var json = await seeded.GetAsync("/api/dashboard/records/revenue?country=DE&limit=40");
        var csv = await seeded.Host.Client.GetStringAsync("/api/dashboard/export/revenue?country=DE&limit=40");
        Assert.Equal(CsvRows(json), Csv.Parse(csv));
    }

    /// <summary>
    /// In order: an unreadable time, an end before its start, too many points (367 days by the
    /// minute are 528,480), an unknown grain, a cursor that is not a number and a limit that is too
    /// high.
    /// </summary>
    [Theory]
    [InlineData("/api/dashboard/overview?from=yesterday")]
    [InlineData("/api/dashboard/overview?from=2027-01-03T00:00:00Z&to=2027-01-02T00:00:00Z")]
    [InlineData("/api/dashboard/overview?from=2026-01-01T00:00:00Z&to=2027-01-03T00:00:00Z&grain=minute")]
    [InlineData("/api/dashboard/overview?grain=second")]
    [InlineData("/api/dashboard/records/events?before=abc")]
    [InlineData("/api/dashboard/records/events?limit=100000")]
    public async Task A_query_that_cannot_be_answered_gets_400_with_the_reason(string path)
    {
        using var answer = await seeded.Host.Client.GetAsync(path);
        Assert.Equal(System.Net.HttpStatusCode.BadRequest, answer.StatusCode);
        Assert.False(string.IsNullOrWhiteSpace((await answer.JsonAsync()).GetProperty("error").GetString()));
    }

    /// <summary>
    /// Turns a page of JSON into the rows its CSV should hold, with the column names first. A null
    /// cell becomes an empty field, since CSV has no null.
    /// </summary>
    internal static List<string[]> CsvRows(System.Text.Json.JsonElement page) =>
        [
            page.GetProperty("columns").EnumerateArray().Select(c => c.GetString()!).ToArray(),
            .. page.GetProperty("rows").EnumerateArray().Select(r => r.EnumerateArray().Select(c => c.GetString() ?? "").ToArray()),
        ];
}

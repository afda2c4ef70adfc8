/*
 * Pins down the small text rules behind the dashboard with tables of inputs and results. Three
 * parsers read what the tracker sends: its time, its revenue amount and its level event names. The
 * CSV writer and the loopback check are covered in the same way. These are direct calls without a
 * host or database, so a failing case points straight at its rule.
 */
using Backend.Dashboard;
using Backend.Dashboard.Explorer;
using Backend.Dashboard.Rollups;

namespace Backend.Tests.Dashboard;

/// <summary>How the dashboard reads the tracker's texts and writes its own.</summary>
public sealed class RecordTextTests
{
    /// <summary>
    /// The sent text has no AM or PM, so it has two readings twelve hours apart. For 11:59:50
    /// received at 11:59:59, the later one, 23:59:50, lies in the future, so the morning is taken.
    /// In the clock-ahead case 13:07:30 is ten seconds after receipt and still accepted, so the
    /// comparison allows some slack.
    /// </summary>
    [Theory]
    // received in the afternoon: "01:07" was 13:07
    [InlineData("2027-01-03 01:07:09", "2027-01-03T13:07:20Z", "2027-01-03T13:07:09Z")]
    // received just after midnight's hour: "12:30" is 00:30
    [InlineData("2027-01-03 12:30:00", "2027-01-03T00:30:15Z", "2027-01-03T00:30:00Z")]
    [InlineData("2027-01-03 12:30:00", "2027-01-03T12:31:00Z", "2027-01-03T12:30:00Z")]
    // received in the morning: the morning reading
    [InlineData("2027-01-03 11:59:50", "2027-01-03T11:59:59Z", "2027-01-03T11:59:50Z")]
    // a device clock a few seconds ahead still reads as its afternoon
    [InlineData("2027-01-03 01:07:30", "2027-01-03T13:07:20Z", "2027-01-03T13:07:30Z")]
    // not the tracker's form: the time it was received
    [InlineData("yesterday", "2027-01-03T13:07:20Z", "2027-01-03T13:07:20Z")]
    public void The_tracker_time_is_the_later_reading_of_its_12_hour_clock_not_after_it_was_received(string sent, string received, string expected) =>
        Assert.Equal(DateTimeOffset.Parse(expected, System.Globalization.CultureInfo.InvariantCulture),
            TrackerTime.Resolve(sent, DateTimeOffset.Parse(received, System.Globalization.CultureInfo.InvariantCulture)));

    /// <summary>
    /// Where two separators occur, the last is the decimal one: "1.234,500" and "1,234.500" both
    /// give 1234.5. Text that is no number counts as 0 instead of throwing.
    /// </summary>
    [Theory]
    [InlineData("0.000481216000000", 0.000481216)]
    [InlineData("0,000481216000000", 0.000481216)]
    [InlineData("1,234.500000000000000", 1234.5)]
    [InlineData("1.234,500000000000000", 1234.5)]
    [InlineData("1 234,500000000000000", 1234.5)]
    [InlineData("0.0125", 0.0125)]
    [InlineData("12", 12)]
    [InlineData("abc", 0)]
    [InlineData("", 0)]
    public void Revenue_text_in_any_culture_reads_as_its_amount(string text, double expected) =>
        Assert.Equal(expected, RevenueText.Parse(text), 12);

    /// <summary>
    /// A level name needs a two-digit number and one of three steps, so "level_7_started" and
    /// "level_07_skipped" are both rejected.
    /// </summary>
    [Theory]
    [InlineData("level_07_started", 7, LevelStep.Started)]
    [InlineData("level_42_completed", 42, LevelStep.Completed)]
    [InlineData("level_00_failed", 0, LevelStep.Failed)]
    [InlineData("level_started", null, null)]
    [InlineData("level_7_started", null, null)]
    [InlineData("level_07_skipped", null, null)]
    [InlineData("pevoads_rw_impression", null, null)]
    public void Only_the_per_level_names_are_level_events(string name, int? level, LevelStep? step)
    {
        var parsed = LevelEvent.Parse(name);
        // Parse gives null for other names, and the null-conditional access turns that into a null
        // level and step.
        Assert.Equal(level, parsed?.Level);
        Assert.Equal(step, parsed?.Step);
    }

    /// <summary>
    /// A field starting with =, + or @ gets an apostrophe in front, and quoting comes afterwards,
    /// so the apostrophe ends up inside the quotes. A negative number such as -0.5 stays as it is
    /// and can still be summed.
    /// </summary>
    [Theory]
    [InlineData("plain", "plain")]
    [InlineData("a,b", "\"a,b\"")]
    [InlineData("say \"hi\"", "\"say \"\"hi\"\"\"")]
    [InlineData("two\nlines", "\"two\nlines\"")]
    [InlineData("=HYPERLINK(\"x\")", "\"'=HYPERLINK(\"\"x\"\")\"")]
    [InlineData("+1", "'+1")]
    [InlineData("@sum", "'@sum")]
    [InlineData("-0.5", "-0.5")]
    public void Csv_fields_are_quoted_where_needed_and_never_become_formulas(string field, string written) =>
        Assert.Equal("c\r\n" + written + "\r\n", CsvText.Write(["c"], [[field]]));

    [Theory]
    [InlineData("http://127.0.0.1:5080", true)]
    [InlineData("http://localhost:5080", true)]
    [InlineData("http://[::1]:5080", true)]
    [InlineData("http://127.0.0.2:5080", true)]
    [InlineData("http://0.0.0.0:5080", false)]
    [InlineData("http://[::]:5080", false)]
    [InlineData("http://*:5080", false)]
    [InlineData("http://+:5080", false)]
    [InlineData("http://192.168.1.20:5080", false)]
    [InlineData("http://example.test:5080", false)]
    public void Only_loopback_addresses_keep_the_dashboard_open(string address, bool loopback) =>
        Assert.Equal(loopback, DashboardAccess.IsLoopback(address));
}

/*
 * Drives the dashboard page in a real browser and compares what it shows with counts taken from
 * the stored records by SQL. The tests share one seeded server through the class fixture, but each
 * launches its own browser. Most go through Open, which builds the address and waits with Shown
 * until the page reports that view as drawn. The live refresh test adds a record to the shared
 * store; the others still hold, because they work out their expected figures from the store when
 * they run instead of using fixed numbers.
 */
using System.Globalization;
using Backend.Tests.Support;
using Microsoft.Playwright;
using static Microsoft.Playwright.Assertions;

namespace Backend.Tests.Dashboard;

/// <summary>The dashboard page in a browser against a seeded store, its figures checked against the records.</summary>
public sealed class SeededDashboardPageTests(SeededDashboard seeded) : IClassFixture<SeededDashboard>
{
    // the seeded data's own days; the browser's clock is not the server's
    private const string Range = "range=custom&from=2026-12-31T00:00&to=2027-01-03T12:00";

    /// <summary>
    /// Pairs of a view and the id of a chart on it; the id is both the key in
    /// window.dashboardCharts and the element id around the canvas.
    /// </summary>
    public static TheoryData<string, string> ViewCharts => new()
    {
        { "overview", "chart-activity" }, { "overview", "chart-active" }, { "overview", "chart-impressions" }, { "overview", "chart-revenue" },
        { "overview", "chart-promo" }, { "overview", "chart-traffic" }, { "funnel", "chart-funnel" }, { "retention", "chart-retention" },
        { "explorer", "chart-explorer" }, { "device", "chart-device" }, { "overview", "chart-live" },
    };

    [Theory]
    [MemberData(nameof(ViewCharts))]
    public async Task Every_view_shows_a_chart_with_data_points(string view, string chart)
    {
        await using var browser = await DashboardBrowser.LaunchAsync();
        var page = await Open(browser, view);
        // Counts values above 0 in all arrays but the first, which is skipped so that it can't
        // make an empty chart pass. A chart that was not registered gives -1, which the failure
        // message tells apart from 0, a chart without data.
        var points = await page.EvaluateAsync<int>(
            "id => { const u = window.dashboardCharts[id]; return u ? u.data.slice(1).flat().filter(v => v > 0).length : -1; }", chart);
        Assert.True(points > 0, $"{chart} has {points} data points above 0");
        await Expect(page.Locator($"#{chart} canvas")).ToBeVisibleAsync();
    }

    [Fact]
    public async Task Changing_the_range_and_a_filter_shows_the_figures_the_records_hold_then()
    {
        await using var browser = await DashboardBrowser.LaunchAsync();
        var page = await Open(browser, "overview");
        // Expect retries until the text matches or its time runs out, so a tile that is filled
        // slightly later still passes.
        await Expect(Tile(page, "events")).ToHaveTextAsync(Number(Events("2026-12-31T00:00:00Z", "2027-01-03T12:00:00Z", null)));

        // The start moves from 31 December to 2 January 06:00 while the end stays, so the expected
        // count below changes only its lower bound.
        await page.FillAsync("#from", "2027-01-02T06:00");
        await page.DispatchEventAsync("#from", "change");
        await Shown(page, "overview");
        await Expect(Tile(page, "events")).ToHaveTextAsync(Number(Events("2027-01-02T06:00:00Z", "2027-01-03T12:00:00Z", null)));

        await page.SelectOptionAsync("#country", "TR");
        await Shown(page, "overview");
        var expected = Events("2027-01-02T06:00:00Z", "2027-01-03T12:00:00Z", "TR");
        await Expect(Tile(page, "events")).ToHaveTextAsync(Number(expected));
        Assert.Contains("country=TR", page.Url, StringComparison.Ordinal);

        // the address alone brings the same view back
        var again = await browser.Browser.NewPageAsync();
        // A page made from the browser gets a context of its own, with no cookies or storage from
        // the first page, so the filter can only come from the address.
        await again.GotoAsync(page.Url);
        await Shown(again, "overview");
        await Expect(again.Locator("#country")).ToHaveValueAsync("TR");
        await Expect(Tile(again, "events")).ToHaveTextAsync(Number(expected));
    }

    [Fact]
    public async Task The_funnel_table_shows_the_devices_the_records_hold_per_level()
    {
        await using var browser = await DashboardBrowser.LaunchAsync();
        var page = await Open(browser, "funnel");
        for (var level = 1; level <= 4; level++)
        {
            // Rows are found by position, so level 1 must be the first row; the check of the first
            // cell below confirms the pairing.
            var row = page.Locator("#table-funnel tbody tr").Nth(level - 1);
            // Counts distinct devices, so one that starts a level five times counts once. D2 pads
            // the number, giving names such as level_01_started. The times compare as text, and
            // '2026-12-31' sorts before '2026-12-31 00:00:00', so midnight is included.
            string Devices(string step) => Number(seeded.Count(
                "SELECT COUNT(DISTINCT tracker_user_idfa) FROM events WHERE game_event_name = $n AND at >= '2026-12-31' AND at < '2027-01-03 12:00:00'",
                ("$n", $"level_{level:D2}_{step}")));
            await Expect(row.Locator("td").Nth(0)).ToHaveTextAsync(level.ToString(CultureInfo.InvariantCulture));
            await Expect(row.Locator("td").Nth(1)).ToHaveTextAsync(Devices("started"));
            await Expect(row.Locator("td").Nth(2)).ToHaveTextAsync(Devices("completed"));
            await Expect(row.Locator("td").Nth(3)).ToHaveTextAsync(Devices("failed"));
        }
    }

    [Fact]
    public async Task The_csv_export_holds_the_rows_the_api_answers()
    {
        await using var browser = await DashboardBrowser.LaunchAsync();
        var page = await Open(browser, "explorer", "&kind=revenue&country=DE");
        // The wait is set up before the click, so a quick download is not missed.
        var download = await page.RunAndWaitForDownloadAsync(() => page.ClickAsync("#export"));
        var csv = await File.ReadAllTextAsync((await download.PathAsync())!);

        var api = await seeded.GetAsync("/api/dashboard/records/revenue?country=DE&limit=50");
        // A full 50 rows are required, so that the comparison can't pass on two empty lists and
        // the table's row count below is known.
        Assert.Equal(50, api.GetProperty("rows").GetArrayLength());
        Assert.Equal(DashboardFiguresTests.CsvRows(api), Csv.Parse(csv));
        await Expect(page.Locator("#table-records tbody tr")).ToHaveCountAsync(50);
    }

    [Fact]
    public async Task A_live_refresh_keeps_a_selection_the_scroll_position_and_an_open_row()
    {
        await using var browser = await DashboardBrowser.LaunchAsync();
        // Opened by hand instead of through Open to get a lower window, which leaves the page room
        // to scroll.
        var page = await browser.Browser.NewPageAsync(new BrowserNewPageOptions { ViewportSize = new ViewportSize { Width = 1280, Height = 700 } });
        await page.GotoAsync(seeded.Host.Url("/?view=explorer&" + Range));
        await Shown(page, "explorer");
        await page.Locator("#table-records tbody tr").Nth(3).ClickAsync();
        await Expect(page.Locator("#table-records tr.detail-row")).ToHaveCountAsync(1);
        // Selects the text of one cell and scrolls, after the row was opened, so that all three
        // states exist before the refresh. Replacing the cell's nodes during a refresh would lose
        // the selection.
        var selected = await page.EvaluateAsync<string>("""
            () => {
              const td = document.querySelectorAll('#table-records tbody tr')[8].children[3];
              const range = document.createRange();
              range.selectNodeContents(td);
              getSelection().removeAllRanges();
              getSelection().addRange(range);
              window.scrollTo(0, 900);
              return String(getSelection());
            }
            """);
        // An empty selection would equal an empty one later and prove nothing.
        Assert.NotEqual("", selected);
        // Read back instead of assuming 900, since the browser stops at the end of the page.
        var scrolled = await page.EvaluateAsync<double>("() => window.scrollY");
        var before = await page.Locator("#count-events").TextContentAsync();
        var refreshes = await page.EvaluateAsync<int>("() => Number(document.body.dataset.refreshes)");

        // a new record changes the counters while the page stays open
        await seeded.Host.Client.UploadAsync(TrackerBody.Events(TrackerRecord.Event("page_test_marker", time: "2027-01-03 11:59:00", device: "page-test")));
        // Waits for two refreshes, because one may already have been under way when the record was
        // uploaded. With a count of 5 before, it waits for 7.
        await page.WaitForFunctionAsync("n => Number(document.body.dataset.refreshes) >= n + 2", refreshes);
        // The changed counter shows that a refresh did redraw figures, so the checks below are not
        // passing on an untouched page.
        await Expect(page.Locator("#count-events")).Not.ToHaveTextAsync(before!);

        Assert.Equal(selected, await page.EvaluateAsync<string>("() => String(getSelection())"));
        Assert.Equal(scrolled, await page.EvaluateAsync<double>("() => window.scrollY"));
        await Expect(page.Locator("#table-records tr.detail-row")).ToHaveCountAsync(1);
    }

    [Theory]
    [InlineData("overview")]
    [InlineData("funnel")]
    [InlineData("retention")]
    [InlineData("explorer")]
    [InlineData("device")]
    public async Task At_a_phones_width_no_view_scrolls_sideways(string view)
    {
        await using var browser = await DashboardBrowser.LaunchAsync();
        var page = await Open(browser, view, width: 390);
        // The document's scrollWidth grows past the window's width as soon as content sticks out,
        // which is what makes a page scroll sideways.
        var (scrollWidth, width) = (await page.EvaluateAsync<int>("() => document.documentElement.scrollWidth"), await page.EvaluateAsync<int>("() => window.innerWidth"));
        Assert.True(scrollWidth <= width, $"{view} is {scrollWidth} px wide in a {width} px window");
    }

    /// <summary>
    /// Returns only once the view is drawn. The extra text is appended to the query as it stands,
    /// so it must begin with an ampersand.
    /// </summary>
    private async Task<IPage> Open(DashboardBrowser browser, string view, string extra = "", int width = 1280)
    {
        var page = await browser.Browser.NewPageAsync(new BrowserNewPageOptions { ViewportSize = new ViewportSize { Width = width, Height = 900 } });
        // Only the device view needs an id, which is escaped because it goes into the query.
        var device = view == "device" ? "&id=" + Uri.EscapeDataString(FirstDevice()) : "";
        await page.GotoAsync(seeded.Host.Url($"/?view={view}&{Range}{device}{extra}"));
        await Shown(page, view);
        return page;
    }

    /// <summary>
    /// The page's marker must equal the view, a bar and the current query, such as
    /// overview|?view=overview followed by the rest. Comparing the query too keeps a drawing made
    /// for an earlier filter from counting as the present one.
    /// </summary>
    private static Task Shown(IPage page, string view) =>
        page.WaitForFunctionAsync("v => document.body.dataset.shown === v + '|' + location.search", view);

    private static ILocator Tile(IPage page, string name) => page.Locator($"[data-tile='{name}'] b");

    private string FirstDevice()
    {
        using var connection = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Path.Combine(seeded.Host.DataFolder, "backend.db")};Mode=ReadOnly;Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        // Ordering by id makes the choice the same on each call, and an AppStart event ensures
        // that the device has a session start to show.
        command.CommandText = "SELECT tracker_user_idfa FROM game_events WHERE game_event_name = 'AppStart' ORDER BY id LIMIT 1";
        return (string)command.ExecuteScalar()!;
    }

    /// <summary>
    /// The end is exclusive. datetime() rewrites 2027-01-02T06:00:00Z as 2027-01-02 06:00:00, the
    /// form that at has; compared as raw text, the T sorts after a space and 07:00 that day would
    /// fall before the start. The country clause and its parameter are added together or not at
    /// all.
    /// </summary>
    private long Events(string from, string to, string? country) => seeded.Count(
        "SELECT COUNT(*) FROM events WHERE at >= datetime($f) AND at < datetime($t)" + (country is null ? "" : " AND location = $c"),
        [("$f", from), ("$t", to), .. country is null ? Array.Empty<(string, object)>() : [("$c", country)]]);

    /// <summary>
    /// Matches the page's grouping whatever the machine's culture, so 12345 becomes 12,345.
    /// </summary>
    private static string Number(long value) => value.ToString("N0", CultureInfo.GetCultureInfo("en-US"));
}

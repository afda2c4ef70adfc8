/*
 * Drives the dashboard in a real browser against a running backend. Each test opens the explorer
 * view, waits for a counter to read zero, sends data over HTTP and then watches the page, which is
 * never reloaded. Counters are expected to change by polling, while the records table is asked
 * again through its form or its kind selector. Uploaded values contain HTML tags to show that they
 * end up as text and not as elements.
 */
using Backend.Tests.Support;
using static Microsoft.Playwright.Assertions;

namespace Backend.Tests.Dashboard;

public sealed class DashboardPageTests
{
    [Fact]
    public async Task Dashboard_shows_a_record_uploaded_while_it_is_open_and_keeps_uploaded_text_as_text()
    {
        // Refreshing every 200 ms lets several polls fit into the time Playwright's Expect keeps
        // retrying; a long interval would make the counter checks time out.
        await using var host = await BackendHost.StartAsync("DashboardRefreshMs=200");
        await using var browser = await DashboardBrowser.LaunchAsync();
        var page = await browser.Browser.NewPageAsync();

        await page.GotoAsync(host.Url("/?view=explorer"));
        // Waits until the page has drawn its first figures. Without this, the upload could come
        // before the first load, and a counter of 1 would not prove that the open page was
        // updated.
        await Expect(page.Locator("#count-events")).ToHaveTextAsync("0");

        // The random part ties the row found later to this upload and not to some other text on
        // the page.
        var marker = "level_complete_" + Guid.NewGuid().ToString("N")[..8];
        await host.Client.UploadAsync(TrackerBody.Build(
            [TrackerRecord.Event(marker, "<b>7</b>")],
            [TrackerRecord.Revenue("ExampleNetwork", "rewarded", "0.031")]));
        // Called directly with known game ids rather than through an ad answer, so the table can
        // be checked for fixed names.
        await host.Client.GetAsync("/api/PevoAds/Impression/lolly-drop/com.test.sugar/rewarded/v+c");
        await host.Client.GetAsync("/api/PevoAds/Click/gummy-sort/com.test.sugar/interstitial/v+c");

        // the counters follow by themselves; the records list when asked again
        await Expect(page.Locator("#count-events")).ToHaveTextAsync("1");
        await Expect(page.Locator("#count-revenue")).ToHaveTextAsync("1");
        await Expect(page.Locator("#count-impressions")).ToHaveTextAsync("1");
        await Expect(page.Locator("#count-clicks")).ToHaveTextAsync("1");
        await page.ClickAsync("#explorer-form button[type=submit]");
        var records = page.Locator("#table-records");
        await Expect(records).ToContainTextAsync(marker);
        await Expect(records).ToContainTextAsync("<b>7</b>");
        // No b element may exist in the table. The check comes after the text has appeared, since
        // an empty table would satisfy it too.
        await Expect(records.Locator("b")).ToHaveCountAsync(0);
        // Choosing another kind reloads the table by itself, so no click on the submit button
        // follows.
        await page.SelectOptionAsync("#kind", "revenue");
        await Expect(records).ToContainTextAsync("ExampleNetwork");
        await Expect(records).ToContainTextAsync("0.031 USD");
        await page.SelectOptionAsync("#kind", "impressions");
        await Expect(records).ToContainTextAsync("lolly-drop");
        await page.SelectOptionAsync("#kind", "clicks");
        await Expect(records).ToContainTextAsync("gummy-sort");
        await Expect(page.Locator("#status")).Not.ToHaveClassAsync("down");
    }

    [Fact]
    public async Task Dashboard_shows_the_outside_sdks_traffic_by_source_with_uploaded_text_as_text()
    {
        await using var host = await BackendHost.StartAsync("DashboardRefreshMs=200");
        await using var browser = await DashboardBrowser.LaunchAsync();
        var page = await browser.Browser.NewPageAsync();
        // The address selects the traffic records in advance, so the kind selector is not touched
        // in this test.
        await page.GotoAsync(host.Url("/?view=explorer&kind=traffic"));
        await Expect(page.Locator("#traffic-attribution")).ToHaveTextAsync("0");

        // One record for each of two sources. The first carries an amount and markup in its
        // detail; the second has a null amount and an empty currency, which must be accepted as
        // well.
        var batch = """
            {"device":"dev-1","app":"com.test.sugar","records":[
              {"source":"attribution","name":"event","detail":"token <i>abc</i>","revenue":0.7,"currency":"EUR","at":"2026-12-24T10:00:00Z"},
              {"source":"analytics","name":"level_07_completed","detail":"","revenue":null,"currency":"","at":"2026-12-24T10:00:01Z"}]}
            """;
        var answer = await host.Client.PostAsync("/api/PlatformTraffic", new StringContent(batch, System.Text.Encoding.UTF8, "application/json"));
        Assert.True(answer.IsSuccessStatusCode);

        await Expect(page.Locator("#traffic-attribution")).ToHaveTextAsync("1");
        await Expect(page.Locator("#traffic-analytics")).ToHaveTextAsync("1");
        // Checked only after the other two counters have moved: zero was also true before the
        // upload and would prove nothing earlier.
        await Expect(page.Locator("#traffic-social")).ToHaveTextAsync("0");
        await page.ClickAsync("#explorer-form button[type=submit]");
        var traffic = page.Locator("#table-records");
        await Expect(traffic).ToContainTextAsync("level_07_completed");
        await Expect(traffic).ToContainTextAsync("token <i>abc</i>");
        await Expect(traffic.Locator("i")).ToHaveCountAsync(0);
        // Amount and currency come from separate fields and are shown joined by a space.
        await Expect(traffic).ToContainTextAsync("0.7 EUR");
    }
}

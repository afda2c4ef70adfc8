/*
 * Runs the backend inside this process over a seeded folder, then drives a headless browser
 * through eight views at two widths and saves sixteen PNG files. The store is queried first,
 * because the server's clock, the date ranges and the two device pages all come from it. The
 * server has to be started before its address can be read, and it is stopped even when a picture
 * fails.
 */
using System.CommandLine;
using System.Globalization;
using Backend;
using DashboardShots;
using Microsoft.Data.Sqlite;
using Microsoft.Playwright;
using ToolSupport;

// The dashboard's pictures for the docs: every view at 1280 and 390 px, against a seeded store (tools/DashboardSeed),
// with the server's clock at the store's newest record so the live hour has data. Debian's chromium draws them.
var folderOption = new Option<string>("--data-folder") { Description = "A seeded server data folder (tools/DashboardSeed)", HelpName = "DIR", Required = true };
var outOption = new Option<string>("--out") { Description = "Where the pictures are written", HelpName = "DIR", Required = true };
var root = new RootCommand("Takes the dashboard's pictures for the docs: every view at 1280 and 390 px against a seeded store") { folderOption, outOption };
// Ends here with the exit code TryParse chose, before any folder is made or the store is opened.
if (!ToolCommand.TryParse(root, args, out var parsed, out var exit)) return exit;
var (folder, output) = (Path.GetFullPath(parsed.GetValue(folderOption)!), Path.GetFullPath(parsed.GetValue(outOption)!));
Directory.CreateDirectory(output);

DateTimeOffset newest;
string device, returning;
// Read-only mode makes a missing backend.db an error instead of creating an empty one. Without
// pooling, leaving this block really closes the file before the server starts on it.
using (var connection = new SqliteConnection($"Data Source={Path.Combine(folder, "backend.db")};Mode=ReadOnly;Pooling=False"))
{
    connection.Open();
    using var command = connection.CreateCommand();
    // Three scalar subqueries give one row whatever the tables hold, with NULL where nothing
    // matches. GetString throws on NULL, so the store needs a game event, a traffic row from
    // 'review' and a 'Session Resumed' event.
    command.CommandText = """
        SELECT (SELECT MAX(received_at) FROM game_events),
            (SELECT device FROM platform_traffic WHERE source = 'review' ORDER BY id DESC LIMIT 1),
            (SELECT tracker_user_idfa FROM game_events WHERE game_event_name = 'Session Resumed' ORDER BY id DESC LIMIT 1)
        """;
    using var reader = command.ExecuteReader();
    reader.Read();
    newest = DateTimeOffset.Parse(reader.GetString(0), CultureInfo.InvariantCulture);
    device = reader.GetString(1);
    // a device that came back: its timeline shows a session paused and the next one resumed
    returning = reader.GetString(2);
}

// Port 0 lets the system pick a free port, which is why the address is read back after the start.
var app = BackendApp.Build(["--urls", "http://127.0.0.1:0", "--Backend:DataFolder=" + folder, "--Logging:LogLevel:Default=Warning"], new StoppedClock(newest));
await app.StartAsync();
try
{
    var address = BackendApp.Addresses(app).Single();
    // The ranges are cut to whole minutes: a newest record at 12:34:56 gives 12:34 here, and the
    // same time seven days or one day earlier below.
    var to = newest.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm", CultureInfo.InvariantCulture);
    var from = newest.UtcDateTime.AddDays(-7).ToString("yyyy-MM-dd'T'HH:mm", CultureInfo.InvariantCulture);
    var day = newest.UtcDateTime.AddDays(-1).ToString("yyyy-MM-dd'T'HH:mm", CultureInfo.InvariantCulture);
    (string Name, string Query)[] views =
    [
        ("overview", $"view=overview&range=custom&from={from}&to={to}"),
        ("overview-filtered", $"view=overview&range=custom&from={day}&to={to}&grain=hour&country=DE&platform=Android"),
        ("funnel", $"view=funnel&range=custom&from={from}&to={to}"),
        ("retention", $"view=retention&range=custom&from={from}&to={to}"),
        ("explorer", $"view=explorer&range=custom&from={day}&to={to}&kind=revenue"),
        ("sdk-traffic", $"view=explorer&range=custom&from={day}&to={to}&kind=traffic"),
        ("device", $"view=device&range=custom&from={from}&to={to}&id={Uri.EscapeDataString(device)}"),
        ("sessions", $"view=device&range=custom&from={from}&to={to}&id={Uri.EscapeDataString(returning)}"),
    ];
    using var playwright = await Playwright.CreateAsync();
    await using var browser = await playwright.Chromium.LaunchAsync(new BrowserTypeLaunchOptions
    {
        ExecutablePath = "/usr/bin/chromium",
        Headless = true,
        Args = ["--disable-gpu", "--no-first-run", "--disable-background-networking", "--disable-component-update", "--disable-sync"],
    });
    foreach (var width in new[] { 1280, 390 })
    {
        foreach (var (name, query) in views)
        {
            // A page opened straight from the browser gets its own context, so no cookies or
            // storage carry over from the picture before.
            var page = await browser.NewPageAsync(new BrowserNewPageOptions { ViewportSize = new ViewportSize { Width = width, Height = width > 500 ? 900 : 844 } });
            await page.GotoAsync(address + "?" + query);
            // Holds the picture back until the body's data-shown attribute contains a '|'. A
            // missing attribute counts as empty and keeps waiting, until Playwright's timeout
            // throws.
            await page.WaitForFunctionAsync("() => (document.body.dataset.shown || '').includes('|')");
            if (name == "explorer")
            {
                // Nth counts from zero, so this clicks the third record and needs at least three
                // rows. The click may scroll the row into view, hence the return to the top. The
                // sdk-traffic picture uses the same view but is taken without a click.
                await page.Locator("#table-records tbody tr").Nth(2).ClickAsync();
                await page.EvaluateAsync("() => window.scrollTo(0, 0)");
            }
            var file = Path.Combine(output, $"dashboard-{name}-{width}.png");
            // FullPage captures the whole scroll height, so the viewport height does not crop the
            // picture.
            await page.ScreenshotAsync(new PageScreenshotOptions { Path = file, FullPage = true });
            Console.WriteLine("dashboard-shots: " + file);
            await page.CloseAsync();
        }
    }
}
finally
{
    // By now the browser has been disposed, as it belongs to the try block, so no page is still
    // talking to the server.
    await app.StopAsync();
    await app.DisposeAsync();
}
return 0;

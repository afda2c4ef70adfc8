using System.CommandLine;
using System.Diagnostics;
using System.Globalization;
using Backend;
using DashboardSeed;
using Microsoft.Data.Sqlite;
using ToolSupport;

// Times every dashboard request against a seeded store: the server runs in this process on a loopback port, each
// request is sent a few times first and then timed over --rounds rounds (one after the other, so the figures are of
// one request at a time). With no --data-folder a store is seeded into a temporary folder and removed afterwards.
var folderOption = new Option<string?>("--data-folder") { Description = "A seeded server data folder (tools/DashboardSeed) [default: seed one into a temporary folder, removed at the end]", HelpName = "DIR" };
var roundsOption = ToolCommand.AtLeast("--rounds", 20, 1, "Timed rounds of every request");
roundsOption.Validators.Add(r => { if (r.Tokens.Count > 0 && int.TryParse(r.Tokens[^1].Value, CultureInfo.InvariantCulture, out var n) && n > 1000) r.AddError("--rounds must be at most 1000"); });
var devicesOption = ToolCommand.AtLeast("--devices", 80_000, 1, "Devices to seed when no --data-folder is given");
var root = new RootCommand("Times every dashboard request against a seeded store") { folderOption, roundsOption, devicesOption };
if (!ToolCommand.TryParse(root, args, out var parsed, out var exit)) return exit;
var folder = parsed.GetValue(folderOption);
var rounds = parsed.GetValue(roundsOption);
var devices = parsed.GetValue(devicesOption);

var temporary = folder is null;
using var scratch = temporary ? ScratchFolder.Create("dashboard-bench") : null;
folder ??= scratch!.Path;
var now = DateTimeOffset.UtcNow;
if (temporary)
{
    Console.WriteLine($"seeding {devices:N0} devices into {folder}");
    var made = Seeder.Run(new SeedOptions(folder, devices, 7, now, 1, 100_000), line => Console.WriteLine("  " + line));
    Console.WriteLine($"  {made.Events:N0} events, {made.Revenue:N0} revenue records");
}

try
{
    // the seeded data end where the store's newest record is
    string newest, device;
    using (var connection = new SqliteConnection($"Data Source={Path.Combine(folder, "backend.db")};Mode=ReadOnly"))
    {
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT (SELECT COUNT(*) FROM game_events), (SELECT COUNT(*) FROM revenue_events), (SELECT MAX(received_at) FROM game_events), (SELECT tracker_user_idfa FROM game_events WHERE id = (SELECT MAX(id) / 2 FROM game_events))";
        using var reader = command.ExecuteReader();
        reader.Read();
        Console.WriteLine($"store: {reader.GetInt64(0):N0} events, {reader.GetInt64(1):N0} revenue records");
        newest = reader.GetString(2);
        device = reader.GetString(3);
    }
    var end = DateTimeOffset.Parse(newest, CultureInfo.InvariantCulture);
    string Range(TimeSpan span, string extra = "") =>
        $"from={Uri.EscapeDataString((end - span).ToString("O", CultureInfo.InvariantCulture))}&to={Uri.EscapeDataString(end.ToString("O", CultureInfo.InvariantCulture))}{extra}";
    var hour = TimeSpan.FromHours(1);
    var day = TimeSpan.FromDays(1);
    var week = TimeSpan.FromDays(7);
    const string country = "&country=DE";
    const string two = "&country=US&platform=Android";
    (string Label, string Path)[] requests =
    [
        ("live counters and last hour", "/api/dashboard"),
        ("filter values", "/api/dashboard/options"),
        ("overview 1 h by minute", "/api/dashboard/overview?" + Range(hour, "&grain=minute")),
        ("overview 24 h by hour", "/api/dashboard/overview?" + Range(day, "&grain=hour")),
        ("overview 7 d by day", "/api/dashboard/overview?" + Range(week, "&grain=day")),
        ("overview 7 d by hour", "/api/dashboard/overview?" + Range(week, "&grain=hour")),
        ("overview 7 d by hour, country", "/api/dashboard/overview?" + Range(week, "&grain=hour" + country)),
        ("overview 7 d by day, country+platform", "/api/dashboard/overview?" + Range(week, "&grain=day" + two)),
        ("overview 1 h, country (by hour)", "/api/dashboard/overview?" + Range(hour, "&grain=minute" + country)),
        ("breakdowns 24 h", "/api/dashboard/breakdowns?" + Range(day)),
        ("breakdowns 7 d", "/api/dashboard/breakdowns?" + Range(week)),
        ("breakdowns 7 d, country", "/api/dashboard/breakdowns?" + Range(week, country)),
        ("breakdowns 7 d by hour, country+platform", "/api/dashboard/breakdowns?" + Range(week, "&grain=hour" + two)),
        ("funnel 7 d", "/api/dashboard/funnel?" + Range(week)),
        ("funnel 7 d by hour, country", "/api/dashboard/funnel?" + Range(week, "&grain=hour" + country)),
        ("retention 7 d", "/api/dashboard/retention?" + Range(week)),
        ("retention 7 d, country+platform", "/api/dashboard/retention?" + Range(week, two)),
        ("explorer events, newest 50", "/api/dashboard/records/events"),
        ("explorer events, country", "/api/dashboard/records/events?country=JP"),
        ("explorer events, by name", "/api/dashboard/records/events?name=rw_impression"),
        ("explorer events, by device", "/api/dashboard/records/events?device=" + device),
        ("explorer events, deep cursor", "/api/dashboard/records/events?before=1000"),
        ("explorer revenue, country+platform", "/api/dashboard/records/revenue?country=DE&platform=iOS"),
        ("explorer SDK traffic", "/api/dashboard/records/traffic"),
        ("explorer promo clicks", "/api/dashboard/records/clicks"),
        ("CSV export, 1000 events", "/api/dashboard/export/events?limit=1000"),
        ("device timeline", "/api/dashboard/device/" + device),
    ];

    var app = BackendApp.Build(["--urls", "http://127.0.0.1:0", "--Backend:DataFolder=" + folder, "--Logging:LogLevel:Default=Warning"]);
    await app.StartAsync();
    var address = BackendApp.Addresses(app).Single();
    using var client = new HttpClient { BaseAddress = new Uri(address), Timeout = TimeSpan.FromSeconds(60) };
    Console.WriteLine($"{rounds} rounds per request after 3 warm-up requests; milliseconds from sending to the whole answer read");
    Console.WriteLine($"| request | median ms | p95 ms | max ms | bytes |");
    Console.WriteLine("|---|---|---|---|---|");
    var slowest = 0.0;
    foreach (var (label, path) in requests)
    {
        for (var w = 0; w < 3; w++) (await client.GetAsync(path)).EnsureSuccessStatusCode();
        var times = new List<double>();
        long bytes = 0;
        for (var r = 0; r < rounds; r++)
        {
            var clock = Stopwatch.StartNew();
            using var answer = await client.GetAsync(path);
            var body = await answer.Content.ReadAsByteArrayAsync();
            times.Add(clock.Elapsed.TotalMilliseconds);
            answer.EnsureSuccessStatusCode();
            bytes = body.Length;
        }
        times.Sort();
        var p95 = times[(int)Math.Ceiling(times.Count * 0.95) - 1];
        slowest = Math.Max(slowest, times[^1]);
        Console.WriteLine($"| {label} | {times[times.Count / 2]:F1} | {p95:F1} | {times[^1]:F1} | {bytes:N0} |");
    }
    Console.WriteLine($"slowest single answer: {slowest:F1} ms");
    await app.StopAsync();
    await app.DisposeAsync();
}
finally
{
    // the scratch folder goes once the pooled connections have let go of the store
    if (temporary) SqliteConnection.ClearAllPools();
}
return 0;

/*
 * Prepares one seeded data folder, then takes each chosen store in turn: it starts the backend
 * over that store, lets RequestTiming measure every path from DashboardRequests, prints a table
 * and a summary, and stops the backend before the next store begins. A comparable form of each
 * answer is kept per store and label, and the two sets are compared once both stores have run.
 * Failed requests and differing answers set one shared flag that becomes exit code 1; slow
 * requests are named but do not change the exit code.
 */
using System.CommandLine;
using System.Globalization;
using Backend;
using DashboardBench;
using Microsoft.Data.Sqlite;
using TestSupport;
using TestSupport.Seeding;
using ToolSupport;

// Times every request the dashboard page makes against a seeded store, on SQLite and on PostgreSQL: the server runs in
// this process on a loopback port; each request is sent a few times first, then timed alone over --rounds rounds and
// then with --readers readers sending it at once; last, the readers send every request each in an order of their own,
// as dashboards on different views do, so no two of them ask the same at once. The SQLite store is seeded into a temporary folder (or --data-folder
// is taken) and copied into a throwaway PostgreSQL cluster made for the run, so both stores hold the same records;
// answers that differ between the stores are named. Temporary folders and the cluster are removed at the end.
var folderOption = new Option<string?>("--data-folder") { Description = "A seeded server data folder (tools/DashboardSeed) [default: seed one into a temporary folder, removed at the end]", HelpName = "DIR" };
var roundsOption = ToolCommand.AtLeast("--rounds", 50, 1, "Timed rounds of every request alone");
// The upper limit is checked on the raw token; text that is no integer passes by here and is left
// to the option's own parsing.
roundsOption.Validators.Add(r => { if (r.Tokens.Count > 0 && int.TryParse(r.Tokens[^1].Value, CultureInfo.InvariantCulture, out var n) && n > 1000) r.AddError("--rounds must be at most 1000"); });
var devicesOption = ToolCommand.AtLeast("--devices", 80_000, 1, "Devices to seed when no --data-folder is given");
var readersOption = ToolCommand.AtLeast("--readers", 32, 1, "Readers sending a request at once");
readersOption.Validators.Add(r => { if (r.Tokens.Count > 0 && int.TryParse(r.Tokens[^1].Value, CultureInfo.InvariantCulture, out var n) && n > 256) r.AddError("--readers must be at most 256"); });
var eachOption = ToolCommand.AtLeast("--reader-rounds", 5, 1, "Requests each reader sends, one after the other");
var storesOption = new Option<string>("--stores") { Description = "Which stores, comma-separated: sqlite, postgres", HelpName = "LIST", DefaultValueFactory = _ => "sqlite,postgres" };
// Names are split and trimmed just as they are after parsing, so what passes here is what the loop
// over the stores will see.
storesOption.Validators.Add(r =>
{
    foreach (var name in r.GetValueOrDefault<string>()?.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries) ?? [])
    {
        if (name is not ("sqlite" or "postgres")) r.AddError($"--stores: '{name}' is no store; the stores are sqlite and postgres");
    }
});
var root = new RootCommand("Times every dashboard request against a seeded store, alone and with readers at once, on SQLite and PostgreSQL")
{
    folderOption, roundsOption, devicesOption, readersOption, eachOption, storesOption,
};
if (!ToolCommand.TryParse(root, args, out var parsed, out var exit)) return exit;
var folder = parsed.GetValue(folderOption);
// A store named twice is measured once: "sqlite, postgres,sqlite" gives sqlite, then postgres.
var stores = parsed.GetValue(storesOption)!.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Distinct().ToList();
var timing = new RequestTiming(parsed.GetValue(roundsOption), parsed.GetValue(readersOption), parsed.GetValue(eachOption));

// Must be read before the folder gets its fallback path below, after which it is never null.
var temporary = folder is null;
// Needed even when a data folder is given, because the PostgreSQL run keeps its server's data
// folder in here.
using var scratch = ScratchFolder.Create("dashboard-bench");
folder ??= Path.Combine(scratch.Path, "sqlite");
var now = DateTimeOffset.UtcNow;
if (temporary)
{
    var devices = parsed.GetValue(devicesOption);
    Console.WriteLine($"seeding {devices:N0} devices into {folder}");
    var made = Seeder.Run(new SeedOptions(folder, devices, 7, now, 1, 100_000), line => Console.WriteLine("  " + line));
    Console.WriteLine($"  {made.Events:N0} events, {made.Revenue:N0} revenue records");
}

// Declared outside the try so that the finally can dispose it; it stays null when PostgreSQL is
// not among the stores or the run ends before reaching it.
PostgresCluster? cluster = null;
var failed = false;
try
{
    var seeded = SeededStore.Read(folder);
    Console.WriteLine($"store: {seeded.Events:N0} events, {seeded.Revenue:N0} revenue records, the newest received {seeded.Newest:O}");
    var requests = DashboardRequests.For(seeded);
    // Store name, then request label, to the comparable form of the answer.
    var answers = new Dictionary<string, Dictionary<string, string>>(StringComparer.Ordinal);
    foreach (var store in stores)
    {
        string[] storeArguments;
        if (store == "postgres")
        {
            cluster = new PostgresCluster();
            var connection = cluster.ConnectionString(cluster.CreateDatabase());
            Console.WriteLine("copying the store into a throwaway PostgreSQL cluster");
            // The copy is finished before the server starts, so the server opens a database that
            // already holds the records.
            PostgresCopy.Run(folder, connection, line => Console.WriteLine("  " + line));
            // The data folder here is a separate one, so this server does not share the SQLite
            // folder.
            storeArguments = ["--Backend:DataFolder=" + Path.Combine(scratch.Path, "postgres-folder"), "--Backend:Store=postgres", "--Backend:ConnectionString=" + connection];
        }
        else
        {
            storeArguments = ["--Backend:DataFolder=" + folder];
        }
        // Port 0 lets the system pick a free port; the real address is read back once the server
        // has started. Logging below warnings is turned off to keep it out of the table and the
        // timings.
        var app = BackendApp.Build(["--urls", "http://127.0.0.1:0", "--Logging:LogLevel:Default=Warning", .. storeArguments]);
        await app.StartAsync();
        try
        {
            using var client = new HttpClient { BaseAddress = new Uri(BackendApp.Addresses(app).Single()), Timeout = TimeSpan.FromSeconds(60) };
            Console.WriteLine();
            Console.WriteLine($"{store}: {timing.Rounds} rounds per request alone after 3 warm-up requests, then {timing.Readers} readers at once, "
                + $"{timing.ReaderRounds} requests each; milliseconds from sending to the whole answer read");
            Console.WriteLine("| request | alone p50 | alone p99 | readers p50 | readers p99 | bytes |");
            Console.WriteLine("|---|---|---|---|---|---|");
            var results = new List<RequestFigures>();
            answers[store] = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var (label, path) in requests)
            {
                var figures = await timing.RunAsync(client, label, path);
                results.Add(figures);
                // One failed request is enough to fail the whole run, but the remaining requests
                // are still measured.
                failed |= figures.Failures > 0;
                answers[store][label] = ComparableAnswer.Of(figures.Body);
                Console.WriteLine(FormattableString.Invariant(
                    $"| {label} | {figures.AloneP50:F1} | {figures.AloneP99:F1} | {figures.ReadersP50:F1} | {figures.ReadersP99:F1} | {figures.Bytes:N0} |")
                    + (figures.Failures > 0 ? $" {figures.Failures} failed" : ""));
            }
            var (mixed, mixedFailures) = await timing.MixedAsync(client, requests);
            failed |= mixedFailures > 0;
            // The times of all requests are pooled for the overall percentiles, while the slowest
            // request is found from each request's own p99.
            var all = mixed.Values.SelectMany(t => t).Order().ToArray();
            var worst = mixed.MaxBy(m => RequestTiming.Percentile(m.Value, 0.99));
            Console.WriteLine(FormattableString.Invariant(
                $"{store}: {timing.Readers} readers each sending every request in an order of its own, {timing.ReaderRounds} times: p50 {RequestTiming.Percentile(all, 0.5):F1} ms, ")
                + FormattableString.Invariant($"p99 {RequestTiming.Percentile(all, 0.99):F1} ms, the slowest request's p99 {RequestTiming.Percentile(worst.Value, 0.99):F1} ms ({worst.Key})")
                + (mixedFailures > 0 ? $", {mixedFailures} failed" : ""));
            var mixedOver = mixed.Where(m => RequestTiming.Percentile(m.Value, 0.99) >= 50).Select(m => m.Key).ToList();
            if (mixedOver.Count > 0) Console.WriteLine($"{store}: mixed p99 of 50 ms or more: " + string.Join("; ", mixedOver));
            // A request is listed if it reaches 50 ms in either setting, alone or with readers.
            var over = results.Where(r => r.AloneP99 >= 50 || r.ReadersP99 >= 50).Select(r => r.Label).ToList();
            Console.WriteLine(FormattableString.Invariant(
                $"{store}: slowest p99 alone {results.Max(r => r.AloneP99):F1} ms, with {timing.Readers} readers {results.Max(r => r.ReadersP99):F1} ms; ")
                + (over.Count == 0 ? "every request under 50 ms" : "50 ms or more: " + string.Join("; ", over)));
        }
        finally
        {
            // Stopped even when a request throws, and before the finally below disposes the
            // cluster this server may be using.
            await app.StopAsync();
            await app.DisposeAsync();
        }
    }
    // With a single store there is nothing to compare.
    if (answers.Count == 2)
    {
        // the live answer carries the moment it was made, so it is the one answer that may differ
        var differ = requests.Select(r => r.Label).Where(l => l != DashboardRequests.Live && answers["sqlite"][l] != answers["postgres"][l]).ToList();
        Console.WriteLine(differ.Count == 0 ? "the two stores answered every request alike" : "the stores answered differently: " + string.Join("; ", differ));
        foreach (var label in differ)
        {
            var (a, b) = (answers["sqlite"][label], answers["postgres"][label]);
            // Counts the equal leading characters: "abcX" and "abcY" give 3. If one answer is the
            // beginning of the other, this is the shorter one's length.
            var at = a.Zip(b).TakeWhile(p => p.First == p.Second).Count();
            // Up to 60 characters on either side of the first difference, cut to the text's
            // bounds: a difference at 10 in a long answer shows characters 0 to 70.
            string Near(string text) => text[Math.Max(0, at - 60)..Math.Min(text.Length, at + 60)];
            Console.WriteLine($"  {label}: sqlite …{Near(a)}…");
            Console.WriteLine($"  {new string(' ', label.Length)}  postgres …{Near(b)}…");
        }
        failed |= differ.Count > 0;
    }
}
finally
{
    // The servers have been stopped by now, so none of them still uses the cluster.
    cluster?.Dispose();
    // the scratch folder goes once the pooled connections have let go of the store
    SqliteConnection.ClearAllPools();
}
return failed ? 1 : 0;

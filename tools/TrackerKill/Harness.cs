using System.Diagnostics;
using Backend;
using Backend.Faults;
using Backend.Storage.Sqlite;
using Engine.Json;
using Microsoft.Extensions.DependencyInjection;
using PevoSdk;
using PevoSdk.DataTransferObjects;

namespace TrackerKill;

/// <summary>
/// Kills the game under test with SIGKILL at random moments while it saves records and uploads
/// them to the stand-in server, whose upload endpoint answers, fails, hangs, drops or is slow at
/// random. After each kill both bundle files must parse, hold no record twice, and every record
/// the game reported saved must be in a file or on the server.
/// </summary>
public static class Harness
{
    // the game under test, so a signal that stops the harness stops it too
    private static volatile Process? current;

    /// <summary>Kills the game under test, if one runs.</summary>
    public static void StopGame() => current?.Kill();

    private static readonly string[] Faults = ["", "", "", "", "500", "drop", "drop-after", "hang", "slow:40"];

    public static int Run(int kills, int seed, string folder)
    {
        var data = Path.Combine(folder, "game");
        Directory.CreateDirectory(data);
        var random = new Random(seed);

        var app = BackendApp.Build([
            "--urls", "http://127.0.0.1:0", "--Backend:DataFolder=" + Path.Combine(folder, "server"),
            "--Backend:HangLimitSeconds=5", "--Logging:LogLevel:Default=Warning", "--Logging:LogLevel:Backend=Error",
            "--Logging:LogLevel:Microsoft=Error"]);
        app.StartAsync().GetAwaiter().GetResult();
        var server = BackendApp.Addresses(app).Single();
        var board = app.Services.GetRequiredService<FaultBoard>();
        var database = app.Services.GetRequiredService<SqliteStore>();
        Index(database);
        Console.WriteLine($"seed {seed}: server {server}, game data {data}, {kills} kills");

        // every record reported saved that is not yet known to be on the server
        var open = new HashSet<string>(StringComparer.Ordinal);
        var failures = 0;
        var midRewrite = 0;
        var byFault = new Dictionary<string, int>();
        long announced = 0, onServer = 0, lastHeld = 0;
        var watch = Stopwatch.StartNew();
        for (var run = 1; run <= kills; run++)
        {
            var fault = Faults[random.Next(Faults.Length)];
            if (fault.Length == 0) board.ClearAll();
            else board.Set(FaultTarget.EventCollection, Parse(fault));

            var saved = Drive(data, server, run, random.Next(5, 400));
            byFault[fault.Length == 0 ? "none" : fault] = byFault.GetValueOrDefault(fault.Length == 0 ? "none" : fault) + 1;
            // a temporary file of a whole rewrite still there: the kill came in the middle of one
            if (Directory.GetFiles(data, ".*.tmp").Length > 0) midRewrite++;
            announced += saved.Count;
            open.UnionWith(saved);

            var problems = new List<string>();
            var held = Held(data, problems);
            lastHeld = held.Count;
            var missing = open.Where(r => !held.Contains(r)).ToList();
            var stored = Stored(database, missing);
            onServer += stored.Count;
            foreach (var record in missing)
            {
                if (stored.Contains(record)) open.Remove(record);
                else problems.Add("lost " + record);
            }
            if (problems.Count > 0)
            {
                failures++;
                Console.WriteLine($"kill {run} (fault '{fault}'): " + string.Join("; ", problems.Take(5)));
            }
            if (run % 50 == 0 || run == kills)
                Console.WriteLine($"{run} kills, {announced} records saved, {onServer} confirmed on the server, {held.Count} in the files now, {failures} kills with a problem, {watch.Elapsed.TotalSeconds:0} s");
        }

        var aside = Directory.GetFiles(data, "*.unreadable-*").Length;
        var leftovers = Directory.GetFiles(data, ".*.tmp").Length;
        Console.WriteLine("kills by upload fault: " + string.Join(", ", byFault.OrderBy(f => f.Key, StringComparer.Ordinal).Select(f => $"{f.Key} {f.Value}")));
        Console.WriteLine($"done: {kills} kills ({midRewrite} in the middle of a whole rewrite), {announced} records reported saved, {onServer} found on the server, "
            + $"{lastHeld} in the files at the end, {failures} kills after which a file did not parse or a record was missing or doubled, "
            + $"{aside} files set aside, {leftovers} temporary files left");
        app.StopAsync().GetAwaiter().GetResult();
        return failures == 0 ? 0 : 1;
    }

    /// <summary>Runs the game until <paramref name="millis"/> ms after it is ready, kills it, and returns what it reported saved.</summary>
    private static List<string> Drive(string data, string server, int run, int millis)
    {
        var start = new ProcessStartInfo(Environment.ProcessPath!)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath!) == "dotnet") start.ArgumentList.Add(typeof(Harness).Assembly.Location);
        var report = Path.Combine(Path.GetDirectoryName(data)!, "saved.txt");
        foreach (var a in new[] { "drive", data, server, run.ToString(System.Globalization.CultureInfo.InvariantCulture), report }) start.ArgumentList.Add(a);

        var ready = new ManualResetEventSlim();
        using var process = new Process { StartInfo = start };
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            if (e.Data == "ready") ready.Set();
        };
        process.ErrorDataReceived += (_, e) => { if (!string.IsNullOrEmpty(e.Data)) Console.Error.WriteLine("game: " + e.Data); };
        process.Start();
        current = process;
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!ready.Wait(TimeSpan.FromSeconds(30))) Console.Error.WriteLine($"kill {run}: the game did not get ready");
        Thread.Sleep(millis);
        process.Kill();
        process.WaitForExit();
        current = null;
        return File.ReadLines(report).Where(l => l.StartsWith("saved ", StringComparison.Ordinal)).Select(l => l[6..]).ToList();
    }

    /// <summary>The records in both bundle files; a file that does not parse or a record held twice is a problem.</summary>
    private static HashSet<string> Held(string data, List<string> problems)
    {
        var held = new HashSet<string>(StringComparer.Ordinal);
        void Add(string record)
        {
            if (!held.Add(record)) problems.Add("held twice " + record);
        }
        var eventText = File.ReadAllText(Path.Combine(data, EventTracker.EVENTBUNDLE_FILE));
        if (!JsonForm.TryFromJson<EventBundleDto>(eventText, out var events, out var error) || events?.GameEventList is null)
            problems.Add("EventBundle.txt does not parse: " + error);
        else foreach (var e in events.GameEventList.Where(e => e.GameEventName.Contains('#'))) Add("event " + e.GameEventName);
        var revenueText = File.ReadAllText(Path.Combine(data, EventTracker.REVENUEBUNDLE_FILE));
        if (!JsonForm.TryFromJson<RevenueBundleDto>(revenueText, out var revenue, out error) || revenue?.RevenueEventList is null)
            problems.Add("RevenueBundle.txt does not parse: " + error);
        else foreach (var r in revenue.RevenueEventList) Add("revenue " + r.NetworkName);
        return held;
    }

    private static HashSet<string> Stored(SqliteStore database, List<string> records)
    {
        var found = new HashSet<string>(StringComparer.Ordinal);
        using var connection = database.Open();
        foreach (var record in records)
        {
            var (table, column) = record.StartsWith("event ", StringComparison.Ordinal) ? ("game_events", "game_event_name") : ("revenue_events", "network_name");
            using var command = connection.CreateCommand();
            command.CommandText = $"SELECT COUNT(*) FROM {table} WHERE {column} = $name";
            command.Parameters.AddWithValue("$name", record[(record.IndexOf(' ') + 1)..]);
            var count = (long)command.ExecuteScalar()!;
            if (count == 1) found.Add(record);
            else if (count > 1) Console.WriteLine($"the server holds {record} {count} times");
        }
        return found;
    }

    // the harness looks records up by name; the server itself never needs to
    private static void Index(SqliteStore database)
    {
        using var connection = database.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "CREATE INDEX IF NOT EXISTS harness_event_names ON game_events (game_event_name);"
            + "CREATE INDEX IF NOT EXISTS harness_network_names ON revenue_events (network_name);";
        command.ExecuteNonQuery();
    }

    private static FaultMode Parse(string text) =>
        FaultMode.TryParse(text, 40, out var mode) ? mode : throw new ArgumentException(text);
}

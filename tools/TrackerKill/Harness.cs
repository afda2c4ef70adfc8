using System.Diagnostics;
using System.Globalization;
using Backend;
using Backend.Faults;
using Backend.Storage.Sqlite;
using Engine.Json;
using Microsoft.Extensions.DependencyInjection;
using PevoSdk;
using PevoSdk.DataTransferObjects;

namespace TrackerKill;

/// <summary>
/// Kills the game under test with SIGKILL at random moments (during saves, uploads and rewrites) while it saves
/// records and uploads them to the stand-in server, whose upload endpoint answers, fails, hangs, drops, is slow or
/// answers with a network's sign-in page at random; now and then the revenue file is given a record the server
/// refuses (as an earlier version could leave one), and with <c>--full-disk</c> the game's folder is a small file
/// system of its own that is filled for a while. After each kill every record the game reported in a file must be in
/// a file (whose end a kill may tear: every complete record counts) or on the server, and none twice; at the end a
/// last run sends everything, and every record in a file is on the server exactly once.
/// </summary>
public static class Harness
{
    // the game under test, so a signal that stops the harness stops it too
    private static volatile Process? current;

    /// <summary>Kills the game under test, if one runs.</summary>
    public static void StopGame() => current?.Kill();

    // TRACKERKILL_ECHO=1 shows what the game under test writes to its console, for finding out why a run went wrong
    private static readonly bool Echo = Environment.GetEnvironmentVariable("TRACKERKILL_ECHO") == "1";

    private static readonly string[] Faults = ["", "", "", "", "500", "drop", "drop-after", "hang", "slow:40", "portal", "garbage"];

    private static readonly BundleStore<EventBundleDto, AWSEventDto> EventReader =
        new(EventTracker.EVENTBUNDLE_FILE, nameof(EventBundleDto.GameEventList), b => b.GameEventList, (b, l) => b.GameEventList = l, r => r.EventTime);

    private static readonly BundleStore<RevenueBundleDto, AWSRevenueEventDto> RevenueReader =
        new(EventTracker.REVENUEBUNDLE_FILE, nameof(RevenueBundleDto.RevenueEventList), b => b.RevenueEventList, (b, l) => b.RevenueEventList = l, r => r.EventTime);

    public static int Run(int kills, int seed, string folder, bool fullDisk)
    {
        var data = Path.Combine(folder, "game");
        Directory.CreateDirectory(data);
        var random = new Random(seed);
        if (fullDisk && !SmallFileSystem.Mount(data)) return 2;

        var app = BackendApp.Build([
            "--urls", "http://127.0.0.1:0", "--Backend:DataFolder=" + Path.Combine(folder, "server"),
            "--Backend:HangLimitSeconds=5", "--Logging:LogLevel:Default=Warning", "--Logging:LogLevel:Backend=Error",
            "--Logging:LogLevel:Microsoft=Error"]);
        app.StartAsync().GetAwaiter().GetResult();
        var server = BackendApp.Addresses(app).Single();
        var board = app.Services.GetRequiredService<FaultBoard>();
        var database = app.Services.GetRequiredService<SqliteStore>();
        Index(database);
        Console.WriteLine($"seed {seed}, server {server}, game data {data}, {kills} kills{(fullDisk ? ", a small file system of its own" : "")}");

        var tally = new Tally();
        var watch = Stopwatch.StartNew();
        var fullFor = 0;
        for (var run = 1; run <= kills; run++)
        {
            var fault = Faults[random.Next(Faults.Length)];
            if (fault.Length == 0) board.ClearAll();
            else board.Set(FaultTarget.EventCollection, Parse(fault));
            tally.ByFault[fault.Length == 0 ? "none" : fault] = tally.ByFault.GetValueOrDefault(fault.Length == 0 ? "none" : fault) + 1;

            if (fullDisk)
            {
                if (fullFor == 0 && random.Next(80) == 0)
                {
                    fullFor = random.Next(5, 25);
                    SmallFileSystem.Fill(data);
                    tally.FullSpells++;
                }
                else if (fullFor > 0 && --fullFor == 0) SmallFileSystem.Empty(data);
                if (fullFor > 0) tally.KillsOnFullDisk++;
            }
            if (random.Next(40) == 0 && InjectRefused(data, $"bad{seed}#{run}")) tally.Refusable.Add($"bad{seed}#{run}");

            // a third of the kills come just after an upload went out (in its answer, in the rewrite after it), and a
            // sixth the moment a rewrite has staged its new file
            var moment = random.Next(6);
            var afterUpload = moment < 2 ? random.Next(0, 60) : -1;
            var (lines, state) = Drive(data, server, run, afterUpload >= 0 ? afterUpload : random.Next(5, 400), drain: false, afterUpload >= 0, duringRewrite: moment == 2);
            tally.Add(lines);
            if (state == "upload") tally.MidUpload++;
            if (Directory.GetFiles(data, "*.next").Length > 0) tally.MidRewrite++;

            var problems = Check(data, database, tally);
            if (problems.Count > 0)
            {
                tally.Failures++;
                Console.WriteLine($"kill {run} (fault '{fault}'): " + string.Join("; ", problems.Take(5)));
            }
            if (run % 100 == 0)
                Console.WriteLine($"{run} kills, {tally.Saved.Count + tally.SavedBursts} records in files, {tally.Confirmed} confirmed on the server, "
                    + $"{tally.Failures} kills with a problem, {watch.Elapsed.TotalSeconds:0} s");
        }

        // the last run: a network that works and a disk with room send everything
        board.ClearAll();
        if (fullDisk) SmallFileSystem.Empty(data);
        var (last, _) = Drive(data, server, kills + 1, 0, drain: true, afterUpload: false, duringRewrite: false);
        tally.Add(last);
        var end = Final(data, database, tally);
        Console.WriteLine("kills by upload fault: " + string.Join(", ", tally.ByFault.OrderBy(f => f.Key, StringComparer.Ordinal).Select(f => $"{f.Key} {f.Value}")));
        Console.WriteLine($"kills in the middle of an upload {tally.MidUpload}, of a rewrite {tally.MidRewrite}, with a torn file end {tally.TornEnds}, "
            + $"on a full disk {tally.KillsOnFullDisk} ({tally.FullSpells} spells)");
        foreach (var line in end.Lines) Console.WriteLine(line);
        Console.WriteLine($"done: seed {seed}, {kills} kills in {watch.Elapsed.TotalSeconds:0} s, {tally.Made.Count + tally.MadeBursts} records made, "
            + $"{tally.Saved.Count + tally.SavedBursts} in files, {end.OnServer} on the server, {tally.Failures + end.Problems} problems");
        app.StopAsync().GetAwaiter().GetResult();
        if (fullDisk) SmallFileSystem.Unmount(data);
        return tally.Failures + end.Problems == 0 ? 0 : 1;
    }

    /// <summary>After one kill: the files read as the tracker reads them, and every record reported in a file still there or on the server, none twice.</summary>
    private static List<string> Check(string data, SqliteStore database, Tally tally)
    {
        var problems = new List<string>();
        var held = Held(data, problems, out var heldBursts, out var torn);
        if (torn) tally.TornEnds++;
        var missing = tally.Open.Where(r => !held.Contains(r)).ToList();
        var stored = Counts(database, missing);
        foreach (var record in missing)
        {
            var count = stored.GetValueOrDefault(record);
            if (count == 1)
            {
                tally.Open.Remove(record);
                tally.Confirmed++;
            }
            else if (count == 0) problems.Add("lost " + record);
            else problems.Add($"stored {count} times: {record}");
        }
        var serverBursts = Counts(database, ["event " + Driver.BurstName]).GetValueOrDefault("event " + Driver.BurstName);
        if (heldBursts + serverBursts < tally.SavedBursts) problems.Add($"bursts: {tally.SavedBursts} saved, {heldBursts} in the files and {serverBursts} on the server");
        if (serverBursts > tally.MadeBursts) problems.Add($"bursts: {serverBursts} on the server of {tally.MadeBursts} made");
        return problems;
    }

    private static (List<string> Lines, int OnServer, int Problems) Final(string data, SqliteStore database, Tally tally)
    {
        var lines = new List<string>();
        var problems = 0;
        var held = Held(data, [], out var heldBursts, out _);
        if (held.Count + heldBursts > 0)
        {
            lines.Add($"the last run left {held.Count + heldBursts} records in the files");
            problems++;
        }
        var all = tally.Made.Concat(tally.Saved).Distinct(StringComparer.Ordinal).ToList();
        var counts = Counts(database, all);
        var twice = counts.Where(c => c.Value > 1).ToList();
        var savedMissing = tally.Saved.Where(r => counts.GetValueOrDefault(r) != 1).ToList();
        var madeOnlyInMemory = tally.Made.Where(r => !tally.Saved.Contains(r)).ToList();
        var lostFromMemory = madeOnlyInMemory.Count(r => counts.GetValueOrDefault(r) == 0);
        var bursts = Counts(database, ["event " + Driver.BurstName]).GetValueOrDefault("event " + Driver.BurstName);
        lines.Add($"records in a file: {tally.Saved.Count}, on the server once: {tally.Saved.Count - savedMissing.Count}; stored twice: {twice.Count}");
        lines.Add($"records never in a file (the disk refused them): {madeOnlyInMemory.Count}, on the server: {madeOnlyInMemory.Count - lostFromMemory}, "
            + $"lost with the memory of a killed game: {lostFromMemory}");
        lines.Add($"equal burst events: {tally.MadeBursts} made, {tally.SavedBursts} in a file, {bursts} on the server");
        if (savedMissing.Count > 0)
        {
            lines.Add("not on the server exactly once: " + string.Join(", ", savedMissing.Take(10).Select(r => $"{r} ({counts.GetValueOrDefault(r)})")));
            problems++;
        }
        if (twice.Count > 0)
        {
            lines.Add("stored twice: " + string.Join(", ", twice.Take(10).Select(t => t.Key)));
            problems++;
        }
        if (bursts < tally.SavedBursts || bursts > tally.MadeBursts)
        {
            lines.Add($"bursts on the server ({bursts}) not between those in a file ({tally.SavedBursts}) and those made ({tally.MadeBursts})");
            problems++;
        }
        var refusedPath = Path.Combine(data, EventTracker.REVENUEBUNDLE_FILE + ".refused");
        // a line a kill cut short is no record
        var refusedLines = File.Exists(refusedPath) ? File.ReadAllLines(refusedPath) : [];
        var refused = refusedLines.Select(l => JsonForm.TryFromJson<AWSRevenueEventDto>(l, out var r, out _) ? r?.NetworkName : null)
            .OfType<string>().ToList();
        if (refused.Count < refusedLines.Length) lines.Add($"lines of the refused records cut short by a kill: {refusedLines.Length - refused.Count}");
        lines.Add($"records set aside as refused: {refused.Count} of {tally.Refusable.Count} invalid ones given");
        if (!refused.Order(StringComparer.Ordinal).SequenceEqual(tally.Refusable.Order(StringComparer.Ordinal))
            || Directory.GetFiles(data, EventTracker.EVENTBUNDLE_FILE + ".refused").Length > 0)
        {
            lines.Add("set aside other than the invalid ones: " + string.Join(", ", refused.Except(tally.Refusable).Take(10)));
            problems++;
        }
        var onServer = counts.Count(c => c.Value == 1) + bursts;
        return (lines, onServer, problems);
    }

    /// <summary>Runs the game until <paramref name="millis"/> ms after it is ready and kills it (or lets a drain run end); its report lines and its last upload state.</summary>
    private static (List<string> Lines, string State) Drive(string data, string server, int run, int millis, bool drain, bool afterUpload, bool duringRewrite)
    {
        var start = new ProcessStartInfo(Environment.ProcessPath!)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath!) == "dotnet") start.ArgumentList.Add(typeof(Harness).Assembly.Location);
        // the report lives beside the game's folder, so a full disk never stops it
        var report = Path.Combine(Path.GetDirectoryName(data)!, "saved.txt");
        foreach (var a in new[] { "drive", data, server, run.ToString(CultureInfo.InvariantCulture), report }) start.ArgumentList.Add(a);
        if (drain) start.ArgumentList.Add("drain");

        var ready = new ManualResetEventSlim();
        using var process = new Process { StartInfo = start };
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            if (e.Data == "ready") ready.Set();
            else if (drain || Echo) Console.WriteLine((drain ? "last run: " : $"kill {run}: ") + e.Data);
        };
        process.ErrorDataReceived += (_, e) => { if (!string.IsNullOrEmpty(e.Data)) Console.Error.WriteLine("game: " + e.Data); };
        process.Start();
        current = process;
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!ready.Wait(TimeSpan.FromSeconds(30))) Console.Error.WriteLine($"kill {run}: the game did not get ready");
        if (drain)
        {
            if (!process.WaitForExit(TimeSpan.FromSeconds(150))) process.Kill();
        }
        else
        {
            if (duringRewrite && WaitForRewrite(data, process)) process.Kill();
            else
            {
                if (afterUpload) WaitForUpload(report, process);
                Thread.Sleep(millis);
                process.Kill();
            }
        }
        process.WaitForExit();
        current = null;
        var lines = File.ReadLines(report).ToList();
        var state = lines.LastOrDefault(l => l is "upload" or "checked") ?? "";
        return (lines, state);
    }

    /// <summary>Watches the game's folder for a rewrite's staged file (for a second at most); true once one is there.</summary>
    private static bool WaitForRewrite(string data, Process process)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < TimeSpan.FromSeconds(1) && !process.HasExited)
        {
            if (Directory.EnumerateFiles(data, "*.next").Any()) return true;
            Thread.Yield();
        }
        return false;
    }

    /// <summary>Until the game reports an upload out (or two seconds pass), reading its report as it grows.</summary>
    private static void WaitForUpload(string report, Process process)
    {
        var watch = Stopwatch.StartNew();
        using var reader = new StreamReader(new FileStream(report, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete));
        while (watch.Elapsed < TimeSpan.FromSeconds(2) && !process.HasExited)
        {
            var line = reader.ReadLine();
            if (line == "upload") return;
            if (line is null) Thread.Sleep(1);
        }
    }

    /// <summary>The named records in both bundle files, as the tracker reads them; a record held twice is a problem.</summary>
    private static HashSet<string> Held(string data, List<string> problems, out int bursts, out bool torn)
    {
        var held = new HashSet<string>(StringComparer.Ordinal);
        bursts = 0;
        var eventPath = Path.Combine(data, EventTracker.EVENTBUNDLE_FILE);
        var revenuePath = Path.Combine(data, EventTracker.REVENUEBUNDLE_FILE);
        var eventsWhole = true;
        var revenueWhole = true;
        var events = File.Exists(eventPath) ? EventReader.ReadRecords(File.ReadAllText(eventPath), out eventsWhole) : [];
        var revenue = File.Exists(revenuePath) ? RevenueReader.ReadRecords(File.ReadAllText(revenuePath), out revenueWhole) : [];
        torn = !eventsWhole || !revenueWhole;
        foreach (var e in events)
        {
            if (e.GameEventName == Driver.BurstName) bursts++;
            else if (e.GameEventName.Contains('#') && !held.Add("event " + e.GameEventName)) problems.Add("held twice event " + e.GameEventName);
        }
        foreach (var r in revenue)
        {
            if (r.NetworkName.Contains('#') && !held.Add("revenue " + r.NetworkName)) problems.Add("held twice revenue " + r.NetworkName);
        }
        return held;
    }

    /// <summary>Gives the revenue file one more record, without a placement, as an earlier version could have left it.</summary>
    private static bool InjectRefused(string data, string name)
    {
        var path = Path.Combine(data, EventTracker.REVENUEBUNDLE_FILE);
        try
        {
            if (!File.Exists(path) || !JsonForm.TryFromJson<RevenueBundleDto>(File.ReadAllText(path), out var bundle, out _) || bundle is null) return false;
            (bundle.RevenueEventList ??= []).Add(new AWSRevenueEventDto
            {
                AppVersion = "0.9",
                BundleId = "com.pevo.sugarcarve",
                EventTime = "2024-03-05 01:07:09",
                NetworkName = name,
                Placement = "",
                Revenue = "0.001",
                TrackerUserIDFA = "device",
                TrackerUserIDFV = "AndroidNoIDFV",
                TrackerUserPlatform = "Android",
                Location = "ZZ",
            });
            Engine.Storage.AtomicFile.WriteAllText(path, JsonForm.ToJson(bundle));
            return true;
        }
        catch (IOException)
        {
            // a full disk: another time
            return false;
        }
    }

    /// <summary>How many rows the server holds of each named record ("event NAME" or "revenue NAME").</summary>
    private static Dictionary<string, int> Counts(SqliteStore database, IEnumerable<string> records)
    {
        var found = new Dictionary<string, int>(StringComparer.Ordinal);
        using var connection = database.Open();
        using var events = connection.CreateCommand();
        events.CommandText = "SELECT COUNT(*) FROM game_events WHERE game_event_name = $name";
        var eventName = events.Parameters.Add("$name", Microsoft.Data.Sqlite.SqliteType.Text);
        using var revenue = connection.CreateCommand();
        revenue.CommandText = "SELECT COUNT(*) FROM revenue_events WHERE network_name = $name";
        var revenueName = revenue.Parameters.Add("$name", Microsoft.Data.Sqlite.SqliteType.Text);
        foreach (var record in records)
        {
            var isEvent = record.StartsWith("event ", StringComparison.Ordinal);
            var command = isEvent ? events : revenue;
            (isEvent ? eventName : revenueName).Value = record[(record.IndexOf(' ') + 1)..];
            found[record] = (int)(long)command.ExecuteScalar()!;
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

    /// <summary>
    /// An entry of Faults that cannot be parsed ends the run with an exception instead of passing
    /// as a run without a fault.
    /// </summary>
    private static FaultMode Parse(string text) =>
        FaultMode.TryParse(text, 40, out var mode) ? mode : throw new ArgumentException(text);

    /// <summary>What the kills so far reported and found.</summary>
    private sealed class Tally
    {
        public HashSet<string> Made { get; } = new(StringComparer.Ordinal);
        public HashSet<string> Saved { get; } = new(StringComparer.Ordinal);
        public HashSet<string> Open { get; } = new(StringComparer.Ordinal);
        public HashSet<string> Refusable { get; } = new(StringComparer.Ordinal);
        public Dictionary<string, int> ByFault { get; } = new(StringComparer.Ordinal);
        public int MadeBursts { get; set; }
        public int SavedBursts { get; set; }
        public int Confirmed { get; set; }
        public int Failures { get; set; }
        public int MidUpload { get; set; }
        public int MidRewrite { get; set; }
        public int TornEnds { get; set; }
        public int KillsOnFullDisk { get; set; }
        public int FullSpells { get; set; }

        public void Add(List<string> lines)
        {
            foreach (var line in lines)
            {
                if (line.StartsWith("made ", StringComparison.Ordinal))
                {
                    if (line == "made event " + Driver.BurstName) MadeBursts++;
                    else Made.Add(line[5..]);
                }
                else if (line.StartsWith("saved ", StringComparison.Ordinal))
                {
                    if (line == "saved event " + Driver.BurstName) SavedBursts++;
                    else if (line.Contains('#') && Saved.Add(line[6..])) Open.Add(line[6..]);
                }
            }
        }
    }
}

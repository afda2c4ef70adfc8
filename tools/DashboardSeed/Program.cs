/*
 * Parses the command line, fills a server data folder through Seeder.Run, and prints what was made
 * and how long it took. The options are declared first, gathered in the root command, and read
 * only inside its action, which runs through ToolCommand.Invoke at the end. The PostgreSQL copy
 * comes after the seeding because it reads the folder just filled.
 */
using System.CommandLine;
using System.Diagnostics;
using System.Globalization;
using TestSupport.Seeding;
using ToolSupport;

var now = DateTimeOffset.UtcNow;
var folder = new Option<string>("--data-folder") { Description = "The server's data folder to seed (its backend.db is made or added to)", HelpName = "DIR", Required = true };
var devices = ToolCommand.AtLeast("--devices", 80_000, 1, "How many devices");
var days = ToolCommand.AtLeast("--days", 7, 1, "Over how many days, ending at --end");
// Adds the upper bound to the lower one given above: 60 passes, 61 is refused. Text that does not
// parse as a number gets no message from this check.
days.Validators.Add(r => { if (r.Tokens.Count > 0 && int.TryParse(r.Tokens[^1].Value, CultureInfo.InvariantCulture, out var d) && d > 60) r.AddError("--days must be at most 60"); });
var end = new Option<DateTimeOffset?>("--end")
{
    Description = "When the seeded data end (UTC) [default: the start of this hour]",
    HelpName = "TIME",
    CustomParser = r =>
    {
        var text = r.Tokens.Count > 0 ? r.Tokens[^1].Value : "";
        // A time without an offset is read as UTC; one with an offset keeps it, so 12:00+02:00 is
        // the instant 10:00Z.
        if (DateTimeOffset.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var value)) return value;
        r.AddError($"--end: '{text}' is not a time such as 2027-01-03T12:00:00Z");
        return null;
    },
};
var seed = ToolCommand.WithDefault("--seed", 1, "Seed of the made-up devices, sessions and ads", "N");
var traffic = ToolCommand.AtLeast("--traffic-rows", 100_000, 0, "How many SDK traffic records at most");
var postgres = new Option<string?>("--postgres") { Description = "Also copy the seeded store into this empty PostgreSQL database (a connection string) [default: no]", HelpName = "CONNECTION" };
var root = new RootCommand("Seeds a server data folder with realistic devices, sessions, levels, ads and revenue, for the dashboard and its benchmark")
{
    folder, devices, days, end, seed, traffic, postgres,
};
root.SetAction(result =>
{
    // Without --end, the date plus the whole hours of now is used: a start at 14:37:20 UTC gives
    // 14:00:00.
    var options = new SeedOptions(Path.GetFullPath(result.GetValue(folder)!), result.GetValue(devices), result.GetValue(days),
        result.GetValue(end) ?? new DateTimeOffset(now.UtcDateTime.Date.AddHours(now.UtcDateTime.Hour), TimeSpan.Zero), result.GetValue(seed), result.GetValue(traffic));
    var clock = Stopwatch.StartNew();
    var made = Seeder.Run(options, line => Console.WriteLine("dashboard-seed: " + line));
    Console.WriteLine($"dashboard-seed: {made.Events:N0} events, {made.Revenue:N0} revenue records, {made.AdRequests:N0} ad requests, " +
        $"{made.TrackerHits:N0} tracker hits, {made.Traffic:N0} SDK traffic records from {options.Devices:N0} devices over {options.Days} days " +
        $"into {options.DataFolder} in {clock.Elapsed.TotalSeconds:F1} s");
    // The pattern fails for both null and an empty string, so either one skips the copy.
    if (result.GetValue(postgres) is { Length: > 0 } connection) PostgresCopy.Run(options.DataFolder, connection, line => Console.WriteLine("dashboard-seed: " + line));
    return 0;
});
return ToolCommand.Invoke(root, args);

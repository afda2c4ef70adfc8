using System.Diagnostics;
using DashboardSeed;

var options = SeedOptions.Parse(args, DateTimeOffset.UtcNow, out var error);
if (options is null)
{
    Console.Error.WriteLine("dashboard-seed: " + error);
    return 2;
}
var clock = Stopwatch.StartNew();
var made = Seeder.Run(options, line => Console.WriteLine("dashboard-seed: " + line));
Console.WriteLine($"dashboard-seed: {made.Events:N0} events, {made.Revenue:N0} revenue records, {made.AdRequests:N0} ad requests, " +
    $"{made.TrackerHits:N0} tracker hits, {made.Traffic:N0} SDK traffic records from {options.Devices:N0} devices over {options.Days} days " +
    $"into {options.DataFolder} in {clock.Elapsed.TotalSeconds:F1} s");
return 0;

/*
 * Holds the settings of one seeding run and can build them from a flat list of option names and
 * values. Parse walks the arguments in pairs over preset defaults and stops at the first bad one.
 */
using System.Globalization;

namespace DashboardSeed;

/// <summary>What to make: how many devices over how many days, ending when, from which random seed.</summary>
public sealed record SeedOptions(string DataFolder, int Devices, int Days, DateTimeOffset End, int Seed, int TrafficRows)
{
    public const string Usage = "options: --data-folder DIR (required) [--devices 80000] [--days 7] [--end 2027-01-03T12:00:00Z] [--seed 1] [--traffic-rows 100000]";

    /// <summary>
    /// Returns null exactly when error is set, so a caller can test either one.
    /// </summary>
    public static SeedOptions? Parse(string[] args, DateTimeOffset now, out string? error)
    {
        string? folder = null;
        int devices = 80_000, days = 7, seed = 1, traffic = 100_000;
        // Cuts now down to its hour in UTC: 14:37 becomes 14:00.
        var end = new DateTimeOffset(now.UtcDateTime.Date.AddHours(now.UtcDateTime.Hour), TimeSpan.Zero);
        for (var i = 0; i < args.Length; i++)
        {
            // An option at the very end has no value; the null then fails its case below and gives
            // the "needs a valid value" message.
            var value = i + 1 < args.Length ? args[i + 1] : null;
            bool ok;
            switch (args[i])
            {
                case "--data-folder": folder = value; ok = value is not null; break;
                case "--devices": ok = int.TryParse(value, CultureInfo.InvariantCulture, out devices) && devices > 0; break;
                case "--days": ok = int.TryParse(value, CultureInfo.InvariantCulture, out days) && days is > 0 and <= 60; break;
                case "--seed": ok = int.TryParse(value, CultureInfo.InvariantCulture, out seed); break;
                case "--traffic-rows": ok = int.TryParse(value, CultureInfo.InvariantCulture, out traffic) && traffic >= 0; break;
                case "--end":
                    ok = DateTimeOffset.TryParse(value, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out end);
                    break;
                default:
                    error = $"unknown option {args[i]}; {Usage}";
                    return null;
            }
            if (!ok)
            {
                error = $"{args[i]} needs a valid value; {Usage}";
                return null;
            }
            // Steps over the value just used, so the loop lands on the next option name. A
            // repeated option overwrites the earlier one.
            i++;
        }
        // Checked only after the loop, since the options may come in any order.
        if (folder is null)
        {
            error = Usage;
            return null;
        }
        error = null;
        return new SeedOptions(Path.GetFullPath(folder), devices, days, end, seed, traffic);
    }
}

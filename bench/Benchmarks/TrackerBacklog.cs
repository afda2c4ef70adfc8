using System.Globalization;

namespace Benchmarks;

/// <summary>
/// Writes an event bundle of many records into a data folder, as a phone that was offline for a
/// while holds it, for the whole-play script's backlog run:
/// <c>dotnet run -c Release --project bench/Benchmarks -- --tracker-backlog FOLDER [RECORDS]</c> (100,000 by default).
/// </summary>
internal static class TrackerBacklog
{
    public static int Run(string[] args)
    {
        var at = Array.IndexOf(args, "--tracker-backlog");
        if (at + 1 >= args.Length)
        {
            Console.Error.WriteLine("tracker backlog: name the data folder (--tracker-backlog FOLDER [RECORDS])");
            return 1;
        }
        var folder = args[at + 1];
        var records = at + 2 < args.Length && int.TryParse(args[at + 2], CultureInfo.InvariantCulture, out var n) && n > 0 ? n : 100_000;
        var path = TrackerBundles.Write(folder, records);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{records} records, {new FileInfo(path).Length / 1e6:0.0} MB in {path}"));
        return 0;
    }
}

using System.Globalization;
using Engine.Json;
using PevoSdk;
using PevoSdk.DataTransferObjects;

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
        Directory.CreateDirectory(folder);
        var start = new DateTime(2026, 12, 20, 9, 0, 0, DateTimeKind.Utc);
        var bundle = new EventBundleDto
        {
            GameEventList = Enumerable.Range(0, records).Select(i => new AWSEventDto
            {
                AppVersion = "1.0.3",
                BundleId = "com.pevo.sugarcarve",
                // a few records a minute, as levels were played offline
                EventTime = start.AddSeconds(i * 17).ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture),
                GameEventName = "level_" + (i % 40 + 1) + (i % 2 == 0 ? "_started" : "_completed"),
                GameEventValue = "",
                TrackerUserIDFA = "6f1c2a9e8b7d4c3f9a1e2d3c4b5a6978",
                TrackerUserIDFV = "AndroidNoIDFV",
                TrackerUserPlatform = "Android",
                Location = "DE",
            }).ToList(),
        };
        var path = Path.Combine(folder, EventTracker.EVENTBUNDLE_FILE);
        File.WriteAllText(path, JsonForm.ToJson(bundle));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{records} records, {new FileInfo(path).Length / 1e6:0.0} MB in {path}"));
        return 0;
    }
}

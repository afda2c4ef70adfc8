using System.Globalization;
using Engine.Json;
using Engine.Storage;
using PevoSdk;
using PevoSdk.DataTransferObjects;

namespace Benchmarks;

/// <summary>
/// The tracker bundles the benchmarks start from: game events as a phone that was offline for a while holds them (a
/// few levels a minute, started and completed), in the files' own form.
/// </summary>
internal static class TrackerBundles
{
    private static readonly DateTime Start = new(2026, 12, 20, 9, 0, 0, DateTimeKind.Utc);

    /// <summary>The <paramref name="i"/>th event of an offline stretch, carrying <paramref name="value"/> (a session id, or nothing).</summary>
    public static AWSEventDto Event(int i, string value = "") => new()
    {
        AppVersion = "1.0.3",
        BundleId = "com.pevo.sugarcarve",
        // the tracker's own time stamps: the 12-hour clock, as the server has always been sent
        EventTime = Start.AddSeconds(i * 17L).ToString("yyyy-MM-dd hh:mm:ss", CultureInfo.InvariantCulture),
        GameEventName = "level_" + (i % 40 + 1) + (i % 2 == 0 ? "_started" : "_completed"),
        GameEventValue = value,
        TrackerUserIDFA = "6f1c2a9e8b7d4c3f9a1e2d3c4b5a6978",
        TrackerUserIDFV = "AndroidNoIDFV",
        TrackerUserPlatform = "Android",
        Location = "DE",
    };

    /// <summary>The event bundle file's text with the first <paramref name="records"/> events.</summary>
    public static string EventBundleText(int records, string value = "") =>
        JsonForm.ToJson(new EventBundleDto { GameEventList = Enumerable.Range(0, records).Select(i => Event(i, value)).ToList() });

    /// <summary>Writes both bundle files into <paramref name="folder"/>: that many events, no revenue. Returns the event file's path.</summary>
    public static string Write(string folder, int records, string value = "")
    {
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, EventTracker.EVENTBUNDLE_FILE);
        AtomicFile.WriteAllText(path, EventBundleText(records, value));
        AtomicFile.WriteAllText(Path.Combine(folder, EventTracker.REVENUEBUNDLE_FILE), JsonForm.ToJson(new RevenueBundleDto { RevenueEventList = [] }));
        return path;
    }
}

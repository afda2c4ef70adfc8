using System.Text.Json;

namespace ServerFlood;

/// <summary>Tracker uploads of a chosen size: event bundles whose records carry long values, as a long offline session would.</summary>
internal static class Upload
{
    public static byte[] OfAbout(int bytes, string name)
    {
        // one record of about 2 KB each, so a large upload is many records, not one huge field
        var records = Math.Max(1, bytes / 2048);
        var value = new string('v', Math.Max(1, bytes / records - 300));
        var bundle = JsonSerializer.Serialize(new Dictionary<string, object>
        {
            ["GameEventList"] = Enumerable.Range(0, records).Select(i => new Dictionary<string, string>
            {
                ["AppVersion"] = "1.0.3",
                ["BundleId"] = "com.flood.test",
                ["EventTime"] = "2024-03-05 01:07:09",
                ["GameEventName"] = name,
                ["GameEventValue"] = value + i,
                ["TrackerUserIDFA"] = "flood-device",
                ["TrackerUserIDFV"] = "AndroidNoIDFV",
                ["TrackerUserPlatform"] = "Android",
                ["Location"] = "DE",
            }).ToList(),
            ["TimeOfSend"] = "2024-03-05 01:07:20",
        });
        return JsonSerializer.SerializeToUtf8Bytes(new Dictionary<string, string>
        {
            ["EventBundle"] = bundle,
            ["DynamicEventBundle"] = "",
            ["RevenueEventBundle"] = "",
        });
    }
}

using System.Globalization;

namespace Backend.Storage;

/// <summary>How the service writes the times it stamps itself: UTC, to the millisecond, so the text sorts as the time does.</summary>
public static class StoredTime
{
    public static string Stamp(DateTimeOffset time) =>
        time.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);

    /// <summary>The UTC day of a time, "yyyy-MM-dd", as rollups and retention name days.</summary>
    public static string Day(DateTimeOffset time) => time.UtcDateTime.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
}

using System.Globalization;

namespace Backend.Storage.Rollups;

/// <summary>
/// Bucket names for rollups by time, in UTC. Each starts with the day, so they sort as time does and retention can drop
/// every bucket of a day it removes.
/// </summary>
public static class RollupBuckets
{
    /// <summary>"yyyy-MM-dd".</summary>
    public static string Day(DateTimeOffset time) => StoredTime.Day(time);

    /// <summary>"yyyy-MM-ddTHH".</summary>
    public static string Hour(DateTimeOffset time) => time.UtcDateTime.ToString("yyyy-MM-dd'T'HH", CultureInfo.InvariantCulture);

    /// <summary>"yyyy-MM-ddTHH:mm".</summary>
    public static string Minute(DateTimeOffset time) => time.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm", CultureInfo.InvariantCulture);
}

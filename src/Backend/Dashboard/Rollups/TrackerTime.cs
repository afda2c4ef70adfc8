using System.Globalization;

namespace Backend.Dashboard.Rollups;

/// <summary>
/// The tracker writes its event times as "yyyy-MM-dd hh:mm:ss" on a 12-hour clock without a marker, so 01:07 may be
/// 01:07 or 13:07. Of the two, the record happened at the later one that is not after the server received it (a
/// minute of clock difference allowed); a record held back on the device for more than 12 hours is placed 12 hours
/// late, which no text of this form can tell apart.
/// </summary>
public static class TrackerTime
{
    private static readonly TimeSpan Skew = TimeSpan.FromMinutes(1);

    public static DateTimeOffset Resolve(string eventTime, DateTimeOffset receivedAt)
    {
        if (!DateTime.TryParseExact(eventTime, "yyyy-MM-dd hh:mm:ss", CultureInfo.InvariantCulture,
                DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out var parsed))
        {
            return receivedAt;
        }
        // on a 12-hour clock 12 is the first hour of each half, so the two readings are hour % 12 and 12 hours after it
        var early = new DateTimeOffset(parsed.Date.AddHours(parsed.Hour % 12).AddMinutes(parsed.Minute).AddSeconds(parsed.Second), TimeSpan.Zero);
        var late = early.AddHours(12);
        if (late <= receivedAt + Skew) return late;
        return early <= receivedAt + Skew ? early : receivedAt;
    }

    /// <summary>The received time the store keeps, in its one ISO form; anything else counts as now unknown (1970).</summary>
    public static DateTimeOffset Received(string stamp) =>
        DateTimeOffset.TryParse(stamp, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var time) ? time : DateTimeOffset.UnixEpoch;
}

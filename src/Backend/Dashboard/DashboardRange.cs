/*
 * Turns a chart request's from, to and grain into a range of whole buckets, or into an error text.
 * Parse fills in what the request leaves out, widens the ends to bucket edges with As, and only
 * then counts the buckets against MaxBuckets. It returns null exactly when it sets error.
 */
using System.Globalization;

namespace Backend.Dashboard;

/// <summary>A time range cut to whole buckets of its grain: [From, To) in minutes since 1970.</summary>
public sealed record DashboardRange(long From, long To, int Grain)
{
    /// <summary>Most buckets one chart shows; a finer grain over a longer range is refused.</summary>
    public const int MaxBuckets = 1500;

    public int Buckets => (int)((To - From) / Grain);

    /// <summary>
    /// Rounds From down and To up, where adding grain - 1 leaves a To already on an edge in place.
    /// With a grain of 60, 61 to 119 becomes 60 to 120.
    /// </summary>
    public DashboardRange As(int grain) => new(Rollups.Grain.Bucket(From, grain),
        Rollups.Grain.Bucket(To + grain - 1, grain), grain);

    public static DashboardRange? Parse(HttpRequest request, DateTimeOffset now, out string? error)
    {
        error = null;
        if (!Time(request, "to", out var toGiven) || !Time(request, "from", out var fromGiven))
        {
            error = "from and to must be ISO times such as 2027-01-03T12:00:00Z.";
            return null;
        }
        var to = toGiven ?? now;
        var from = fromGiven ?? to.AddDays(-1);
        if (to <= from)
        {
            error = "from must be before to, both ISO times such as 2027-01-03T12:00:00Z.";
            return null;
        }
        var span = to - from;
        var grainText = request.Query["grain"].ToString();
        int grain;
        if (grainText.Length == 0)
        {
            grain = span <= TimeSpan.FromHours(6) ? Rollups.Grain.Minute : span <= TimeSpan.FromDays(3) ? Rollups.Grain.Hour : Rollups.Grain.Day;
        }
        else if (Rollups.Grain.Parse(grainText) is { } parsed)
        {
            grain = parsed;
        }
        else
        {
            error = "grain must be minute, hour or day.";
            return null;
        }
        var fromMinute = Rollups.Grain.MinuteOf(from);
        // To is exclusive, so a part minute rounds up: an end at 12:00:30 becomes 12:01, which
        // keeps that minute in the range.
        var toMinute = (long)Math.Ceiling(to.ToUnixTimeSeconds() / 60.0);
        var range = new DashboardRange(fromMinute, toMinute, Rollups.Grain.Minute).As(grain);
        if (range.Buckets > MaxBuckets)
        {
            error = $"{range.Buckets} buckets of a {Rollups.Grain.Name(grain)} are too many for one chart (at most {MaxBuckets}): choose a coarser grain.";
            return null;
        }
        return range;
    }

    /// <summary>
    /// False means the text is no time. An absent or empty value gives true with a null time, which
    /// Parse replaces by its default; a time without an offset is read as UTC.
    /// </summary>
    private static bool Time(HttpRequest request, string name, out DateTimeOffset? time)
    {
        time = null;
        var text = request.Query[name].ToString();
        if (text.Length == 0) return true;
        if (!DateTimeOffset.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var t)) return false;
        time = t;
        return true;
    }

    public string FromIso => Iso(From);

    public string ToIso => Iso(To);

    public static string Iso(long minute) => Rollups.Grain.Start(minute).UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture);
}

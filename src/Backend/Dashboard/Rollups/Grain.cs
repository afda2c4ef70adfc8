namespace Backend.Dashboard.Rollups;

/// <summary>The widths of the rollups' buckets, in minutes; a bucket is numbered by its first minute since 1970.</summary>
public static class Grain
{
    public const int Minute = 1;
    public const int Hour = 60;
    public const int Day = 1440;

    public static readonly int[] All = [Minute, Hour, Day];

    /// <summary>The grains that keep names (events, networks, levels): a minute of them would be as large as the records.</summary>
    public static readonly int[] Named = [Hour, Day];

    public static long MinuteOf(DateTimeOffset time) => Math.Max(0, time.ToUnixTimeSeconds() / 60);

    public static long Bucket(long minute, int grain) => minute - minute % grain;

    public static DateTimeOffset Start(long minute) => DateTimeOffset.FromUnixTimeSeconds(minute * 60);

    public static string Name(int grain) => grain switch { Minute => "minute", Hour => "hour", _ => "day" };

    public static int? Parse(string? text) => text switch
    {
        "minute" => Minute,
        "hour" => Hour,
        "day" => Day,
        _ => null,
    };
}

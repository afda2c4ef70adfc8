using System.Globalization;

namespace Backend.Storage;

/// <summary>
/// The bound on every text the service stores: a longer value is kept cut to its first
/// <see cref="MaxChars"/> characters with a marker saying how long it was, so one oversized
/// field neither costs the rest of its upload nor fills the disk and every dashboard answer.
/// </summary>
public static class StoredText
{
    public const int MaxChars = 4096;

    /// <summary>How much of a value the dashboard shows.</summary>
    public const int ShownChars = 200;

    public static string Bound(string value)
    {
        if (value.Length <= MaxChars) return value;
        return Cut(value, MaxChars) + "…[cut from " + value.Length.ToString(CultureInfo.InvariantCulture) + " characters]";
    }

    /// <summary>A value for the dashboard: at most <see cref="ShownChars"/> characters, the last one an ellipsis when it was longer.</summary>
    public static string Shorten(string value) =>
        value.Length <= ShownChars ? value : Cut(value, ShownChars - 1) + "…";

    // never between the two halves of a surrogate pair
    private static string Cut(string value, int length) =>
        value[..(char.IsHighSurrogate(value[length - 1]) ? length - 1 : length)];
}

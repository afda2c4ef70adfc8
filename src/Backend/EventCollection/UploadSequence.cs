using System.Globalization;

namespace Backend.EventCollection;

/// <summary>
/// Where a bundle's records stand in their tracker's stream: the tracker numbers every record it has kept since its
/// stream began, and an upload names the stream and the number of its first record in a header beside the body. The
/// record's number, not its place among equal records, then tells a resent record from a new one that happens to be
/// equal (the same event in the same second, or twelve hours later on the records' 12-hour clock).
/// </summary>
public sealed record UploadSequence(string Stream, long First)
{
    public const string EventHeader = "Pevo-Event-Sequence";
    public const string RevenueHeader = "Pevo-Revenue-Sequence";

    private const int MaxStreamLength = 64;

    /// <summary>The identity a record's key is made from: its stream and its number.</summary>
    public string IdentityOf(int index) => Stream + ":" + (First + index).ToString(CultureInfo.InvariantCulture);

    /// <summary>"STREAM:FIRST", the stream letters, digits and hyphens, FIRST a number from 0.</summary>
    public static bool TryParse(string text, out UploadSequence? sequence)
    {
        sequence = null;
        var colon = text.LastIndexOf(':');
        if (colon <= 0 || colon > MaxStreamLength) return false;
        var stream = text[..colon];
        foreach (var c in stream)
        {
            if (!char.IsAsciiLetterOrDigit(c) && c != '-') return false;
        }
        if (!long.TryParse(text.AsSpan(colon + 1), NumberStyles.None, CultureInfo.InvariantCulture, out var first)
            || first > long.MaxValue / 2) return false;
        sequence = new UploadSequence(stream, first);
        return true;
    }
}

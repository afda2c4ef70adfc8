using System.Globalization;

namespace Backend.Storage;

/// <summary>
/// The revenue text a tracker sends as the number it stands for. The tracker writes it in the device's own culture
/// ("N15"): "0.000481216000000", "0,000481216000000", "1,234.500000000000000", "1.234,500000000000000" or
/// "1 234,500000000000000". The decimal separator is the last '.' or ','; the others, spaces and apostrophes group
/// thousands. A lone separator that repeats groups thousands too.
/// </summary>
public static class RevenueAmount
{
    /// <summary>The amount, or null when the text is not a finite decimal number.</summary>
    public static double? Parse(string text)
    {
        var trimmed = text.Trim().Replace("\u00a0", "", StringComparison.Ordinal).Replace("\u202f", "", StringComparison.Ordinal)
            .Replace(" ", "", StringComparison.Ordinal).Replace("'", "", StringComparison.Ordinal);
        var dot = trimmed.LastIndexOf('.');
        var comma = trimmed.LastIndexOf(',');
        var decimalAt = Math.Max(dot, comma);
        string normal;
        if (decimalAt < 0) normal = trimmed;
        else if (dot >= 0 && comma >= 0) normal = Digits(trimmed[..decimalAt]) + "." + trimmed[(decimalAt + 1)..];
        else if (trimmed.IndexOf(trimmed[decimalAt]) != decimalAt) normal = Digits(trimmed);
        else normal = trimmed[..decimalAt] + "." + trimmed[(decimalAt + 1)..];
        return normal.Length > 0 && double.TryParse(normal, NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint | NumberStyles.AllowExponent,
            CultureInfo.InvariantCulture, out var value) && double.IsFinite(value) ? value : null;
    }

    private static string Digits(string text) => text.Replace(".", "", StringComparison.Ordinal).Replace(",", "", StringComparison.Ordinal);
}

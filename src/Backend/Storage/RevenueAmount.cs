using System.Globalization;

namespace Backend.Storage;

/// <summary>The revenue text a tracker sends ("0.000481216000000") as the number it stands for.</summary>
public static class RevenueAmount
{
    /// <summary>The amount, or null when the text is not a finite decimal number.</summary>
    public static double? Parse(string text) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) && double.IsFinite(value) ? value : null;
}

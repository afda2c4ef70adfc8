using System.Globalization;

namespace Platform.RemoteConfig;

/// <summary>
/// One remote value: its text and the readings the service offers. Numbers are read in the
/// invariant form (decimal point); a text that is not a number reads 0.
/// </summary>
public readonly record struct ConfigValue(string Text, ValueSource Source)
{
    /// <summary>The text as a 64-bit integer; a number with a fraction is cut toward zero.</summary>
    public long LongReading
    {
        get
        {
            var text = Text ?? "";
            if (long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var l)) return l;
            if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && double.IsFinite(d))
            {
                if (d >= long.MaxValue) return long.MaxValue;
                if (d <= long.MinValue) return long.MinValue;
                return (long)d;
            }
            return 0;
        }
    }

    public double DoubleReading =>
        double.TryParse(Text ?? "", NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && double.IsFinite(d) ? d : 0;
}

/*
 * Turns a store and instance count written as "postgres:4" into a value whose equality lets it key
 * results.
 */
using System.Globalization;

namespace Backend.Bench;

/// <summary>Which store, and how many instances of the server share it.</summary>
internal sealed record Topology(string Store, int Instances)
{
    public static Topology? Parse(string text)
    {
        var parts = text.Split(':');
        // NumberStyles.None refuses signs and spaces; "postgres:+4", "postgres:0" and
        // "postgres:17" all give null.
        return parts.Length == 2 && parts[0] is "sqlite" or "postgres"
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n is > 0 and <= 16
            ? new Topology(parts[0], n)
            : null;
    }

    public override string ToString() => $"{Store} x{Instances}";
}

using Backend.Storage;

namespace Backend.Dashboard.Rollups;

/// <summary>A revenue text read as the store reads it (<see cref="RevenueAmount"/>); one that is no number counts as 0.</summary>
public static class RevenueText
{
    public static double Parse(string text) => RevenueAmount.Parse(text) ?? 0;
}

namespace Backend.Dashboard.Rollups;

/// <summary>Session lengths kept as counts in quarter-octave bins: the median read back is within 19 % of the true one.</summary>
public static class SessionBins
{
    public static int Of(double seconds) => seconds < 1 ? 0 : 1 + (int)Math.Floor(Math.Log2(seconds) * 4);

    /// <summary>The lower bound of a bin, in seconds.</summary>
    public static double Lower(int bin) => bin == 0 ? 0 : Math.Pow(2, (bin - 1) / 4.0);

    public static double Upper(int bin) => Math.Pow(2, bin / 4.0);

    /// <summary>The median of the binned lengths, placed inside its bin by the share of the bin below it; null when there are none.</summary>
    public static double? Median(IReadOnlyList<(int Bin, long Count)> bins)
    {
        var total = bins.Sum(b => b.Count);
        if (total == 0) return null;
        var half = total / 2.0;
        long below = 0;
        foreach (var (bin, count) in bins.OrderBy(b => b.Bin))
        {
            if (below + count >= half)
            {
                var share = count == 0 ? 0 : (half - below) / count;
                return Lower(bin) + (Upper(bin) - Lower(bin)) * share;
            }
            below += count;
        }
        return Upper(bins.Max(b => b.Bin));
    }
}

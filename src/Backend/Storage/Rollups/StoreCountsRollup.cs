namespace Backend.Storage.Rollups;

/// <summary>The dashboard's counters: records, revenue and ad activity per day they were received.</summary>
public sealed class StoreCountsRollup : IRollup
{
    public const string Events = "events";
    /// <summary>Count of revenue records; the sum is their revenue.</summary>
    public const string Revenue = "revenue";
    public const string AdRequests = "ad_requests";
    public const string NoFills = "no_fills";
    public const string Impressions = "impressions";
    public const string Clicks = "clicks";

    public static readonly IReadOnlyList<string> Names = [Events, Revenue, AdRequests, NoFills, Impressions, Clicks];

    public void Add(RecordsWritten written, RollupChanges changes)
    {
        var day = RollupBuckets.Day(written.ReceivedAt);
        if (written.Events.Count > 0) changes.Add(Events, day, count: written.Events.Count);
        if (written.Revenue.Count > 0) changes.Add(Revenue, day, count: written.Revenue.Count, sum: written.Revenue.Sum(r => r.Revenue ?? 0));
        foreach (var request in written.AdRequests)
        {
            changes.Add(AdRequests, day);
            if (request.GameId is null) changes.Add(NoFills, day);
        }
        foreach (var hit in written.TrackerHits)
        {
            changes.Add(hit.Kind == StoredTrackerHit.Click ? Clicks : Impressions, day);
        }
    }

    /// <summary>The counts from the counters' rows (a row's stripes, where a provider keeps any, summed), in SQL every provider runs; the connection is closed after.</summary>
    public static StoreCounts Read(System.Data.Common.DbConnection connection)
    {
        using var owned = connection;
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT name, CAST(SUM(count) AS BIGINT) FROM rollups WHERE name IN ("
            + string.Join(", ", Names.Select((_, i) => "@n" + i.ToString(System.Globalization.CultureInfo.InvariantCulture))) + ") GROUP BY name";
        for (var i = 0; i < Names.Count; i++)
        {
            var parameter = command.CreateParameter();
            parameter.ParameterName = "@n" + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            parameter.Value = Names[i];
            command.Parameters.Add(parameter);
        }
        using var reader = command.ExecuteReader();
        var totals = new Dictionary<string, long>(StringComparer.Ordinal);
        while (reader.Read()) totals[reader.GetString(0)] = reader.GetInt64(1);
        return CountsFrom(totals);
    }

    /// <summary>The counts from the counters' totals by name.</summary>
    public static StoreCounts CountsFrom(IReadOnlyDictionary<string, long> totals)
    {
        long Of(string name) => totals.GetValueOrDefault(name);
        return new StoreCounts(Of(Events), Of(Revenue), Of(AdRequests), Of(NoFills), Of(Impressions), Of(Clicks));
    }
}

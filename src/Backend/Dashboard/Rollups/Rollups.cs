using System.Data.Common;
using Backend.Storage;
using Backend.Storage.Rollups;

namespace Backend.Dashboard.Rollups;

/// <summary>
/// The dashboard's rollups in a store: their tables are made when the service opens the store, and worked out again
/// from the records when the store has none yet (a data folder from before them) or has them counted another way.
/// The store hands every write's new records to <see cref="Add"/>, in the write's transaction.
/// </summary>
public sealed class Rollups : ITransactionRollup
{
    public Rollups(IBackendStore store, ILogger<Rollups>? logger = null)
    {
        using var connection = store.OpenConnection();
        foreach (var statement in RollupSchema.Statements)
        {
            using var command = connection.CreateCommand();
            command.CommandText = statement;
            command.ExecuteNonQuery();
        }
        using (var version = connection.CreateCommand())
        {
            version.CommandText = "SELECT value FROM dash_meta WHERE name = 'rollups'";
            if (version.ExecuteScalar() is { } v && Convert.ToInt64(v, System.Globalization.CultureInfo.InvariantCulture) == RollupSchema.Version) return;
        }
        var started = System.Diagnostics.Stopwatch.StartNew();
        RollupRebuild.Run(connection, Writer);
        logger?.LogInformation("Dashboard rollups worked out from the stored records in {Ms} ms", started.ElapsedMilliseconds);
    }

    public RollupWriter Writer { get; } = new();

    public void Add(RecordsWritten written, DbTransaction transaction)
    {
        var at = written.ReceivedAt;
        if (written.Events.Count > 0 || written.Revenue.Count > 0)
        {
            Writer.AddRecords(transaction,
                written.Events.Select(e => new TrackedEvent(e.TrackerUserIdfa, TrackerTime.Resolve(e.EventTime, at),
                    new Dims(e.BundleId, e.AppVersion, e.Location, e.TrackerUserPlatform), e.GameEventName, e.GameEventValue)).ToList(),
                written.Revenue.Select(r => new TrackedRevenue(r.TrackerUserIdfa, TrackerTime.Resolve(r.EventTime, at),
                    new Dims(r.BundleId, r.AppVersion, r.Location, r.TrackerUserPlatform), r.NetworkName, r.Placement,
                    r.Revenue ?? RevenueText.Parse(r.RevenueText ?? ""))).ToList());
        }
        foreach (var request in written.AdRequests) Writer.AddAdRequest(transaction, StoredText.Bound(request.BundleId), request.GameId is not null, at);
        foreach (var hit in written.TrackerHits) Writer.AddTrackerHit(transaction, StoredText.Bound(hit.AppBundleId), hit.Kind, at);
        if (written.Traffic is { } traffic) Writer.AddTraffic(transaction, traffic.Device, traffic.App, traffic.Records.Select(r => (r.Source, r.At)));
    }

    public void RemoveBefore(DateTimeOffset keepFrom, DbTransaction transaction) => RollupRetention.Run(transaction, keepFrom);
}

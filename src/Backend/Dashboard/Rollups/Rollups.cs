using System.Data.Common;
using Backend.Storage;
using Backend.Storage.Rollups;
using Backend.Storage.Writing;

namespace Backend.Dashboard.Rollups;

/// <summary>
/// The dashboard's rollups in a store: their tables are made when the service opens the store, and worked out again
/// from the records when the store has none yet (a data folder from before them) or has them counted another way.
/// The store hands every write group's new records to <see cref="Add"/>, in the group's transaction.
/// </summary>
public sealed class Rollups : ITransactionRollup
{
    public Rollups(IBackendStore store, ILogger<Rollups>? logger = null)
    {
        using var connection = store.OpenConnection();
        Execute(connection, RollupSchema.Statements[0]);
        long? version;
        using (var read = connection.CreateCommand())
        {
            read.CommandText = "SELECT value FROM dash_meta WHERE name = 'rollups'";
            version = read.ExecuteScalar() is { } v ? Convert.ToInt64(v, System.Globalization.CultureInfo.InvariantCulture) : null;
        }
        // tables of another version may have another shape: they are made again, and then worked out from the records
        if (version is not null && version != RollupSchema.Version)
        {
            foreach (var table in RollupSchema.Striped) Execute(connection, "DROP TABLE IF EXISTS " + table);
        }
        foreach (var statement in RollupSchema.Statements) Execute(connection, statement);
        if (version == RollupSchema.Version) return;
        var started = System.Diagnostics.Stopwatch.StartNew();
        RollupRebuild.Run(store, connection, Writer);
        logger?.LogInformation("Dashboard rollups worked out from the stored records in {Ms} ms", started.ElapsedMilliseconds);
    }

    public RollupWriter Writer { get; } = new();

    private static void Execute(DbConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    public void Add(IReadOnlyList<RecordsWritten> group, RowBatch batch)
    {
        var input = new RollupInput();
        foreach (var written in group)
        {
            var at = written.ReceivedAt;
            input.Events.AddRange(written.Events.Select(e => new TrackedEvent(e.TrackerUserIdfa, TrackerTime.Resolve(e.EventTime, at),
                new Dims(e.BundleId, e.AppVersion, e.Location, e.TrackerUserPlatform), e.GameEventName, e.GameEventValue)));
            input.Revenue.AddRange(written.Revenue.Select(r => new TrackedRevenue(r.TrackerUserIdfa, TrackerTime.Resolve(r.EventTime, at),
                new Dims(r.BundleId, r.AppVersion, r.Location, r.TrackerUserPlatform), r.NetworkName, r.Placement,
                r.Revenue ?? RevenueText.Parse(r.RevenueText ?? ""))));
            input.AdRequests.AddRange(written.AdRequests.Select(r => (StoredText.Bound(r.BundleId), r.GameId is not null, at)));
            input.TrackerHits.AddRange(written.TrackerHits.Select(h => (StoredText.Bound(h.AppBundleId), h.Kind, at)));
            if (written.Traffic is { } traffic) input.Traffic.AddRange(traffic.Records.Select(r => (traffic.Device, traffic.App, r.Source, r.At)));
        }
        Writer.Write(batch, input);
    }

    public void RemoveBefore(DateTimeOffset keepFrom, DbTransaction transaction) => RollupRetention.Run(transaction, keepFrom);
}

using System.Data.Common;
using Backend.Storage.Rollups;
using Backend.Storage.Writing;

namespace Backend.Storage;

/// <summary>
/// The store as a whole, whichever provider holds it: what the dashboard counts, the rollups kept with the records,
/// and retention. Several service instances may share one store and then answer alike.
/// </summary>
public interface IBackendStore
{
    /// <summary>Which store this is, fit for the console: never a password.</summary>
    string Description { get; }

    /// <summary>
    /// Answers once the store's writer has run a statement: the store is ready for uploads only when its writer runs,
    /// which a plain read on another connection would not show.
    /// </summary>
    Task PingAsync(CancellationToken cancel);

    /// <summary>An open reader's connection, for the dashboard's own plain SQL over the records and its rollups.</summary>
    DbConnection OpenConnection();

    /// <summary>Batched statements in a transaction of a connection from <see cref="OpenConnection"/>, for rollups worked out again in bulk.</summary>
    RowBatch Batch(DbTransaction transaction);

    /// <summary>The counts the dashboard shows, read from the counters kept with the records, not by counting rows.</summary>
    StoreCounts Counts();

    /// <summary>A rollup's rows whose bucket is in [<paramref name="fromBucket"/>, <paramref name="toBucket"/>), in bucket order.</summary>
    IReadOnlyList<RollupRow> Rollup(string name, string fromBucket, string toBucket);

    /// <summary>
    /// Removes what was received before the UTC day of <paramref name="keepFrom"/>: records, ad activity, traffic and
    /// the rollup rows of those days. Runs in steps small enough that uploads keep flowing; the answer is the records removed.
    /// </summary>
    Task<long> RemoveBeforeAsync(DateTimeOffset keepFrom, CancellationToken cancel);
}

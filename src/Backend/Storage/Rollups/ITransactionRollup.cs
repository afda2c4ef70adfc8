using System.Data.Common;
using Backend.Storage.Writing;

namespace Backend.Storage.Rollups;

/// <summary>
/// A rollup that keeps tables of its own and must look at them to count (was this device seen before, is this its
/// first start of a level): the store calls it once for a whole write group, at the end of the group's transaction,
/// after the records and the <see cref="IRollup"/> changes, with the records each write of the group stored. Its
/// statements run through <see cref="RowBatch"/> on the transaction, so a failed or retried group takes them back with
/// the records; it writes each table with one statement whose rows are in key order, so that several writers (of this
/// instance or others) adding to the same rows take their locks in the same order. It creates its tables itself
/// (<see cref="IBackendStore.OpenConnection"/>) before the service takes writes.
/// </summary>
public interface ITransactionRollup
{
    void Add(IReadOnlyList<RecordsWritten> group, RowBatch batch);

    /// <summary>Retention: drops what the rollup keeps of the UTC days before <paramref name="keepFrom"/>'s, in the transaction.</summary>
    void RemoveBefore(DateTimeOffset keepFrom, DbTransaction transaction);
}

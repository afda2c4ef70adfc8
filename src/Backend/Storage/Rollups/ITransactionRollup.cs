using System.Data.Common;

namespace Backend.Storage.Rollups;

/// <summary>
/// A rollup that keeps tables of its own and must look at them to count (was this device seen before, is this its
/// first start of a level): the store calls it in the write's own transaction, after the records and the
/// <see cref="IRollup"/> changes, with the records that transaction stores. Its statements are plain SQL on the
/// transaction's connection, so a failed or retried write takes them back with the records. It
/// creates its tables itself (<see cref="IBackendStore.OpenConnection"/>) before the service takes writes.
/// </summary>
public interface ITransactionRollup
{
    void Add(RecordsWritten written, DbTransaction transaction);

    /// <summary>Retention: drops what the rollup keeps of the UTC days before <paramref name="keepFrom"/>'s, in the transaction.</summary>
    void RemoveBefore(DateTimeOffset keepFrom, DbTransaction transaction);
}

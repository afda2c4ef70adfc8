namespace Backend.Storage.Rollups;

/// <summary>
/// A summary kept in step with the records, so reading it costs the same however many records there are.
/// <para>
/// The store calls every registered rollup inside the transaction that writes records, with exactly the records that
/// transaction stores (a record already stored is not passed again), and applies the changes the rollup asks for in
/// that same transaction: a rollup never disagrees with the records, and a record is never counted twice, whichever
/// provider holds the store and however many service instances share it.
/// </para>
/// <para>
/// To add one: implement <see cref="Add"/>, register it with <c>services.AddSingleton&lt;IRollup, MyRollup&gt;()</c>,
/// and read it back with <see cref="IBackendStore.Rollup"/>. Its rows are named (name, bucket, key) and each holds a
/// count and a sum; a bucket is a time of <see cref="RollupBuckets"/> so retention can drop old ones. <see cref="Add"/>
/// may run twice for one write (when the group holding it is retried), so it only adds to the changes it is given:
/// no I/O, no state of its own, nothing thrown.
/// </para>
/// </summary>
public interface IRollup
{
    void Add(RecordsWritten written, RollupChanges changes);
}

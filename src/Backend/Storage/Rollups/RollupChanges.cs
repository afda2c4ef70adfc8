namespace Backend.Storage.Rollups;

/// <summary>What the rollups add in one write, summed per row before the store applies it.</summary>
public sealed class RollupChanges
{
    private readonly Dictionary<(string Name, string Bucket, string Key), (long Count, double Sum)> rows = [];

    /// <summary>Adds to the row (name, bucket, key): its count by <paramref name="count"/>, its sum by <paramref name="sum"/>.</summary>
    public void Add(string name, string bucket, string key = "", long count = 1, double sum = 0)
    {
        ref var row = ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrAddDefault(rows, (name, bucket, key), out _);
        row = (row.Count + count, row.Sum + sum);
    }

    public int Count => rows.Count;

    /// <summary>Adds every row of the other changes to these.</summary>
    public void Add(RollupChanges other)
    {
        foreach (var ((name, bucket, key), (count, sum)) in other.rows) Add(name, bucket, key, count, sum);
    }

    /// <summary>The summed rows, in a fixed order, so two writers that touch the same rows lock them in the same order.</summary>
    public IEnumerable<(string Name, string Bucket, string Key, long Count, double Sum)> Rows =>
        rows.OrderBy(r => r.Key.Name, StringComparer.Ordinal).ThenBy(r => r.Key.Bucket, StringComparer.Ordinal).ThenBy(r => r.Key.Key, StringComparer.Ordinal)
            .Select(r => (r.Key.Name, r.Key.Bucket, r.Key.Key, r.Value.Count, r.Value.Sum));

    /// <summary>Every registered rollup's changes for the records written.</summary>
    public static RollupChanges Of(IEnumerable<IRollup> rollups, RecordsWritten written)
    {
        var changes = new RollupChanges();
        foreach (var rollup in rollups) rollup.Add(written, changes);
        return changes;
    }
}

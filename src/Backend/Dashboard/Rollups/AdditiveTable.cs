using System.Data.Common;

namespace Backend.Dashboard.Rollups;

/// <summary>
/// A rollup table whose rows only add up: the sums of a write are gathered in memory by key and each added to its
/// row with one upsert, so a write touches each row once however many of its records fall in it.
/// </summary>
internal sealed class AdditiveTable
{
    private static readonly string[] DimColumns = ["app", "version", "country", "platform"];

    private readonly Dictionary<object[], double[]> sums = new(KeyComparer.Instance);
    private readonly string sql;
    private readonly int keyCount;
    private readonly bool[] whole;
    private readonly int[] dimsAt;
    private readonly AdditiveTable? all;

    /// <param name="values">The added columns; a name ending in "?" holds a fraction (money), the others whole counts.</param>
    /// <remarks>
    /// A table split by app, version, country and platform has a twin named "{name}_all" without them, kept in the
    /// same write: an unfiltered chart reads one row per bucket there instead of one per combination.
    /// </remarks>
    public AdditiveTable(string name, string[] keys, string[] values)
    {
        dimsAt = keys.Select((k, i) => (k, i)).Where(p => DimColumns.Contains(p.k)).Select(p => p.i).ToArray();
        if (dimsAt.Length == DimColumns.Length) all = new AdditiveTable(name + "_all", keys.Where(k => !DimColumns.Contains(k)).ToArray(), values);
        keyCount = keys.Length;
        whole = values.Select(v => !v.EndsWith('?')).ToArray();
        var columns = keys.Concat(values.Select(v => v.TrimEnd('?'))).ToArray();
        var parameters = string.Join(", ", columns.Select((_, i) => "@p" + i));
        var updates = string.Join(", ", values.Select(v => v.TrimEnd('?')).Select(v => $"{v} = {name}.{v} + excluded.{v}"));
        sql = $"INSERT INTO {name} ({string.Join(", ", columns)}) VALUES ({parameters}) ON CONFLICT ({string.Join(", ", keys)}) DO UPDATE SET {updates}";
    }

    public int Pending => sums.Count;

    public void Add(object[] key, params double[] values)
    {
        if (all is not null)
        {
            var unsplit = new object[key.Length - dimsAt.Length];
            for (int i = 0, at = 0, skip = 0; i < key.Length; i++)
            {
                if (skip < dimsAt.Length && dimsAt[skip] == i) skip++;
                else unsplit[at++] = key[i];
            }
            all.Add(unsplit, values);
            // minutes are kept unsplit only: split, a minute's rows would be as many as its records
            if (key[0] is Grain.Minute) return;
        }
        if (!sums.TryGetValue(key, out var total))
        {
            sums.Add(key, values.ToArray());
            return;
        }
        for (var i = 0; i < values.Length; i++) total[i] += values[i];
    }

    public void Flush(DbTransaction transaction)
    {
        all?.Flush(transaction);
        if (sums.Count == 0) return;
        var command = CommandCache.For(transaction, sql, keyCount + whole.Length);
        foreach (var (key, values) in sums)
        {
            for (var i = 0; i < key.Length; i++) command.Parameters[i].Value = key[i];
            for (var i = 0; i < values.Length; i++)
            {
                command.Parameters[keyCount + i].Value = whole[i] ? (long)Math.Round(values[i]) : values[i];
            }
            command.ExecuteNonQuery();
        }
        sums.Clear();
    }

    private sealed class KeyComparer : IEqualityComparer<object[]>
    {
        public static readonly KeyComparer Instance = new();

        public bool Equals(object[]? x, object[]? y) => x!.AsSpan().SequenceEqual(y);

        public int GetHashCode(object[] key)
        {
            var hash = new HashCode();
            foreach (var part in key) hash.Add(part);
            return hash.ToHashCode();
        }
    }
}

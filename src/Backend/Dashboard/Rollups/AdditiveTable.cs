using Backend.Storage.Writing;

namespace Backend.Dashboard.Rollups;

/// <summary>
/// A rollup table whose rows only add up: the sums of a write group are gathered in memory by key (<see cref="Sums"/>)
/// and all added with one upsert whose rows are in key order, so a group touches each row once however many of its
/// records fall in it, and writers that add to the same rows lock them in the same order. Each writer adds to the
/// rows of its own stripe (<see cref="RowBatch.Stripe"/>), so writers seldom add to the same rows at all.
/// </summary>
internal sealed class AdditiveTable
{
    private static readonly string[] DimColumns = ["app", "version", "country", "platform"];

    private readonly string name;
    private readonly string[] keys;
    private readonly string[] values;
    private readonly string sql;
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
        this.name = name;
        this.keys = keys;
        dimsAt = keys.Select((k, i) => (k, i)).Where(p => DimColumns.Contains(p.k)).Select(p => p.i).ToArray();
        if (dimsAt.Length == DimColumns.Length) all = new AdditiveTable(name + "_all", keys.Where(k => !DimColumns.Contains(k)).ToArray(), values);
        whole = values.Select(v => !v.EndsWith('?')).ToArray();
        this.values = values.Select(v => v.TrimEnd('?')).ToArray();
        var columns = string.Join(", ", keys.Concat(this.values).Append("stripe"));
        var updates = string.Join(", ", this.values.Select(v => $"{v} = {name}.{v} + excluded.{v}"));
        var key = string.Join(", ", keys.Append("stripe"));
        sql = $"INSERT INTO {name} ({columns}) SELECT {columns} FROM batch WHERE true ORDER BY {key} ON CONFLICT ({key}) DO UPDATE SET {updates}";
    }

    /// <summary>Empty sums for one write group.</summary>
    public Sums Start() => new(this);

    public sealed class Sums
    {
        private readonly AdditiveTable table;
        private readonly Dictionary<object[], double[]> sums = new(KeyComparer.Instance);
        private readonly Sums? all;

        internal Sums(AdditiveTable table)
        {
            this.table = table;
            all = table.all?.Start();
        }

        public void Add(object[] key, params double[] values)
        {
            if (all is not null)
            {
                var dimsAt = table.dimsAt;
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

        /// <summary>Adds the sums to the table's rows (the unsplit twin's first), with one statement each.</summary>
        public void Flush(RowBatch batch)
        {
            all?.Flush(batch);
            if (sums.Count == 0) return;
            var first = sums.Keys.First();
            var columns = table.keys.Select((k, i) => new BatchColumn(k, first[i] is string ? BatchType.Text : BatchType.Integer))
                .Concat(table.values.Select((v, i) => new BatchColumn(v, table.whole[i] ? BatchType.Integer : BatchType.Real)))
                .Append(new BatchColumn("stripe", BatchType.Integer)).ToArray();
            var rows = new List<object?[]>(sums.Count);
            foreach (var (key, values) in sums)
            {
                var row = new object?[key.Length + values.Length + 1];
                key.CopyTo(row, 0);
                for (var i = 0; i < values.Length; i++) row[key.Length + i] = table.whole[i] ? (long)Math.Round(values[i]) : values[i];
                row[^1] = batch.Stripe;
                rows.Add(row);
            }
            batch.Later(table.sql, columns, rows);
            sums.Clear();
        }
    }

    public override string ToString() => name;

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
